using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Zorvalide.Platform.Storage;

namespace Zorvalide.Platform.Http;

/// <summary>
/// One HTTP transfer, polled once per frame. The transfer runs in the background from <see cref="Send"/>;
/// its results are read once <see cref="IsDone"/>. Disposing releases it, cancelling it when still running.
/// The connect time-out, the idle time-out and the body bound are those of the current services'
/// <see cref="HttpSettings"/> when it is sent. Addresses are http or https only; the app's own files are
/// read through <see cref="GetLocalFile"/>. A 304 answer (to a request sent with If-None-Match, say) is done
/// without error and without data: the caller's copy is current.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int ChunkSize = 81920;

    /// <summary>One client, and so one connection pool, per connect time-out in use.</summary>
    private static readonly ConcurrentDictionary<TimeSpan, HttpClient> Clients = new();

    private readonly HttpMethod method;
    private readonly string? destinationPath;
    private readonly MultipartForm? form;
    private readonly bool local;
    private readonly long? ownMaxBodyBytes;
    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private CancellationTokenSource? cancellation;
    private Task? transfer;
    private long maxBodyBytes;
    private TimeSpan idleTimeout;
    private CancellationTokenSource? idle;

    private long received;
    private long expected = -1;
    private long sent;
    private long uploadLength;
    private int headersReceived;
    private volatile bool done;
    private bool disposed;
    private bool networkError;
    private bool httpError;
    private string? error;
    private long responseCode;
    private byte[] data = [];
    private Dictionary<string, string>? responseHeaders;

    private WebRequest(HttpMethod method, string url, string? destinationPath, MultipartForm? form, bool local = false, long? maxBodyBytes = null)
    {
        if (maxBodyBytes is < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxBodyBytes), maxBodyBytes, "A body bound is not negative.");
        }
        this.method = method;
        Url = url;
        this.destinationPath = destinationPath;
        this.form = form;
        this.local = local;
        ownMaxBodyBytes = maxBodyBytes;
    }

    /// <param name="maxBodyBytes">The largest body taken; the services' <see cref="HttpSettings.MaxMemoryBodyBytes"/> when not given.</param>
    public static WebRequest Get(string url, long? maxBodyBytes = null) => new(HttpMethod.Get, url, null, null, maxBodyBytes: maxBodyBytes);

    /// <summary>A GET whose body is streamed to a temporary file beside <paramref name="destinationPath"/>
    /// and moved there only when the whole body arrived.</summary>
    public static WebRequest GetFile(string url, string destinationPath) =>
        new(HttpMethod.Get, url, Path.GetFullPath(destinationPath), null);

    public static WebRequest Post(string url, MultipartForm form) => new(HttpMethod.Post, url, null, form);

    /// <summary>Reads one of the app's own files (a rooted file system path) the way a GET reads a body: never an
    /// address from outside, which <see cref="Get"/> takes.</summary>
    public static WebRequest GetLocalFile(string path) => new(HttpMethod.Get, path, null, null, local: true);

    public string Url { get; }

    /// <summary>Sends the header <paramref name="name"/> with the request, in place of a value set for it before. Set before
    /// <see cref="Send"/>; a read of a local file has no headers.</summary>
    /// <exception cref="ArgumentException">The name is not that of a request header, or the value holds a line break or NUL.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (cancellation != null)
        {
            throw new InvalidOperationException("Request headers are set before the request is sent.");
        }
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException("A header value holds no line break or NUL.", nameof(value));
        }
        using (var probe = new HttpRequestMessage())
        {
            if (!probe.Headers.TryAddWithoutValidation(name, value))
            {
                throw new ArgumentException($"\"{name}\" is not the name of a request header.", nameof(name));
            }
        }
        requestHeaders.RemoveAll(header => string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value));
    }

    /// <summary>The answer's header <paramref name="name"/> as the server wrote it (several values joined with ", "); none
    /// until the request is done, or when the answer has no such header.</summary>
    public string? GetResponseHeader(string name) =>
        done && responseHeaders != null && responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the transfer; returns at once.</summary>
    public void Send()
    {
        if (cancellation != null)
        {
            throw new InvalidOperationException("A web request is sent only once.");
        }
        cancellation = new CancellationTokenSource();
        var token = cancellation.Token;
        var settings = EngineServices.Current?.Http ?? new HttpSettings();
        maxBodyBytes = ownMaxBodyBytes ?? (destinationPath != null ? settings.MaxFileBodyBytes : settings.MaxMemoryBodyBytes);
        idleTimeout = settings.IdleTimeout;
        var httpClient = Clients.GetOrAdd(settings.ConnectTimeout, CreateClient);
        transfer = EngineServices.RunInBackground(() => RunAsync(httpClient, token));
    }

    public bool IsDone => done;

    /// <summary>Fraction of the body received, 0 to 1 (0 while the size is unknown).</summary>
    public float DownloadProgress
    {
        get
        {
            if (done && error == null)
            {
                return 1f;
            }
            var total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref received) / total), 0f, 1f) : 0f;
        }
    }

    public float UploadProgress
    {
        get
        {
            if (Volatile.Read(ref headersReceived) == 1)
            {
                return 1f;
            }
            var length = Interlocked.Read(ref uploadLength);
            return length > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref sent) / length), 0f, 1f) : 0f;
        }
    }

    /// <summary>The transfer could not reach the server or was cut off.</summary>
    public bool IsNetworkError => done && networkError;

    /// <summary>The server answered with an error status.</summary>
    public bool IsHttpError => done && httpError;

    /// <summary>The transport's error text, none when the transfer succeeded.</summary>
    public string? Error => done ? error : null;

    public long ResponseCode => Interlocked.Read(ref responseCode);

    /// <summary>The body received; empty before the transfer is done and for a body written to a file.</summary>
    public byte[] Data => done ? data : [];

    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Returns at once: a running transfer is cancelled and removes its temporary file in the background.</summary>
    public void Dispose()
    {
        if (cancellation == null || disposed)
        {
            return;
        }
        disposed = true;
        if (!done)
        {
            cancellation.Cancel();
        }
        var source = cancellation;
        transfer!.ContinueWith(_ => source.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static HttpClient CreateClient(TimeSpan timeout) =>
        new(new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            AllowAutoRedirect = true,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            // The catalogue document comes compressed where the server offers it; body bounds count decoded bytes.
            AutomaticDecompression = DecompressionMethods.Brotli | DecompressionMethods.GZip,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

    private async Task RunAsync(HttpClient httpClient, CancellationToken token)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        idle = stall;
        try
        {
            if (local)
            {
                await ReadLocalFileAsync(stall.Token);
            }
            else
            {
                KeepAlive();
                await TransferAsync(httpClient, RemoteAddress(Url), stall.Token);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            networkError = true;
            error = "Request aborted";
        }
        catch (Exception) when (stall.IsCancellationRequested && !token.IsCancellationRequested)
        {
            // Cancelled by the idle time-out, however the transport words it.
            networkError = true;
            error = string.Create(CultureInfo.InvariantCulture, $"The transfer stopped: nothing was received for {idleTimeout.TotalSeconds:0.###} s");
        }
        catch (Exception exception)
        {
            // Whatever stopped the transfer (refused or dropped connection, DNS, bad address, disk) is reported, never lost.
            networkError = true;
            error = ErrorText(exception);
        }
        finally
        {
            done = true;
        }
    }

    private async Task TransferAsync(HttpClient httpClient, Uri address, CancellationToken token)
    {
        using var message = new HttpRequestMessage(method, address);
        if (form != null)
        {
            var (body, contentType) = form.Encode();
            Interlocked.Exchange(ref uploadLength, body.Length);
            message.Content = new UploadContent(this, body, contentType);
        }
        foreach (var (name, value) in requestHeaders)
        {
            message.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await httpClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
        Interlocked.Exchange(ref responseCode, (long)response.StatusCode);
        responseHeaders = HeadersOf(response);
        Volatile.Write(ref headersReceived, 1);
        KeepAlive();
        if (response.StatusCode == HttpStatusCode.NotModified)
        {
            // No body, whatever length it declares (that of the representation the caller holds), and no file replaced.
            return;
        }
        var declared = response.Content.Headers.ContentLength ?? -1;
        if (declared > maxBodyBytes)
        {
            throw new InvalidDataException($"The answer declares {declared} bytes, more than the {maxBodyBytes} taken");
        }
        Interlocked.Exchange(ref expected, declared);
        await using var stream = await response.Content.ReadAsStreamAsync(token);
        if ((int)response.StatusCode >= 400)
        {
            data = await ReadToMemoryAsync(stream, token);
            httpError = true;
            error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
        }
        else if (destinationPath != null)
        {
            await ReadToFileAsync(stream, destinationPath, token);
        }
        else
        {
            data = await ReadToMemoryAsync(stream, token);
        }
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated.Concat(response.Content.Headers.NonValidated))
        {
            headers[name] = values.ToString();
        }
        return headers;
    }

    private async Task ReadLocalFileAsync(CancellationToken token)
    {
        if (!Path.IsPathRooted(Url))
        {
            throw new ArgumentException($"A local file is read by its full path, not {Url}");
        }
        await using var stream = new FileStream(Url, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        if (stream.Length > maxBodyBytes)
        {
            throw new InvalidDataException($"The file holds {stream.Length} bytes, more than the {maxBodyBytes} taken");
        }
        Interlocked.Exchange(ref expected, stream.Length);
        if (destinationPath != null)
        {
            await ReadToFileAsync(stream, destinationPath, token);
        }
        else
        {
            data = await ReadToMemoryAsync(stream, token);
        }
        Interlocked.Exchange(ref responseCode, 200);
    }

    private async Task<byte[]> ReadToMemoryAsync(Stream stream, CancellationToken token)
    {
        var declared = Interlocked.Read(ref expected);
        if (declared < 0 || declared > Array.MaxLength)
        {
            using var buffer = new MemoryStream();
            await CopyAsync(stream, buffer, token);
            return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
        }
        // A declared length (already held to the bound) is read straight into an array of that length, with no copy.
        // The array is not cleared, so a length declared and never sent takes address space, not memory. The
        // transport fails an answer that ends short of its length and stops one at it.
        var body = GC.AllocateUninitializedArray<byte>((int)declared);
        var filled = 0;
        int count;
        while (filled < body.Length && (count = await stream.ReadAsync(body.AsMemory(filled), token)) > 0)
        {
            Received(count);
            filled += count;
        }
        return filled == body.Length ? body : body[..filled];
    }

    private async Task ReadToFileAsync(Stream stream, string destination, CancellationToken token)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        var temporary = AtomicFile.TemporaryPathFor(destination);
        try
        {
            await using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, ChunkSize, useAsync: true))
            {
                await CopyAsync(stream, file, token);
                // Not forced to the disk: a download can be fetched again, and forcing 200 MB out costs more than the transfer.
                await file.FlushAsync(token);
            }
            token.ThrowIfCancellationRequested();
            File.Move(temporary, destination, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private async Task CopyAsync(Stream source, Stream target, CancellationToken token)
    {
        var chunk = new byte[ChunkSize];
        int count;
        while ((count = await source.ReadAsync(chunk, token)) > 0)
        {
            Received(count);
            await target.WriteAsync(chunk.AsMemory(0, count), token);
        }
    }

    /// <summary>Counts <paramref name="count"/> more bytes of the answer, held to the body bound; the idle time-out starts again.</summary>
    private void Received(int count)
    {
        KeepAlive();
        if (Interlocked.Read(ref received) + count > maxBodyBytes)
        {
            throw new InvalidDataException($"The answer holds more than the {maxBodyBytes} bytes taken");
        }
        Interlocked.Add(ref received, count);
    }

    /// <summary>Bytes moved: the idle time-out starts again.</summary>
    private void KeepAlive()
    {
        try
        {
            idle?.CancelAfter(idleTimeout);
        }
        catch (ObjectDisposedException)
        {
            // The transfer has ended; a late upload callback has nothing to keep alive.
        }
    }

    /// <summary>The connect time-out surfaces as a cancellation whose cause holds the useful text.</summary>
    private static string ErrorText(Exception exception) =>
        exception is OperationCanceledException { InnerException: TimeoutException timeout } ? timeout.Message : exception.Message;

    /// <summary>The address of a request to a server: http or https only, so that no address from outside
    /// (a catalogue's base URL, a server's answer) reads a local file or device.</summary>
    private static Uri RemoteAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            ? address
            : throw new ArgumentException($"Only http and https addresses are fetched, not \"{url}\"");

    /// <summary>A request body sent in chunks so that the upload progress can be followed.</summary>
    private sealed class UploadContent : HttpContent
    {
        private readonly WebRequest owner;
        private readonly byte[] body;

        public UploadContent(WebRequest owner, byte[] body, MediaTypeHeaderValue contentType)
        {
            this.owner = owner;
            this.body = body;
            Headers.ContentType = contentType;
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context, CancellationToken cancellationToken)
        {
            Interlocked.Exchange(ref owner.sent, 0);
            for (var offset = 0; offset < body.Length; offset += ChunkSize)
            {
                var count = Math.Min(ChunkSize, body.Length - offset);
                await stream.WriteAsync(body.AsMemory(offset, count), cancellationToken);
                Interlocked.Add(ref owner.sent, count);
                owner.KeepAlive();
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = body.Length;
            return true;
        }
    }
}
