namespace Zorvalide.Platform.Headless;

/// <summary>A question the app put to the host that waits for the user's answer.</summary>
public sealed record HostRequest(string Kind, string ObjectName, string AcceptMethod, string DeniedMethod);
