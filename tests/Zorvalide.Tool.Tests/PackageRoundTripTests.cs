/*
 * Follows a package from the tool through a running server into the app's Library and Book, in a
 * host without a display. The constructor sets up the engine services, InitializeAsync then fills
 * the catalogue and starts the server, and each test steps the host frame by frame until a
 * callback reports the end. The folders for data, cache, catalogue and server storage share the
 * root of one ContentSources, so removing it clears them together. The server address is kept in
 * the static AppSettings, outside the test instance.
 */
using System.Security.Cryptography;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Storage;
using Zorvalide.Platform.Textures;
using Zorvalide.Server;

namespace Zorvalide.Tool.Tests;

/// <summary>A package built by the tool, served by the real server on 127.0.0.1, downloaded, recorded and loaded by the app's book.</summary>
public sealed class PackageRoundTripTests : IAsyncLifetime
{
    /// <summary>
    /// The tests compare error messages with these texts, so the keys must be the ones the book
    /// looks up when a download fails.
    /// </summary>
    private const string Translations = """
        {"invalid_bundle":{"en":"This book could not be opened."},"no_internet_connection":{"en":"No internet connection."}}
        """;

    private readonly ContentSources sources = new();
    /// <summary>
    /// The tests read the catalogue document from disk; the server is there for the package
    /// downloads.
    /// </summary>
    private readonly CatalogueServer server = new();
    /// <summary>
    /// Kept in a field so that a test can change the reported network state after the host is made.
    /// </summary>
    private readonly HeadlessDevice device = new();
    private readonly HeadlessHost host;
    private readonly string cacheFolder;

    /// <summary>The host is made here, not in the asynchronous set-up: services made current there would not outlive it.</summary>
    public PackageRoundTripTests()
    {
        var folders = new DataFolders(Path.Combine(sources.Root, "data"), Path.Combine(sources.Root, "builtin"), Path.Combine(sources.Root, "cache"));
        Directory.CreateDirectory(folders.PersistentDataPath);
        cacheFolder = Path.Combine(folders.CachePath, "packages");
        host = new HeadlessHost(services: new EngineServices
        {
            Folders = folders,
            Preferences = new PreferenceStore(Path.Combine(sources.Root, "prefs.json")),
            Device = device,
        });
        // Engine.Preferences belongs to the services just handed to the host, so the host must
        // exist first. The language picks the "en" texts above.
        Engine.Preferences.SetString("language", "en");
        host.Scene.CreateObject("Translation").AddComponent<Translation>().LoadFromJson(JsonValue.Parse(Translations));
    }

    public async Task InitializeAsync()
    {
        // This checks the command itself, in a catalogue whose folders do not exist yet.
        // WriteCatalogue then packs the same source to the same path and adds the rest.
        Assert.Equal(0, ToolRun.Run("pack", "build", sources.Source, "-o", Path.Combine(sources.Catalogue, "bundles", "dinos_v1.zip")).Exit);
        sources.WriteCatalogue();
        // The server starts once the catalogue is complete. Port 0 lets the system pick a free
        // port, and the address actually bound is what StartAsync returns.
        AppSettings.ServerUrl = await server.StartAsync(sources.Catalogue, Path.Combine(sources.Root, "storage"), "http://127.0.0.1:0");
    }

    public async Task DisposeAsync()
    {
        // The server stops before its storage and catalogue folders are deleted. The first test
        // has already stopped it by then, so a second stop must be harmless.
        await server.StopAsync();
        sources.Dispose();
    }

    [Fact]
    public async Task DownloadedPackageIsRecordedLoadsAndLoadsAgainFromTheCacheWithTheServerStopped()
    {
        var library = NewLibrary();
        var book = library.books.Single();
        var progress = new List<float>();
        var (succeeded, error, finished) = (false, (string?)null, false);

        book.bundlesBaseUrl = library.bundlesBaseUrl;
        book.DownloadBundle(library, () => succeeded = true, message => error = message, progress.Add, () => finished = true);
        // The wait is on the last callback, which has to come on success and on failure alike; the
        // outcome is checked afterwards.
        RunUntil(() => finished);

        Assert.Null(error);
        Assert.True(succeeded);
        Assert.NotEmpty(progress);
        Assert.All(progress, value => Assert.InRange(value, 0f, 1f));
        Assert.True(book.hasBundleDownloaded);
        Assert.Equal(("/bundles/dinos_v1.zip", 1), (book.bundlePathLocal, book.bundleVersionLocal));
        Assert.NotNull(book.LoadRessource<Texture2D>("page1/image.png"));

        // The version is recorded by this separate call, and a new Library learns from that file
        // what the device holds.
        library.RecordBundleVersionDownloaded(book.path, book.bundlePathLocal!, book.bundleVersionLocal);
        Assert.Equal("""{"dinos":{"url":"/bundles/dinos_v1.zip","version":1}}""", File.ReadAllText(Library.BundleVersionPath()));

        book.ReleaseBundle();
        Assert.Null(book.bundle);

        // With the server gone, the load below can succeed only from the package kept on disk.
        await server.StopAsync();
        var reopened = NewLibrary().books.Single();
        Assert.True(reopened.hasBundleDownloaded);
        Assert.False(reopened.NeedUpdate());
        var loaded = false;
        // The error variable is reused; it is still null here because the assertion after the
        // download proved it.
        reopened.LoadBundle(library, () => loaded = true, message => error = message);
        RunUntil(() => loaded || error != null);

        Assert.Null(error);
        Assert.True(reopened.bundle!.Contains("assets/books/dinos/page1/scene.fbx"));
        Assert.NotNull(reopened.LoadRessource<Texture2D>("page1/image.png"));
        reopened.ReleaseBundle();
    }

    [Fact]
    public void PackageThatIsNoArchiveIsAnInvalidBundleAndTheHeldOneStaysLoadable()
    {
        var library = NewLibrary();
        var book = library.books.Single();
        book.bundlesBaseUrl = library.bundlesBaseUrl;
        // Version 1 is downloaded and recorded first, so that there is a held package for the
        // broken update to endanger.
        Download(book);
        library.RecordBundleVersionDownloaded(book.path, book.bundlePathLocal!, book.bundleVersionLocal);
        book.ReleaseBundle();

        var bytes = File.ReadAllBytes(Path.Combine(sources.Catalogue, "bundles", "dinos_v1.zip"));
        // A zip archive keeps its directory at the end, so the first half of the file cannot be
        // opened as one.
        File.WriteAllBytes(Path.Combine(sources.Catalogue, "bundles", "dinos_v2.zip"), bytes[..(bytes.Length / 2)]);
        // The document now offers version 2 while the device has version 1 recorded, which is what
        // makes NeedUpdate true.
        File.WriteAllText(Path.Combine(sources.Catalogue, "app_data_v3.json"), ContentSources.Document().Replace("\"version\":1,\"url\":\"/bundles/dinos_v1.zip\"", "\"version\":2,\"url\":\"/bundles/dinos_v2.zip\""));
        var updated = NewLibrary(JsonValue.Parse(File.ReadAllText(Path.Combine(sources.Catalogue, "app_data_v3.json"))));
        var book2 = updated.books.Single();
        Assert.True(book2.NeedUpdate());
        book2.bundlesBaseUrl = updated.bundlesBaseUrl;

        var error = Download(book2);

        Assert.Equal("This book could not be opened.", error);
        // The failed update must change neither the local version, nor the record, nor the cache,
        // where the single file is the package of version 1.
        Assert.Equal(1, book2.bundleVersionLocal);
        Assert.Equal("""{"dinos":{"url":"/bundles/dinos_v1.zip","version":1}}""", File.ReadAllText(Library.BundleVersionPath()));
        Assert.Single(Directory.GetFiles(cacheFolder));

        // The book now names the moved package, yet the device still holds the recorded one.
        var loaded = false;
        string? loadError = null;
        book2.LoadBundle(updated, () => loaded = true, message => loadError = message);
        RunUntil(() => loaded || loadError != null);
        Assert.Null(loadError);
        Assert.NotNull(book2.LoadRessource<Texture2D>("page1/image.png"));
        book2.ReleaseBundle();
    }

    [Fact]
    public void LossOfTheNetworkDuringADownloadLeavesNothing()
    {
        // Random bytes hardly compress, so the package stays near 40 MB and cannot arrive at once.
        File.WriteAllBytes(Path.Combine(sources.Source, "assets", "books", "dinos", "page1", "sounds", "all.mp3"), RandomNumberGenerator.GetBytes(40_000_000));
        Assert.Equal(0, ToolRun.Run("pack", "build", sources.Source, "-o", Path.Combine(sources.Catalogue, "bundles", "dinos_v1.zip")).Exit);
        var library = NewLibrary();
        var book = library.books.Single();
        book.bundlesBaseUrl = library.bundlesBaseUrl;
        // The device reports no network before the download is started, while the server itself
        // keeps running.
        device.InternetReachability = NetworkReachability.NotReachable;

        var error = Download(book);

        Assert.Equal("No internet connection.", error);
        Assert.False(book.hasBundleDownloaded);
        Assert.Null(book.bundle);
        Assert.False(File.Exists(Library.BundleVersionPath()));
        // The cache folder may not have been created at all, and listing a missing folder would
        // throw.
        Assert.Empty(Directory.Exists(cacheFolder) ? Directory.GetFiles(cacheFolder) : []);
    }

    /// <summary>
    /// Builds a Library as a freshly started app would: the book list is assigned first, because
    /// ReGenerate makes the books from it. Without an argument the document is read from the
    /// catalogue folder, so this works with the server stopped.
    /// </summary>
    private Library NewLibrary(JsonValue? document = null)
    {
        var library = host.Scene.CreateObject("Library").AddComponent<Library>();
        library.availableBooks = (document ?? JsonValue.Parse(File.ReadAllText(Path.Combine(sources.Catalogue, "app_data_v3.json"))))["book_list"]!;
        library.ReGenerate();
        return library;
    }

    /// <summary>Runs a download to its end; returns its error message, none on success.</summary>
    private string? Download(Book book)
    {
        string? error = null;
        var finished = false;
        book.DownloadBundle(FindRunner(), () => { }, message => error = message, _ => { }, () => finished = true);
        RunUntil(() => finished);
        return error;
    }

    /// <summary>
    /// DownloadBundle wants a Library from the scene; the first one found will do, even when the
    /// book belongs to another. NewLibrary must have run, or First throws.
    /// </summary>
    private Library FindRunner() => host.Scene.FindComponents<Library>(includeInactive: true).First();

    /// <summary>
    /// Work in the host advances when Step is called, so waiting means stepping. The short sleep
    /// leaves time for network and disk work between frames, and after 60 seconds the test fails
    /// instead of hanging.
    /// </summary>
    private void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The task never ended.");
            host.Step();
            Thread.Sleep(1);
        }
    }
}
