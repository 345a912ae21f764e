/*
 * Checks what WebRequest.GetFile leaves on disk after a complete, a failed and a disposed
 * download. xUnit builds a new instance for each test, so InitializeAsync starts a loopback server
 * and DisposeAsync stops it and removes the temporary folder around every case. The server's
 * routes play the possible endings, and the tests look at the request's flags and at the
 * destination directory. A clean directory matters as much as the right bytes, since a transfer
 * must not leave a partial file behind.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using WebRequest = Zorvalide.Platform.Http.WebRequest;

namespace Zorvalide.Platform.Tests.Http;

public sealed class WebRequestFileTests : IAsyncLifetime
{
    /// <summary>
    /// The pattern repeats every 251 bytes, so a lost or repeated block of, say, 4096 bytes shifts
    /// what follows by 80 and the comparison fails.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 1_000_000).Select(i => (byte)(i % 251)).ToArray();
    private static readonly byte[] Previous = "the previous package"u8.ToArray();
    /// <summary>
    /// Starts at zero and is released by /stalled after its first half is flushed.
    /// </summary>
    private readonly SemaphoreSlim halfSent = new(0);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zv-getfile-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer server = null!;

    private string Destination => Path.Combine(folder, "cache", "book.zip");

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync(app =>
        {
            app.MapGet("/whole", () => Results.Bytes(Body, "application/zip"));
            app.MapGet("/missing", () => Results.NotFound());
            app.MapGet("/dropped", async context =>
            {
                // The full length is declared but only 500,000 bytes follow before the abort, so
                // the client can tell the body is cut short.
                context.Response.ContentLength = Body.Length;
                await context.Response.Body.WriteAsync(Body.AsMemory(0, Body.Length / 2));
                await context.Response.Body.FlushAsync();
                context.Abort();
            });
            app.MapGet("/stalled", async context =>
            {
                context.Response.ContentLength = Body.Length;
                await context.Response.Body.WriteAsync(Body.AsMemory(0, Body.Length / 2));
                await context.Response.Body.FlushAsync();
                halfSent.Release();
                // Holds the response open until the client goes away; the empty continuation
                // absorbs the cancellation so the handler ends normally.
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
            });
        });
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // Delete throws on an absent folder, so a test must have created it, through WritePrevious
        // or the transfer.
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void WholeBodyReplacesTheDestination()
    {
        WritePrevious();
        using var request = WebRequest.GetFile(server.Url("/whole"), Destination).SendAndWait();

        Assert.Null(request.Error);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(Body, File.ReadAllBytes(Destination));
        Assert.Equal([Destination], Directory.GetFiles(Path.GetDirectoryName(Destination)!));
    }

    [Theory]
    [InlineData("/missing", false)]
    [InlineData("/dropped", true)]
    public void FailedTransferLeavesThePreviousFileAndNoPartOfTheNewOne(string path, bool networkError)
    {
        WritePrevious();
        using var request = WebRequest.GetFile(server.Url(path), Destination).SendAndWait();

        Assert.Equal(networkError, request.IsNetworkError);
        Assert.Equal(!networkError, request.IsHttpError);
        Assert.NotEmpty(request.Error!);
        Assert.Equal(Previous, File.ReadAllBytes(Destination));
        Assert.Equal([Destination], Directory.GetFiles(Path.GetDirectoryName(Destination)!));
    }

    [Fact]
    public async Task DisposedTransferLeavesNoFile()
    {
        var request = WebRequest.GetFile(server.Url("/stalled"), Destination);
        request.Send();
        Assert.True(await halfSent.WaitAsync(TimeSpan.FromSeconds(30)));
        // The server having flushed does not mean the client has read anything, hence this second
        // wait before disposing.
        RequestPolling.WaitUntil(() => request.DownloadProgress > 0, "part of the body arrives");

        request.Dispose();

        // Disposing returns at once; the cancelled transfer removes its file in the background.
        RequestPolling.WaitUntil(() => Directory.GetFiles(Path.GetDirectoryName(Destination)!).Length == 0, "the temporary file is removed");
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Destination)!));
    }

    private void WritePrevious()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Destination)!);
        File.WriteAllBytes(Destination, Previous);
    }
}
