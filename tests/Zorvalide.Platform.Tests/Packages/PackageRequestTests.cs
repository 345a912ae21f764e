/*
 * Runs PackageRequest against a local web server and a cache folder on disk, covering downloads,
 * cache hits, unusable data and failed transfers. InitializeAsync starts the server before each
 * test, with routes that answer with a valid package, an HTML page, a truncated package, a 404 or
 * a dropped connection. Tests go through Send, which blocks until the request is done, and then
 * inspect the request, the cache folder and the transfer counter. Each test has its own folder,
 * server and counter, while the package bytes are shared and only read.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Tests.Http;

namespace Zorvalide.Platform.Tests.Packages;

public sealed class PackageRequestTests : IAsyncLifetime
{
    private const string Location = "/bundles/dinos_v1.zip";
    private static readonly byte[] Package = PackageFiles.Zip(
        ("assets/books/dinos/page1/image.png", new byte[200_000]),
        ("assets/books/dinos/page1/scene.fbx", new byte[300_000]));

    private readonly string folder = PackageFiles.TemporaryFolder("cache");
    /// <summary>
    /// Counts requests that reach the bundles route, including those answered with 404. Handlers
    /// run on server threads, hence the interlocked increment.
    /// </summary>
    private int transfers;
    private LoopbackServer server = null!;

    /// <summary>
    /// Every use creates a new cache over the same folder, so a package can be found again only
    /// through what is on disk, not through memory kept by an earlier instance.
    /// </summary>
    private PackageCache Cache => new(folder);

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync(app =>
        {
            app.MapGet("/base{n}/bundles/{name}", (string name) =>
            {
                Interlocked.Increment(ref transfers);
                return name switch
                {
                    "dinos_v1.zip" => Results.Bytes(Package, "application/zip"),
                    "html.zip" => Results.Text("<html>maintenance</html>", "text/html"),
                    "truncated.zip" => Results.Bytes(Package[..(Package.Length / 2)], "application/zip"),
                    _ => Results.NotFound(),
                };
            });
            app.MapGet("/dropped.zip", async context =>
            {
                // Promising the full length but sending a third before aborting makes the client
                // see a broken connection instead of a short, complete response.
                context.Response.ContentLength = Package.Length;
                await context.Response.Body.WriteAsync(Package.AsMemory(0, Package.Length / 3));
                await context.Response.Body.FlushAsync();
                context.Abort();
            });
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so no handler is still running when the folder goes.
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void DownloadedPackageIsHeldAndFoundAgainUnderAnotherBaseUrl()
    {
        using (var download = Send(server.Url("/base1" + Location), Location, 1))
        {
            Assert.Null(download.Error);
            Assert.False(download.FromCache);
            Assert.Equal(1f, download.Progress);
            using var package = download.Package!;
            Assert.Equal(2, package.GetAllAssetNames().Count);
        }

        // The same location and version behind another base, even one that cannot be reached, comes from the device.
        using var again = Send("http://127.0.0.1:9" + Location, Location, 1);

        Assert.True(again.FromCache);
        Assert.Null(again.Error);
        using var cached = again.Package!;
        Assert.True(cached.Contains("assets/books/dinos/page1/scene.fbx"));
        // Still one transfer: the second request never reached the server.
        Assert.Equal(1, transfers);
    }

    [Fact]
    public void AnotherVersionOrLocationIsFetchedAgain()
    {
        Send(server.Url("/base1" + Location), Location, 1).Package!.Dispose();
        Send(server.Url("/base1" + Location), Location, 2).Package!.Dispose();
        // The URL is the same as in the first request; only the location differs. The cache
        // therefore goes by location and version, not by the address fetched from.
        Send(server.Url("/base1" + Location), "/other" + Location, 1).Package!.Dispose();

        Assert.Equal(3, transfers);
        // One file per pair of location and version, so storing version 2 did not remove version
        // 1.
        Assert.Equal(3, Directory.GetFiles(folder).Length);
    }

    [Theory]
    [InlineData("/base1/bundles/html.zip")]
    [InlineData("/base1/bundles/truncated.zip")]
    public void DataThatIsNoPackageIsNotKept(string path)
    {
        using var request = Send(server.Url(path), path, 1);

        Assert.Null(request.Package);
        // The transfer itself succeeded with a normal status, so neither transport flag is set and
        // only Error tells that the content was unusable.
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.NotNull(request.Error);
        Assert.False(Cache.IsHeld(path, 1));
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("/base1/bundles/absent.zip", false)]
    [InlineData("/dropped.zip", true)]
    public void FailedTransferKeepsWhatTheCacheHeld(string path, bool networkError)
    {
        Send(server.Url("/base1" + Location), Location, 1).Package!.Dispose();

        // Asks for version 2 under the location already held as version 1, but from a URL that
        // fails. This would expose a cache that drops the old version before the new one has
        // arrived.
        using var request = Send(server.Url(path), Location, 2);

        Assert.Null(request.Package);
        Assert.Equal(networkError, request.IsNetworkError);
        Assert.Equal(!networkError, request.IsHttpError);
        Assert.False(Cache.IsHeld(Location, 2));
        // Version 1 is the sole file left, so the failed transfer leaves no partial file behind
        // either. Opening it below shows that it is still a valid package.
        Assert.Equal([Cache.PathFor(Location, 1)], Directory.GetFiles(folder));
        using var previous = ContentPackage.Open(Cache.PathFor(Location, 1));
    }

    /// <summary>
    /// Returns a finished request, successful or not. The caller disposes the request and, when
    /// there is one, its package.
    /// </summary>
    private PackageRequest Send(string url, string location, int version)
    {
        var request = PackageRequest.Get(url, location, version, Cache);
        request.Send();
        RequestPolling.WaitUntil(() => request.IsDone, "the package request ends");
        return request;
    }
}
