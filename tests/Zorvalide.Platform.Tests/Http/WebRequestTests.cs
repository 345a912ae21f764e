/*
 * Covers WebRequest in memory: decoding, error reporting, progress, multipart upload,
 * cancellation, local files and refused addresses. InitializeAsync starts a loopback server for
 * each test, and the handlers talk back through the instance's semaphores, the aborted signal and
 * the list of received parts. The /gated route stops halfway until the test releases it or drops
 * the connection, which makes a running transfer observable. Most tests block in SendAndWait,
 * while those that need a transfer in flight call Send and then poll. Failures come back as flags
 * and an Error text on the request, not as exceptions.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Zorvalide.Platform.Http;
using WebRequest = Zorvalide.Platform.Http.WebRequest;

namespace Zorvalide.Platform.Tests.Http;

public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// 31 is odd, so the low byte passes through all 256 values before repeating; the data
    /// therefore includes zeros and bytes that are not valid UTF-8.
    /// </summary>
    private static readonly byte[] Binary = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31)).ToArray();
    /// <summary>
    /// Filled by the /form handler and read by the test only after the response has ended, so the
    /// two do not touch it at the same time.
    /// </summary>
    private readonly List<string> receivedParts = [];
    private readonly SemaphoreSlim halfSent = new(0);
    /// <summary>
    /// Lets the /gated handler go on to its second half.
    /// </summary>
    private readonly SemaphoreSlim release = new(0);
    /// <summary>
    /// Asynchronous continuations keep the waiting test from resuming inside the server's
    /// cancellation callback.
    /// </summary>
    private readonly TaskCompletionSource aborted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LoopbackServer server = null!;

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync(app =>
        {
            app.MapGet("/text", () => Results.Text("héllo ✓ \\n", "text/plain; charset=utf-8"));
            app.MapGet("/bytes", () => Results.Bytes(Binary, "application/octet-stream"));
            app.MapGet("/compressed", async context =>
            {
                // The client's Accept-Encoding becomes the body, so one answer shows both what was
                // offered and whether it was decoded.
                var accepted = context.Request.Headers.AcceptEncoding.ToString();
                context.Response.Headers.ContentEncoding = "gzip";
                using var body = new MemoryStream();
                // The inner block must close before the bytes are taken, because GZipStream writes
                // its last block and trailer on disposal. That also closes the MemoryStream, whose
                // ToArray still works afterwards.
                using (var gzip = new System.IO.Compression.GZipStream(body, System.IO.Compression.CompressionLevel.Optimal))
                {
                    gzip.Write(Encoding.UTF8.GetBytes("accepted: " + accepted));
                }
                await context.Response.Body.WriteAsync(body.ToArray());
            });
            app.MapGet("/missing", () => Results.Text("no such page", statusCode: 404));
            app.MapGet("/gated", async context =>
            {
                // The declared length gives the client a total to measure its progress against.
                context.Response.ContentLength = Binary.Length;
                await context.Response.Body.WriteAsync(Binary.AsMemory(0, Binary.Length / 2));
                await context.Response.Body.FlushAsync();
                halfSent.Release();
                // Registering on a token that is already cancelled runs the callback at once, so a
                // client that leaves right after halfSent is released is still noticed.
                context.RequestAborted.Register(() => aborted.TrySetResult());
                try
                {
                    // Waits for the test or for the client to disconnect; in the second case the
                    // handler returns without writing more.
                    await release.WaitAsync(context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                await context.Response.Body.WriteAsync(Binary.AsMemory(Binary.Length / 2));
            });
            app.MapPost("/form", async context =>
            {
                // The boundary parameter may be quoted in the header, while MultipartReader needs
                // the bare value.
                var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(context.Request.ContentType).Boundary).Value!;
                var reader = new MultipartReader(boundary, context.Request.Body);
                while (await reader.ReadNextSectionAsync() is { } section)
                {
                    var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
                    using var body = new MemoryStream();
                    await section.Body.CopyToAsync(body);
                    // A part with a file name is recorded by its size and a plain field by its
                    // text.
                    var content = disposition.FileName.HasValue ? $"{body.Length} bytes" : Encoding.UTF8.GetString(body.ToArray());
                    // Absent pieces become empty strings: a field app_key with the value k-1 gives
                    // "app_key|||k-1".
                    receivedParts.Add($"{disposition.Name.Value}|{disposition.FileName.Value}|{section.ContentType}|{content}");
                }
                await context.Response.WriteAsync("{\"code\":1}");
            });
        });
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void GetOfTextDecodesUtf8AndReportsSuccess()
    {
        using var request = WebRequest.Get(server.Url("/text")).SendAndWait();

        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        // The text ends in a backslash and an n, two characters, and holds letters of two and
        // three UTF-8 bytes.
        Assert.Equal("héllo ✓ \\n", request.Text);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void GetOfBytesKeepsEveryByte()
    {
        using var request = WebRequest.Get(server.Url("/bytes")).SendAndWait();

        Assert.Equal(Binary, request.Data);
    }

    [Fact]
    public void ACompressedAnswerIsOfferedAndDecoded()
    {
        using var request = WebRequest.Get(server.Url("/compressed")).SendAndWait();

        Assert.Null(request.Error);
        Assert.Contains("gzip", request.Text, StringComparison.Ordinal);
        Assert.Contains("br", request.Text, StringComparison.Ordinal);
        // The readable prefix proves that the body was decompressed, since the raw gzip bytes
        // would not start with it.
        Assert.StartsWith("accepted: ", request.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void ErrorStatusIsAnHttpErrorWithTheStatusLine()
    {
        using var request = WebRequest.Get(server.Url("/missing")).SendAndWait();

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        // The body of an error answer stays readable beside the error text.
        Assert.Equal("no such page", request.Text);
    }

    [Fact]
    public void RefusedConnectionIsANetworkErrorWithTheTransportText()
    {
        // The port was free a moment ago and has no listener, so the connection is refused at once
        // instead of timing out.
        var port = FreePort();
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/x").SendAndWait();

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal($"Connection refused (127.0.0.1:{port})", request.Error);
    }

    /// <summary>
    /// Neither text yields a usable address, yet Get does not throw; the failure appears on the
    /// request after it is sent.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("http://")]
    public void MalformedAddressEndsAsANetworkError(string url)
    {
        using var request = WebRequest.Get(url).SendAndWait();

        Assert.True(request.IsNetworkError);
        Assert.NotEmpty(request.Error!);
    }

    [Fact]
    public void ServerThatNeverAcceptsFailsAfterTheConnectTimeout()
    {
        // A listener whose accept queue is full drops new connection attempts, so they never complete.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            // Nothing accepts these connections, so they take up the queue before the real request
            // tries to connect.
            for (var i = 0; i < 4; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                // The task is dropped because it may not complete until the socket is disposed in
                // the finally block.
                _ = filler.ConnectAsync(endPoint);
            }
            var services = new EngineServices();
            // The short limit is set before the scope is entered and the request is made inside
            // it, so the wait is about 300 milliseconds.
            services.Http.ConnectTimeout = TimeSpan.FromMilliseconds(300);
            using (services.Enter())
            {
                using var request = WebRequest.Get($"http://127.0.0.1:{endPoint.Port}/").SendAndWait();

                Assert.True(request.IsNetworkError);
                // Only the start is compared, which leaves the wording of the time limit open.
                Assert.StartsWith("A connection could not be established within", request.Error);
            }
        }
        finally
        {
            fillers.ForEach(filler => filler.Dispose());
        }
    }

    [Fact]
    public async Task DownloadProgressRisesToOne()
    {
        using var request = WebRequest.Get(server.Url("/gated"));
        Assert.Equal(0f, request.DownloadProgress);
        request.Send();
        Assert.True(await halfSent.WaitAsync(TimeSpan.FromSeconds(30)));
        // The handler's signal says the half was flushed, not that it was received, so the
        // client's own progress is polled too.
        RequestPolling.WaitUntil(() => request.DownloadProgress >= 0.5f, "half the body arrives");

        Assert.False(request.IsDone);
        // 150,000 of 300,000 bytes give 0.5, and the value must stay below 1 while the handler is
        // held.
        Assert.InRange(request.DownloadProgress, 0.5f, 0.99f);
        // A GET has no body to upload, so its upload counts as complete while the download is
        // still running.
        Assert.Equal(1f, request.UploadProgress);

        release.Release();
        RequestPolling.WaitUntil(() => request.IsDone, "the request ends");
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(Binary, request.Data);
    }

    [Fact]
    public void MultipartPostSendsFieldsAndFilesInOrder()
    {
        // page_2 is added before page_1 and fields are mixed with files, so sorting or grouping
        // the parts would change the recorded list. The quoted name and the empty value check that
        // neither is altered or dropped.
        var form = new MultipartForm();
        form.AddField("app_key", "k-1");
        form.AddField("name", "Zoé \"Z\"");
        form.AddField("is_public", "");
        form.AddFile("page_2", new byte[1234], "coloring.png", "image/png");
        form.AddField("story_version_id", "42");
        form.AddFile("page_1", new byte[10], "coloring.png", "image/png");
        using var request = WebRequest.Post(server.Url("/form"), form);
        // With a form to send, upload progress starts at 0 and reaches 1 only once the request has
        // been sent.
        Assert.Equal(0f, request.UploadProgress);

        request.SendAndWait();

        Assert.Null(request.Error);
        Assert.Equal("{\"code\":1}", request.Text);
        Assert.Equal(1f, request.UploadProgress);
        Assert.Equal(
            [
                "app_key|||k-1",
                "name|||Zoé \"Z\"",
                "is_public|||",
                "page_2|coloring.png|image/png|1234 bytes",
                "story_version_id|||42",
                "page_1|coloring.png|image/png|10 bytes",
            ],
            receivedParts);
    }

    [Fact]
    public async Task DisposeCancelsARunningTransfer()
    {
        var request = WebRequest.Get(server.Url("/gated"));
        request.Send();
        Assert.True(await halfSent.WaitAsync(TimeSpan.FromSeconds(30)));

        request.Dispose();

        // Completes only when the server sees the connection end, so the test proves that disposal
        // reaches the network and not just the local object.
        await aborted.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void TheAppsOwnFileIsReadByItsPath()
    {
        var path = Path.Combine(Path.GetTempPath(), "zv-local-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{\"a\":1}");
        try
        {
            using var plain = WebRequest.GetLocalFile(path).SendAndWait();
            using var missing = WebRequest.GetLocalFile(path + ".absent").SendAndWait();
            // Only the file name is passed, without its folder; this must end as a network error
            // although the file exists in the temporary folder.
            using var relative = WebRequest.GetLocalFile(Path.GetFileName(path)).SendAndWait();

            Assert.Equal("{\"a\":1}", plain.Text);
            Assert.True(missing.IsNetworkError);
            Assert.True(relative.IsNetworkError);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The rows cover other schemes, an upper-case scheme, a file address with a host and bare
    /// absolute paths. Get and GetFile must both refuse them, with the address quoted in the
    /// message as it was given.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("file:///etc")]
    [InlineData("FILE:///etc/hostname")]
    [InlineData("file://localhost/etc/hostname")]
    [InlineData("/dev/zero")]
    [InlineData("/etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("data:text/plain,hello")]
    public void AnAddressThatIsNotHttpIsRefused(string url)
    {
        using var get = WebRequest.Get(url).SendAndWait();
        var destination = Path.Combine(Path.GetTempPath(), "zv-refused-" + Guid.NewGuid().ToString("N"), "p.zip");
        using var file = WebRequest.GetFile(url, destination).SendAndWait();

        foreach (var request in new[] { get, file })
        {
            Assert.True(request.IsNetworkError);
            Assert.Equal($"Only http and https addresses are fetched, not \"{url}\"", request.Error);
            Assert.Empty(request.Data);
        }
        // The missing directory shows that the refusal comes before any preparation of the
        // destination.
        Assert.False(Directory.Exists(Path.GetDirectoryName(destination)));
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The number is read before the probe
    /// is disposed on return, after which nothing listens there.
    /// </summary>
    internal static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
