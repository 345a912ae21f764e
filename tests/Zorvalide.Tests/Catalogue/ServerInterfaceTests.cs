using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.Documents;

namespace Zorvalide.Tests.Catalogue;

public sealed class ServerInterfaceTests : IDisposable
{
    private readonly string builtInFolder = Directory.CreateTempSubdirectory("zorvalide-builtin-").FullName;
    private readonly TestApp app;
    private readonly TestHttpServer server = new();
    private readonly ServerInterface store;
    private readonly List<string> outcomes = [];

    public ServerInterfaceTests()
    {
        File.WriteAllText(Path.Combine(builtInFolder, "app_data_v3.json"), AppData($$""" "a": {{Book("a", $$""" "fr": {{Edition("fr")}} """)}} """, stamp: "built-in"));
        app = new TestApp(builtInFolder);
        AppSettings.ServerUrl = server.BaseUrl;
        var library = Engine.Scene.CreateObject("Library").AddComponent<Library>();
        var translation = Engine.Scene.CreateObject("Translation").AddComponent<Translation>();
        store = Engine.Scene.CreateObject("ServerInterface").AddComponent<ServerInterface>();
        store.library = library;
        store.translation = translation;
        store.InstallStoredDocument();
    }

    public void Dispose()
    {
        server.Dispose();
        app.Dispose();
        Directory.Delete(builtInFolder, recursive: true);
    }

    private string StoredPath => app.DataPath("app_data_v3.json");

    private void Refresh()
    {
        var finished = false;
        store.UpdateFromServer(hasNews => outcomes.Add("news " + hasNews), error => outcomes.Add("error " + error), () => finished = true);
        app.RunUntil(() => finished);
        outcomes.Add("finish");
    }

    [Fact]
    public void FirstRunCopiesTheBuiltInDocumentOnce()
    {
        Assert.True(File.Exists(StoredPath));
        Assert.Equal("built-in", store.lastModif);
        Assert.Equal(["a"], store.library.books.Select(book => book.path));
        Assert.Equal("Hello", Translation.GetTextTranslated("hello"));

        File.Delete(Path.Combine(builtInFolder, "app_data_v3.json"));
        store.InstallStoredDocument();
        Assert.Equal("built-in", store.lastModif);
    }

    [Fact]
    public void TheAppSceneHandsTheFaqToTheInfoScreen()
    {
        app.StartApp();

        var info = (InfoCanvas)app.Screen("InfoCanvas");
        Assert.Equal("FAQ", info.jsonFAQ?["en"]?.AsString);
    }

    [Fact]
    public void ARefreshWithTheSameStampWritesNothingButTakesThePackageBaseUrl()
    {
        var before = File.GetLastWriteTimeUtc(StoredPath);
        server.Answer("/api/app_data_v3.json", AppData("", stamp: "built-in", extra: ""","extra":{"bundles_base_url":"https://cdn.example/packages"}"""));

        Refresh();

        Assert.Equal(["news False", "finish"], outcomes);
        Assert.Equal(before, File.GetLastWriteTimeUtc(StoredPath));
        Assert.Equal(["a"], store.library.books.Select(book => book.path));
        Assert.Equal("https://cdn.example/packages", store.library.bundlesBaseUrl);
    }

    [Fact]
    public void ARefreshWithAnotherStampIsStoredAndInstalled()
    {
        var document = AppData($$""" "b": {{Book("b", $$""" "en": {{Edition("en")}} """)}} """, stamp: "stamp-2", extra: ""","extra":{"bundles_base_url":5}""");
        server.Answer("/api/app_data_v3.json", document);
        store.library.bundlesBaseUrl = "somewhere else";

        Refresh();

        Assert.Equal(["news True", "finish"], outcomes);
        Assert.Equal("stamp-2", store.lastModif);
        Assert.Equal(["b"], store.library.books.Select(book => book.path));
        Assert.Equal(server.BaseUrl, store.library.bundlesBaseUrl);
        Assert.Contains("\"last_modification\":\"stamp-2\"", File.ReadAllText(StoredPath));
    }

    [Fact]
    public void AnHttpErrorReportsTheTransportsText()
    {
        Refresh();

        Assert.Equal(2, outcomes.Count);
        Assert.StartsWith("error ", outcomes[0]);
        Assert.Contains("404", outcomes[0]);
        Assert.DoesNotContain("Invalid data from request", outcomes[0]);
        Assert.Equal("built-in", store.lastModif);
    }

    [Fact]
    public void ABodyThatIsNotJsonIsInvalidData()
    {
        server.Answer("/api/app_data_v3.json", "<html>maintenance</html>", contentType: "text/html");

        Refresh();

        Assert.StartsWith("error Invalid data from request", outcomes[0]);
        Assert.True(outcomes[0].Length > "error Invalid data from request".Length);
        Assert.Equal("finish", outcomes[1]);
        Assert.Contains("\"built-in\"", File.ReadAllText(StoredPath));
    }

    [Fact]
    public void ANewDocumentWithAFaultyBookIsStoredThenReportedAsInvalid()
    {
        server.Answer("/api/app_data_v3.json", AppData("""
            "bad": {"index":1,"bundles":{"android":[]},"book_versions":{}}
            """, stamp: "stamp-3"));

        Refresh();

        Assert.StartsWith("error Invalid data from request", outcomes[0]);
        Assert.Contains("path", outcomes[0]);
        Assert.Equal("finish", outcomes[1]);
        Assert.Contains("stamp-3", File.ReadAllText(StoredPath));
        Assert.Empty(store.library.books);
    }

    [Fact]
    public void AnUnreachableServerFailsAfterTheConnectTimeOutWithTheTransportsText()
    {
        AppSettings.ServerUrl = "http://127.0.0.1:1";

        Refresh();

        Assert.StartsWith("error ", outcomes[0]);
        Assert.DoesNotContain("Invalid data from request", outcomes[0]);
    }
}
