namespace Zorvalide.Platform.Http;

/// <summary>
/// One HTTP transfer, polled once per frame. The transfer runs in the background from <see cref="Send"/>;
/// its results are read once <see cref="IsDone"/>. Disposing releases it, cancelling it when still running.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>How long a request may wait for its connection before it fails with a network error.</summary>
    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public static WebRequest Get(string url) => throw new NotImplementedException();

    /// <summary>A GET whose body is streamed to a temporary file beside <paramref name="destinationPath"/>
    /// and moved there only when the whole body arrived.</summary>
    public static WebRequest GetFile(string url, string destinationPath) => throw new NotImplementedException();

    public static WebRequest Post(string url, MultipartForm form) => throw new NotImplementedException();

    public string Url => throw new NotImplementedException();

    /// <summary>Starts the transfer; returns at once.</summary>
    public void Send() => throw new NotImplementedException();

    public bool IsDone => throw new NotImplementedException();

    /// <summary>Fraction of the body received, 0 to 1 (0 while the size is unknown).</summary>
    public float DownloadProgress => throw new NotImplementedException();

    public float UploadProgress => throw new NotImplementedException();

    /// <summary>The transfer could not reach the server or was cut off.</summary>
    public bool IsNetworkError => throw new NotImplementedException();

    /// <summary>The server answered with an error status.</summary>
    public bool IsHttpError => throw new NotImplementedException();

    /// <summary>The transport's error text, none when the transfer succeeded.</summary>
    public string? Error => throw new NotImplementedException();

    public long ResponseCode => throw new NotImplementedException();

    public byte[] Data => throw new NotImplementedException();

    public string Text => throw new NotImplementedException();

    public void Dispose() => throw new NotImplementedException();
}
