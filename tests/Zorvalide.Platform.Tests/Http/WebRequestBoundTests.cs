/*
 * Sends requests to a local server whose routes stall, break off, trickle or overfill their
 * bodies, and checks the error, data and files that each transfer leaves. The server and a
 * uniquely named folder belong to one test: InitializeAsync maps the routes before it and
 * DisposeAsync cleans up after it. Tests that need special limits enter an EngineServices carrying
 * them and send their requests inside that scope. Many tests fetch the same route twice, into
 * memory and into a file, because both ways must keep the limits.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zorvalide.Platform.Http;
using WebRequest = Zorvalide.Platform.Http.WebRequest;

namespace Zorvalide.Platform.Tests.Http;

/// <summary>Servers that stall, lie about their length or send too much: every transfer ends, bounded.</summary>
public sealed class WebRequestBoundTests : IAsyncLifetime
{
    /// <summary>
    /// One mebibyte, the 1048576 in the expected messages; small enough to be exceeded quickly.
    /// </summary>
    private const long Bound = 1 << 20;
    /// <summary>
    /// Because 13 is odd, the values pass through all 256 bytes before repeating, so misplaced data
    /// shows up where a run of zeros would hide it.
    /// </summary>
    private static readonly byte[] Chunk = Enumerable.Range(0, 64 * 1024).Select(i => (byte)(i * 13)).ToArray();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zv-bounds-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept short because every stalled request waits it out in full; the value reappears as "0.5
    /// s" in the expected error.
    /// </summary>
    private readonly EngineServices stalling = new() { Http = { IdleTimeout = TimeSpan.FromSeconds(0.5) } };
    private readonly EngineServices trickled = new() { Http = { IdleTimeout = TimeSpan.FromSeconds(1) } };
    private readonly EngineServices bounded = new() { Http = { MaxFileBodyBytes = Bound, MaxMemoryBodyBytes = Bound } };
    private static readonly byte[] CompressedZeros = Brotli(new byte[3 * Bound]);
    private LoopbackServer server = null!;

    private string Destination => Path.Combine(folder, "cache", "book.zip");

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync(app =>
        {
            app.MapGet("/silent", async context => await Forever(context));
            app.MapGet("/stalls-after-headers", async context =>
            {
                // Promises 262,144 bytes and sends only the headers, so the client is left waiting
                // for the first byte of the body.
                context.Response.ContentLength = 4 * Chunk.Length;
                await context.Response.StartAsync();
                await Forever(context);
            });
            app.MapGet("/stalls-mid-body", async context =>
            {
                context.Response.ContentLength = 4 * Chunk.Length;
                await context.Response.Body.WriteAsync(Chunk);
                // Without the flush the chunk could stay in the server's buffer, and the client
                // would stall before the body rather than within it.
                await context.Response.Body.FlushAsync();
                await Forever(context);
            });
            app.MapGet("/ends-short", async context =>
            {
                context.Response.ContentLength = 4 * Chunk.Length;
                await context.Response.Body.WriteAsync(Chunk);
                await context.Response.Body.FlushAsync();
                // Drops the connection after 65,536 of the 262,144 declared bytes.
                context.Abort();
            });
            app.MapGet("/in-pieces", async context =>
            {
                context.Response.ContentLength = 4 * Chunk.Length;
                for (var i = 0; i < 4; i++)
                {
                    await context.Response.Body.WriteAsync(Chunk);
                    await context.Response.Body.FlushAsync();
                    // The pause spreads the body over several reads on the client's side.
                    await Task.Delay(20);
                }
            });
            app.MapGet("/trickles", async context =>
            {
                // Longer in all than the idle time-out, never silent for a tenth of it.
                for (var i = 0; i < 15; i++)
                {
                    // Fifteen pieces 100 ms apart take about 1.5 s against a time-out of 1 s, so
                    // the transfer passes only if each arrival restarts the wait. They add up to
                    // the 15,000 bytes the test expects.
                    await context.Response.Body.WriteAsync(Chunk.AsMemory(0, 1000));
                    await context.Response.Body.FlushAsync();
                    await Task.Delay(100);
                }
            });
            app.MapGet("/claims-20-gb", async context =>
            {
                // 20 times 1,073,741,824 is 21,474,836,480, the number in the expected error; the
                // long literal keeps the shift from overflowing an int.
                context.Response.ContentLength = 20L << 30;
                await context.Response.Body.WriteAsync(Chunk);
                await context.Response.Body.FlushAsync();
                await Forever(context);
            });
            app.MapGet("/too-large", async context =>
            {
                // No length declared: the body is refused as it streams past the bound.
                for (var sent = 0L; sent < 3 * Bound && !context.RequestAborted.IsCancellationRequested; sent += Chunk.Length)
                {
                    // The token ends a write still pending when the client hangs up on the refused
                    // body.
                    await context.Response.Body.WriteAsync(Chunk, context.RequestAborted);
                }
            });
            app.MapGet("/brotli-bomb", async context =>
            {
                // A few kilobytes on the wire that decode to three times the bound.
                context.Response.Headers.ContentEncoding = "br";
                // The bound must count decoded bytes, since the compressed body is far below it.
                await context.Response.Body.WriteAsync(CompressedZeros);
            });
            // The result declares its length, so a request with a lower bound is refused on the
            // header, with the "declares" message.
            app.MapGet("/at-bound", () => Results.Bytes(new byte[Bound], "application/zip"));
        });
    }

    public async Task DisposeAsync()
    {
        // Stops the server first, then removes the folder, which exists only if a download created
        // it.
        await server.DisposeAsync();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("/silent")]
    [InlineData("/stalls-after-headers")]
    [InlineData("/stalls-mid-body")]
    public void ATransferWithNoBytesForTheIdleTimeoutIsANetworkError(string path)
    {
        using (stalling.Enter())
        {
            using var get = WebRequest.Get(server.Url(path)).SendAndWait();
            using var file = WebRequest.GetFile(server.Url(path), Destination).SendAndWait();

            foreach (var request in new[] { get, file })
            {
                Assert.True(request.IsNetworkError);
                Assert.False(request.IsHttpError);
                Assert.Equal("The transfer stopped: nothing was received for 0.5 s", request.Error);
            }
            // A failed download must leave neither the destination nor a partial file.
            Assert.Empty(FilesBesideTheDestination());
        }
    }

    [Fact]
    public void ADeclaredBodyArrivesWholeAcrossReadsAndOneEndingShortIsANetworkError()
    {
        // No services are entered here, so the limits are those of a default setup.
        using var whole = WebRequest.Get(server.Url("/in-pieces")).SendAndWait();
        using var cut = WebRequest.Get(server.Url("/ends-short")).SendAndWait();

        Assert.Null(whole.Error);
        Assert.Equal([.. Chunk, .. Chunk, .. Chunk, .. Chunk], whole.Data);
        Assert.True(cut.IsNetworkError);
        // The chunk that did arrive is dropped rather than handed out as if it were the body.
        Assert.Empty(cut.Data);
    }

    [Fact]
    public void ASlowServerThatKeepsSendingIsNotCutOff()
    {
        using (trickled.Enter())
        {
            using var request = WebRequest.Get(server.Url("/trickles")).SendAndWait();

            Assert.Null(request.Error);
            Assert.Equal(15_000, request.Data.Length);
        }
    }

    [Theory]
    [InlineData("/claims-20-gb", "The answer declares 21474836480 bytes, more than the 1048576 taken")]
    [InlineData("/too-large", "The answer holds more than the 1048576 bytes taken")]
    [InlineData("/brotli-bomb", "The answer holds more than the 1048576 bytes taken")]
    public void ABodyOverTheBoundIsRefusedBeforeItIsStored(string path, string error)
    {
        using (bounded.Enter())
        {
            using var get = WebRequest.Get(server.Url(path)).SendAndWait();
            using var file = WebRequest.GetFile(server.Url(path), Destination).SendAndWait();

            foreach (var request in new[] { get, file })
            {
                // The refusal comes from the client, so it counts as a network error although the
                // server answered.
                Assert.True(request.IsNetworkError);
                Assert.Equal(error, request.Error);
                Assert.Empty(request.Data);
            }
            Assert.Empty(FilesBesideTheDestination());
        }
    }

    [Fact]
    public void ABodyAtTheBoundArrivesWholeAndARequestMayTakeLess()
    {
        using (bounded.Enter())
        {
            using var file = WebRequest.GetFile(server.Url("/at-bound"), Destination).SendAndWait();
            using var memory = WebRequest.Get(server.Url("/at-bound")).SendAndWait();
            // The request's own limit of 1,048,575 wins over the services' limit and is one byte
            // too small. The two requests above show that a body of exactly the bound is taken.
            using var smaller = WebRequest.Get(server.Url("/at-bound"), maxBodyBytes: Bound - 1).SendAndWait();

            Assert.Null(file.Error);
            Assert.Equal(Bound, new FileInfo(Destination).Length);
            Assert.Equal(Bound, memory.Data.Length);
            Assert.Equal($"The answer declares {Bound} bytes, more than the {Bound - 1} taken", smaller.Error);
        }
    }

    [Fact]
    public void ABodyHeldInMemoryHasItsOwnBound()
    {
        // Lowers only the memory limit, to 524,288 bytes, so the same body fails in memory and
        // still arrives as a file.
        var services = new EngineServices { Http = { MaxMemoryBodyBytes = Bound / 2 } };
        using (services.Enter())
        {
            using var memory = WebRequest.Get(server.Url("/at-bound")).SendAndWait();
            using var file = WebRequest.GetFile(server.Url("/at-bound"), Destination).SendAndWait();

            Assert.Equal($"The answer declares {Bound} bytes, more than the {Bound / 2} taken", memory.Error);
            Assert.Null(file.Error);
        }
    }

    /// <summary>The destination, or a temporary file left beside it.</summary>
    private string[] FilesBesideTheDestination()
    {
        var cache = Path.GetDirectoryName(Destination)!;
        // The cache folder may not exist if nothing was written, which counts as no files.
        return Directory.Exists(cache) ? Directory.GetFiles(cache) : [];
    }

    /// <summary>
    /// Waits until the client gives up. The empty continuation swallows the cancellation, so the
    /// route's handler ends normally instead of throwing.
    /// </summary>
    private static async Task Forever(HttpContext context) =>
        await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });

    private static byte[] Brotli(byte[] data)
    {
        using var compressed = new MemoryStream();
        // Closing the Brotli stream writes its last block, so this must happen before ToArray,
        // which still works on the closed memory stream.
        using (var brotli = new System.IO.Compression.BrotliStream(compressed, System.IO.Compression.CompressionLevel.Optimal))
        {
            brotli.Write(data);
        }
        return compressed.ToArray();
    }
}
