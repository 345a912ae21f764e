/*
 * Runs a catalogue update against a local HTTP server and records what a caller could see at each
 * callback. The constructor installs a built-in document with book a, the text Hello and the stamp
 * built-in, so each test starts from a known state. State() condenses books, translation and stamp
 * into one line, and a half-finished installation shows up as a mixture of old and new parts.
 * Callbacks only arrive while RunUntil drives the frames.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.Documents;

namespace Zorvalide.Tests.Catalogue;

/// <summary>A refreshed document is prepared in the background and installed on the frame thread, step by step in order.</summary>
public sealed class CatalogueRefreshTests : IDisposable
{
    private readonly string builtInFolder = Directory.CreateTempSubdirectory("zorvalide-builtin-").FullName;
    private readonly TestApp app;
    private readonly TestHttpServer server = new();
    private readonly ServerInterface store;
    private readonly List<string> steps = [];

    public CatalogueRefreshTests()
    {
        // The document must exist before TestApp is given the folder, and the library and
        // translation must be attached before InstallStoredDocument fills them.
        File.WriteAllText(Path.Combine(builtInFolder, "app_data_v3.json"), AppData($$""" "a": {{Book("a", $$""" "fr": {{Edition("fr")}} """)}} """, stamp: "built-in"));
        app = new TestApp(builtInFolder);
        AppSettings.ServerUrl = server.BaseUrl;
        store = Engine.Scene.CreateObject("ServerInterface").AddComponent<ServerInterface>();
        store.library = Engine.Scene.CreateObject("Library").AddComponent<Library>();
        store.translation = Engine.Scene.CreateObject("Translation").AddComponent<Translation>();
        store.InstallStoredDocument();
    }

    public void Dispose()
    {
        server.Dispose();
        app.Dispose();
        // Deleted last, after the app that was given this folder has been disposed.
        Directory.Delete(builtInFolder, recursive: true);
    }

    private string State() =>
        string.Join(" ", store.library.books.Select(book => book.path)) + " | " + Translation.GetTextTranslated("hello") + " | " + store.lastModif;

    [Fact]
    public void TheCatalogueTheTranslationsTheFaqAndTheStampComeInThatOrderOnTheFrameThread()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        // Only the quoted value Hello is replaced, so the key hello that State() asks for stays
        // the same.
        server.Answer("/api/app_data_v3.json", AppData($$""" "b": {{Book("b", $$""" "en": {{Edition("en")}} """)}} """, stamp: "stamp-2")
            .Replace("\"Hello\"", "\"Hi\"", StringComparison.Ordinal));
        store.FaqInstalled += faq => steps.Add("faq " + faq?["en"]?.AsString + " on " + (Environment.CurrentManagedThreadId == frameThread ? "frame" : "other") + ": " + State());
        var finished = false;

        store.UpdateFromServer(hasNews => steps.Add("news " + hasNews + ": " + State()), error => steps.Add("error " + error), () => finished = true);
        steps.Add("asked: " + State());
        app.RunUntil(() => finished);

        // The first entry shows that the call returns before anything is installed. At the FAQ the
        // books and texts are new but the stamp is still old; the stamp has changed by the time
        // the news is reported.
        Assert.Equal(["asked: a | Hello | built-in", "faq FAQ on frame: b | Hi | built-in", "news True: b | Hi | stamp-2"], steps);
        // The file may be written after the finishing callback, so it is waited for; by then no
        // temporary file may remain.
        app.RunUntil(() => File.ReadAllText(app.DataPath("app_data_v3.json")).Contains("\"stamp-2\"", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(app.Folders.PersistentDataPath, "*.tmp"));
    }

    [Fact]
    public void ADocumentThatFailsInTheBackgroundLeavesNoFileBehind()
    {
        var stored = File.ReadAllText(app.DataPath("app_data_v3.json"));
        // The entry has no path, which makes building the catalogue fail after the download itself
        // has succeeded.
        server.Answer("/api/app_data_v3.json", AppData(""" "bad": {"index":1,"bundles":{"android":[]},"book_versions":{}} """, stamp: "stamp-3"));
        var finished = false;

        // Only the start of the error is kept, so the check does not depend on the detail behind
        // the prefix.
        store.UpdateFromServer(_ => steps.Add("news"), error => steps.Add(error[..TransferFailure.InvalidDataPrefix.Length]), () => finished = true);
        app.RunUntil(() => finished);

        Assert.Equal([TransferFailure.InvalidDataPrefix], steps);
        Assert.Equal(stored, File.ReadAllText(app.DataPath("app_data_v3.json")));
        Assert.Empty(Directory.GetFiles(app.Folders.PersistentDataPath, "*.tmp"));
        Assert.Equal("a | Hello | built-in", State());
    }

    [Fact]
    public void APackageRecordedWhileACatalogueWasBuiltIsKeptWhenItIsInstalled()
    {
        var library = store.library;
        var build = library.Build(JsonValue.Parse($$"""{"a": {{Book("a", $$""" "fr": {{Edition("fr")}} """)}}, "b": {{Book("b", $$""" "fr": {{Edition("fr", id: "2")}} """)}} }"""), server.BaseUrl);

        // Falls between Build and Install, so the build cannot know of it and Install has to
        // consult the record again. Book b is not in the installed catalogue yet, which must not
        // stop the recording.
        library.RecordBundleVersionDownloaded("b", "/bundles/b.zip", 4);
        library.Install(build);

        Assert.Equal([false, true], library.books.Select(book => book.hasBundleDownloaded));
        Assert.Equal(("/bundles/b.zip", 4), (library.books[1].bundlePathLocal, library.books[1].bundleVersionLocal));
        Assert.Equal(["2"], library.GetMyLibrary().Select(version => version.serverId));
    }
}
