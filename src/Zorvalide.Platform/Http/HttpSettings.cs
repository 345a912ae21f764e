namespace Zorvalide.Platform.Http;

/// <summary>How the web requests of one scene's services connect, wait and how much they take.</summary>
public sealed class HttpSettings
{
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(20);

    /// <summary>The bound of a download to a file: a package holds at most 8 GiB uncompressed, far less compressed.</summary>
    public const long DefaultMaxFileBodyBytes = 2L << 30;

    /// <summary>The bound of a body held in memory (a document, a cover, a logo): well above a 50 MP photo's file.</summary>
    public const long DefaultMaxMemoryBodyBytes = 256L << 20;

    /// <summary>How long a request may wait for its connection before it fails with a network error; read when it is sent.</summary>
    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    /// <summary>How long a transfer may go without a byte either way (the wait for the answer's headers included)
    /// before it fails with a network error; read when it is sent.</summary>
    public TimeSpan IdleTimeout { get; set; } = DefaultIdleTimeout;

    /// <summary>The largest body <see cref="WebRequest.GetFile"/> writes; read when it is sent.</summary>
    public long MaxFileBodyBytes { get; set; } = DefaultMaxFileBodyBytes;

    /// <summary>The largest body a request holds in memory, unless it is given its own bound; read when it is sent.</summary>
    public long MaxMemoryBodyBytes { get; set; } = DefaultMaxMemoryBodyBytes;
}
