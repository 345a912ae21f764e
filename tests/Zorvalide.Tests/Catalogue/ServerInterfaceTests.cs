/*
 * Runs ServerInterface against a local HTTP server and a temporary built-in folder, covering
 * installation of the stored document, refreshes, entity tags and damaged data. The constructor
 * installs a built-in document with book "a" and the stamp "built-in", which is the state each
 * test starts from. Refresh then drives one UpdateFromServer call to its end and appends its
 * callbacks to outcomes, which the tests compare in order. The stored copy and its tag file are
 * written in the background after a refresh, so tests that expect a new copy must wait for it
 * before reading it.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Http;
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
    /// <summary>
    /// Grows over all refreshes of a test: each adds its news or error entry and then "finish", so
    /// later assertions list the earlier entries too or slice them off.
    /// </summary>
    private readonly List<string> outcomes = [];

    public ServerInterfaceTests()
    {
        // Has to be on disk before InstallStoredDocument below, which copies it into the data
        // folder as the first stored document.
        File.WriteAllText(Path.Combine(builtInFolder, "app_data_v3.json"), AppData($$""" "a": {{Book("a", $$""" "fr": {{Edition("fr")}} """)}} """, stamp: "built-in"));
        app = new TestApp(builtInFolder);
        // A static setting, pointed at this test's own server. It is also the package base url the
        // library gets when a document gives no usable one.
        AppSettings.ServerUrl = server.BaseUrl;
        var library = Engine.Scene.CreateObject("Library").AddComponent<Library>();
        var translation = Engine.Scene.CreateObject("Translation").AddComponent<Translation>();
        store = Engine.Scene.CreateObject("ServerInterface").AddComponent<ServerInterface>();
        // Both must be assigned before InstallStoredDocument, which fills them with the document's
        // books and texts.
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

    private string TagPath => app.DataPath("app_data_v3.json.etag");

    private const string DocumentPath = "/api/app_data_v3.json";

    /// <summary>
    /// Starts with a comma because it is spliced in behind the last member of a document that is
    /// already complete.
    /// </summary>
    private const string CdnExtra = ""","extra":{"bundles_base_url":"https://cdn.example/b"}""";

    /// <summary>A first refresh that stores book "b" at "stamp-2" with the tag "t1"; gives the document.</summary>
    private string StoreTaggedDocument(string extra = "")
    {
        var document = AppData($$""" "b": {{Book("b", $$""" "en": {{Edition("en")}} """)}} """, stamp: "stamp-2", extra: extra);
        server.Answer(DocumentPath, document, entityTag: "\"t1\"");
        Refresh();
        WaitUntilStored(document, "\"t1\"");
        return document;
    }

    /// <summary>Waits for the stored copy and its tag to be what a refresh put in place (they are written in the background).</summary>
    private void WaitUntilStored(string document, string? tag) =>
        app.RunUntil(() => File.ReadAllText(StoredPath) == document && (tag == null ? !File.Exists(TagPath) : File.Exists(TagPath) && File.ReadAllText(TagPath) == tag));

    private void Refresh() => Refresh(store);

    private void Refresh(ServerInterface on)
    {
        // The callbacks arrive only while RunUntil lets the app run. "finish" is added after that
        // loop, so it closes the entries of this refresh and also proves that the last callback
        // came.
        var finished = false;
        on.UpdateFromServer(hasNews => outcomes.Add("news " + hasNews), error => outcomes.Add("error " + error), () => finished = true);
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

        // With the built-in source gone, the second install can succeed only from the stored copy.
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
        // The answer has the known stamp but an empty book list. Book "a" surviving below shows
        // that the list was not installed, while the base url was still taken from the same
        // answer.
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
        // The base url is a number here, not a string, so it must be ignored in favour of the
        // server's own address.
        var document = AppData($$""" "b": {{Book("b", $$""" "en": {{Edition("en")}} """)}} """, stamp: "stamp-2", extra: ""","extra":{"bundles_base_url":5}""");
        server.Answer("/api/app_data_v3.json", document);
        // A marker value: if the refresh left the base url alone, the assertion on it would fail.
        store.library.bundlesBaseUrl = "somewhere else";

        Refresh();

        Assert.Equal(["news True", "finish"], outcomes);
        Assert.Equal("stamp-2", store.lastModif);
        Assert.Equal(["b"], store.library.books.Select(book => book.path));
        Assert.Equal(server.BaseUrl, store.library.bundlesBaseUrl);
        // Stored after the callbacks, once on disk: the text as the server sent it.
        app.RunUntil(() => File.ReadAllText(StoredPath) == document);
    }

    [Fact]
    public void AnUnchangedDocumentIsAskedForWithItsTagAndCostsA304()
    {
        var first = StoreTaggedDocument(CdnExtra);
        var written = File.GetLastWriteTimeUtc(StoredPath);
        // Overwritten so that the second refresh has to put the address back. A 304 carries no
        // body, so the value must come from what the app kept of the first answer.
        store.library.bundlesBaseUrl = "somewhere else";

        Refresh();

        Assert.Equal(["news True", "finish", "news False", "finish"], outcomes);
        // One entry per request. The first is null because the built-in copy has no tag yet.
        Assert.Equal([null, "\"t1\""], server.IfNoneMatchReceived);
        Assert.Equal("https://cdn.example/b", store.library.bundlesBaseUrl);
        Assert.Equal(["b"], store.library.books.Select(book => book.path));
        Assert.Equal("stamp-2", store.lastModif);
        // The write time is compared as well as the text, since rewriting the same text would
        // otherwise go unnoticed.
        Assert.Equal((first, written, "\"t1\""), (File.ReadAllText(StoredPath), File.GetLastWriteTimeUtc(StoredPath), File.ReadAllText(TagPath)));

        var second = AppData($$""" "c": {{Book("c", $$""" "en": {{Edition("en")}} """)}} """, stamp: "stamp-3");
        // A weak tag, which must be stored with its W/ prefix exactly as the server sent it.
        server.Answer(DocumentPath, second, entityTag: "W/\"t2\"");
        Refresh();

        // Skips the four entries left by the two refreshes before.
        Assert.Equal(["news True", "finish"], outcomes[4..]);
        Assert.Equal("\"t1\"", server.IfNoneMatchReceived[2]);
        Assert.Equal(["c"], store.library.books.Select(book => book.path));
        Assert.Equal(server.BaseUrl, store.library.bundlesBaseUrl);
        WaitUntilStored(second, "W/\"t2\"");
    }

    [Fact]
    public void TheNextStartAsksWithTheStoredCopysTag()
    {
        var document = StoreTaggedDocument(CdnExtra);

        // A second instance on the same data folder stands for the next start of the app. It
        // shares no memory with the first, so the tag it sends can come only from the tag file.
        var next = Engine.Scene.CreateObject("ServerInterface").AddComponent<ServerInterface>();
        next.library = Engine.Scene.CreateObject("Library").AddComponent<Library>();
        next.translation = store.translation;
        next.InstallStoredDocument();
        Refresh(next);

        Assert.Equal(["news True", "finish", "news False", "finish"], outcomes);
        Assert.Equal([null, "\"t1\""], server.IfNoneMatchReceived);
        Assert.Equal(["b"], next.library.books.Select(book => book.path));
        // The server answers without a body, so this address was read from the stored document.
        Assert.Equal("https://cdn.example/b", next.library.bundlesBaseUrl);
        Assert.Equal((document, "\"t1\""), (File.ReadAllText(StoredPath), File.ReadAllText(TagPath)));
    }

    [Fact]
    public void AServerThatIgnoresTheTagIsAnsweredAsBefore()
    {
        var document = StoreTaggedDocument();

        // The same stamp again, now without tags: whatever the text, the stored copy and its tag are kept.
        server.Answer(DocumentPath, document[..^1] + CdnExtra + "}");
        Refresh();
        Assert.Equal(["news True", "finish", "news False", "finish"], outcomes);
        Assert.Equal("https://cdn.example/b", store.library.bundlesBaseUrl);
        Assert.Equal((document, "\"t1\""), (File.ReadAllText(StoredPath), File.ReadAllText(TagPath)));

        var changed = AppData($$""" "c": {{Book("c", $$""" "en": {{Edition("en")}} """)}} """, stamp: "stamp-3");
        // No entity tag comes with this new text.
        server.Answer(DocumentPath, changed);
        Refresh();

        Assert.Equal([null, "\"t1\"", "\"t1\""], server.IfNoneMatchReceived);
        Assert.Equal(["c"], store.library.books.Select(book => book.path));
        // The tag file must disappear along with the old text. If "t1" stayed beside the new
        // document, a later 304 would confirm a text the app no longer holds.
        WaitUntilStored(changed, null);
    }

    /// <summary>
    /// A tag may be kept only if it names exactly the stored text. With the same text, the file
    /// gains a second line and the third request sends both tags, separated by a comma. With "Hi"
    /// in place of "Hello" the stamp still matches, so nothing is stored, and the new tag is
    /// dropped because it belongs to another text.
    /// </summary>
    [Theory]
    [InlineData(true, "\"t1\"\n\"t1-br\"")]
    [InlineData(false, "\"t1\"")]
    public void AnotherTagOfTheStoredTextIsKeptBesideTheFirst(bool sameText, string tagsKept)
    {
        var document = StoreTaggedDocument();

        // The same stamp in another coding (its own tag), or with another text.
        server.Answer(DocumentPath, sameText ? document : document.Replace("Hello", "Hi", StringComparison.Ordinal), entityTag: "\"t1-br\"");
        // The first of these two refreshes receives the other tag, and the second shows in its
        // request header which tags were kept.
        Refresh();
        Refresh();

        Assert.Equal(["news True", "finish", "news False", "finish", "news False", "finish"], outcomes);
        Assert.Equal([null, "\"t1\"", sameText ? "\"t1\", \"t1-br\"" : "\"t1\""], server.IfNoneMatchReceived);
        Assert.Equal((document, tagsKept), (File.ReadAllText(StoredPath), File.ReadAllText(TagPath)));
        // Nothing half-written may stay behind in the data folder once the refreshes are over.
        Assert.Empty(Directory.GetFiles(app.Folders.PersistentDataPath, "*.tmp"));
    }

    [Fact]
    public void TheCatalogueServerAnswersTheTagsTheAppKeptWith304()
    {
        using var site = new CatalogueSite(app);
        site.Document(CatalogueSite.Book("dinos", CatalogueSite.Edition("dinos", "fr", "fr", 101)), stamp: "stamp-2");
        Refresh();
        // The tag is written in the background, so it may not exist yet when Refresh returns.
        app.RunUntil(() => File.Exists(TagPath));
        // The server tags each coding apart and prefers Brotli once it has made it: the tag of the first answer may be another's.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Polls with unconditional requests until the Brotli answer is served. If 30 seconds pass
        // first, the loop just ends, and the assertion on the kept tags reports the failure.
        while (Served(null).Tag?.EndsWith("-br\"", StringComparison.Ordinal) != true && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }
        // The first refresh can pick up the Brotli tag beside the one already kept, and the second
        // sends all tags kept by then.
        Refresh();
        Refresh();

        Assert.Equal(["news True", "finish", "news False", "finish", "news False", "finish"], outcomes);
        var kept = File.ReadAllText(TagPath).Split('\n');
        Assert.Contains(kept, tag => tag.EndsWith("-br\"", StringComparison.Ordinal));
        // Sends the kept tags as one list. The unrelated tag on the next line must get 200, which
        // rules out a server that answers 304 to just any condition.
        Assert.Equal(304, Served(string.Join(", ", kept)).Status);
        Assert.Equal(200, Served("\"another\"").Status);
    }

    /// <summary>The status and tag of the app-data document's answer to a GET with that If-None-Match.</summary>
    private (long Status, string? Tag) Served(string? ifNoneMatch)
    {
        using var request = WebRequest.Get(ServerInterface.GetAppDataServerUrl());
        if (ifNoneMatch != null)
        {
            request.SetRequestHeader("If-None-Match", ifNoneMatch);
        }
        request.Send();
        // Send only starts the request; the app has to run until it is done before status and
        // headers can be read.
        app.RunUntil(() => request.IsDone);
        return (request.ResponseCode, request.GetResponseHeader("ETag"));
    }

    [Fact]
    public void ATagLeftWithoutItsStoredCopyIsNotSent()
    {
        // Leaves a tag that describes a text no longer on disk. Sending it could bring a 304 for a
        // document the app does not have, so the install must copy the built-in document and drop
        // the tag.
        File.Delete(StoredPath);
        File.WriteAllText(TagPath, "\"t1\"");
        server.Answer(DocumentPath, AppData("", stamp: "built-in"), entityTag: "\"t1\"");

        store.InstallStoredDocument();
        Refresh();

        Assert.Equal(["news False", "finish"], outcomes);
        Assert.Equal([null], server.IfNoneMatchReceived);
        // The answer's own "t1" is not kept either: its stamp equals the stored one, but its text,
        // without book "a", differs.
        Assert.False(File.Exists(TagPath));
    }

    [Fact]
    public void AnHttpErrorReportsTheTransportsText()
    {
        // No answer is registered for the document's path, so the server replies 404.
        Refresh();

        // A failed refresh gives one error entry and still ends with "finish", so callers can rely
        // on the last callback.
        Assert.Equal(2, outcomes.Count);
        Assert.StartsWith("error ", outcomes[0]);
        Assert.Contains("404", outcomes[0]);
        Assert.DoesNotContain("Invalid data from request", outcomes[0]);
        Assert.Equal("built-in", store.lastModif);
    }

    [Fact]
    public void ABodyThatIsNotJsonIsInvalidData()
    {
        // A successful status with an HTML body, as a maintenance page would give, so the failure
        // comes from parsing and not from the transport.
        server.Answer("/api/app_data_v3.json", "<html>maintenance</html>", contentType: "text/html");

        Refresh();

        Assert.StartsWith("error Invalid data from request", outcomes[0]);
        // The fixed prefix alone is not enough; some detail of the cause must follow it.
        Assert.True(outcomes[0].Length > "error Invalid data from request".Length);
        Assert.Equal("finish", outcomes[1]);
        Assert.Contains("\"built-in\"", File.ReadAllText(StoredPath));
    }

    /// <summary>
    /// Pairs of a document and a text its error message must contain. Each has a stamp other than
    /// "built-in", so a refresh cannot pass it over as unchanged. The faults sit at different
    /// depths: a book without path, a unity_version with no minor or no number at all, a book that
    /// is not an object, and top-level members of the wrong type.
    /// </summary>
    public static TheoryData<string, string> HostileDocuments => new()
    {
        { AppData(""" "bad": {"index":1,"bundles":{"android":[]},"book_versions":{}} """, stamp: "stamp-3"), "path" },
        { AppData($$""" "b": {{Book("b", $$""" "en": {{Edition("en")}} """, """[{"unity_version":"2021","version":3,"url":"/b.zip"}]""")}} """, stamp: "stamp-3"), "2021" },
        { AppData($$""" "b": {{Book("b", $$""" "en": {{Edition("en")}} """, """[{"unity_version":"","version":3,"url":"/b.zip"}]""")}} """, stamp: "stamp-3"), "\"b\"" },
        { AppData($$""" "b": {{Book("b", $$""" "en": {{Edition("en")}} """, """[{"unity_version":"x","version":3,"url":"/b.zip"}]""")}} """, stamp: "stamp-3"), "\"b\"" },
        { AppData($$""" "b": {{Book("b", $$""" "en": {{Edition("en")}} """)}}, "c": 5 """, stamp: "stamp-3"), "" },
        { """{"book_list":{},"translations":7,"faq":{},"last_modification":"stamp-3"}""", "translations" },
        { """{"book_list":[],"translations":{},"faq":{},"last_modification":"stamp-3"}""", "book_list" },
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void ANewDocumentThatFailsIsNeitherInstalledNorStored(string document, string named)
    {
        // Read before the refresh, to show afterwards that the stored text is still the same.
        var stored = File.ReadAllText(StoredPath);
        server.Answer("/api/app_data_v3.json", document);

        Refresh();

        Assert.StartsWith("error Invalid data from request", outcomes[0]);
        Assert.Contains(named, outcomes[0]);
        Assert.Equal("finish", outcomes[1]);
        Assert.Equal(stored, File.ReadAllText(StoredPath));
        // Installation is all or nothing. The document whose translations are a number has a
        // valid, empty book list, yet book "a" must stay, as must the stamp, the texts and the
        // base url.
        Assert.Equal(["a"], store.library.books.Select(book => book.path));
        Assert.Equal("built-in", store.lastModif);
        Assert.Equal("Hello", Translation.GetTextTranslated("hello"));
        Assert.Equal(server.BaseUrl, store.library.bundlesBaseUrl);
    }

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    [InlineData("garbage {", "")]
    [InlineData("", "")]
    [InlineData("{\"book_list\":{\"a\":{\"path\":\"a\",", "")]
    public void AStoredDocumentThatFailsIsSetAsideAndTheBuiltInOneTakesItsPlace(string document, string named)
    {
        // The expected message part matters only to the refresh test; the parameter is here
        // because both tests share the same data.
        _ = named;
        File.WriteAllText(StoredPath, document);
        // A tag belonging to the damaged text, which must go when that text is set aside.
        File.WriteAllText(TagPath, "\"t1\"");

        store.InstallStoredDocument();

        Assert.Equal(["a"], store.library.books.Select(book => book.path));
        Assert.Equal("Hello", Translation.GetTextTranslated("hello"));
        // No stamp is remembered after a fallback, so the next refresh installs whatever valid
        // document the server sends, even one with the built-in stamp.
        Assert.Null(store.lastModif);
        Assert.Contains(app.LogTexts(Platform.Diagnostics.LogLevel.Error), line => line.StartsWith("Cannot install the stored app data", StringComparison.Ordinal));
        // The damaged text is moved aside unchanged, under a name of its own, so it can still be
        // examined.
        Assert.Equal(document, File.ReadAllText(Assert.Single(Directory.GetFiles(app.Folders.PersistentDataPath, "app_data_v3.json.damaged-*"))));
        Assert.Contains("\"built-in\"", File.ReadAllText(StoredPath));
        Assert.False(File.Exists(TagPath));

        // Uses the stamp "built-in" on purpose, with book "b" in place of "a". Were the stamp
        // still remembered, this refresh would report no news and leave "a" installed.
        server.Answer("/api/app_data_v3.json", AppData($$""" "b": {{Book("b", $$""" "en": {{Edition("en")}} """)}} """, stamp: "built-in"), entityTag: "\"t1\"");
        Refresh();
        Assert.Equal(["news True", "finish"], outcomes);
        Assert.Equal([null], server.IfNoneMatchReceived);
        Assert.Equal(["b"], store.library.books.Select(book => book.path));

        // Damages the stored copy again, this time for a full app start. It must not throw, and
        // the second damaged copy must get its own file instead of replacing the first.
        File.WriteAllText(StoredPath, document);
        Assert.Null(Record.Exception(() => app.StartApp()));
        Assert.Equal(2, Directory.GetFiles(app.Folders.PersistentDataPath, "app_data_v3.json.damaged-*").Length);
    }

    [Fact]
    public void OfflineWithADamagedStoredDocumentTheLibraryShowsTheDownloadedBooksOfTheBuiltInOne()
    {
        // JSON cut off in the middle of a book, as a broken write would leave it.
        File.WriteAllText(StoredPath, """{"book_list":{"a":{"path":"a","index":1,"bundles":{"android":[{"unity_version":"x",""");
        // Records book "a" as downloaded, which is what makes it show up among the user's own
        // books.
        File.WriteAllText(Library.BundleVersionPath(), """{"a":{"url":"/bundles/book.zip","version":3}}""");
        app.Device.InternetReachability = NetworkReachability.NotReachable;
        // Agreement, language and country are set beforehand, because the test taps nothing on the
        // way to the library.
        Engine.Preferences.SetString("privacy_policy_agreement", "agree");
        Engine.Preferences.SetString("language", "fr");
        Engine.Preferences.SetString("country", "fr");

        app.StartApp();
        app.RunUntil(() => app.IsShowing("LibraryCanvas"));

        Assert.Equal(["Book a", "QrCodeButton"], app.Tiles("YourLibrary"));
        Assert.Equal("Hello", Translation.GetTextTranslated("hello"));
    }

    [Fact]
    public void AnUnreachableServerFailsAfterTheConnectTimeOutWithTheTransportsText()
    {
        // A loopback port on which this test runs no server, so the failure happens while
        // connecting and no HTTP status exists.
        AppSettings.ServerUrl = "http://127.0.0.1:1";

        Refresh();

        Assert.StartsWith("error ", outcomes[0]);
        Assert.DoesNotContain("Invalid data from request", outcomes[0]);
    }
}
