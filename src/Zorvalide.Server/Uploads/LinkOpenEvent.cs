namespace Zorvalide.Server.Uploads;

/// <summary>A shared book link opened on a device.</summary>
internal sealed record LinkOpenEvent(string AppKey, string Name, string Country, string Language, string BookLinkId, DateTime CreatedUtc);
