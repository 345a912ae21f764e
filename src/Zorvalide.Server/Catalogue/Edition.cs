namespace Zorvalide.Server.Catalogue;

/// <summary>One edition of the app-data document, as its page shows it.</summary>
internal sealed record Edition(string ServerId, string Title, string Description, string Cover, string Country);
