namespace Zorvalide.Platform.Http;

/// <summary>How the web requests of one scene's services connect.</summary>
public sealed class HttpSettings
{
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a request may wait for its connection before it fails with a network error; read when it is sent.</summary>
    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;
}
