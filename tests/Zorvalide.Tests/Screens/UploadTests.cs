/*
 * Follows a colouring or a whole story from the upload pop-up to the shared link, or to the
 * failure panel. Publish serves a book, writes page photographs to disk and opens the book on its
 * screen; a test then opens a pop-up, sends it and runs frames until the share sheet or the
 * failure panel appears. Successful uploads go to the real catalogue server and are checked in its
 * database and on its public page. For odd answers, stalls and dropped connections, the server
 * address is switched to a raw socket server, after Publish because the book still comes from the
 * real one.
 */
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Data.Sqlite;
using Microsoft.Net.Http.Headers;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Textures;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.CatalogueSite;

namespace Zorvalide.Tests.Screens;

/// <summary>The upload pop-ups and the share sheet in the whole app: a book of one three-page story served by the real
/// catalogue server, and a raw socket server for the answers no real server gives.</summary>
public sealed class UploadTests : IDisposable
{
    private const string FailPrefix = "Ton coloriage n'a pas pu être envoyé:\n";

    /// <summary>
    /// The order matters: a page's position here selects its picture in Photo and its place in the
    /// story's colourings.
    /// </summary>
    private static readonly string[] PagePaths = ["page1", "page2", "page3"];

    private readonly TestApp app = new();
    private readonly CatalogueSite site;

    public UploadTests() => site = new CatalogueSite(app);

    public void Dispose()
    {
        site.Dispose();
        app.Dispose();
    }

    private AnimationPlayer Player => (AnimationPlayer)app.Screen(ScreenName.Player);

    /// <summary>
    /// Available once Publish has brought up the book screen, since the rows belong to the shown
    /// book.
    /// </summary>
    private StoryRow Story => app.BookScreen.bookContent.stories[0];

    /// <summary>
    /// Looked up afresh on each read, so null means that no sheet is open at that moment.
    /// </summary>
    private SceneObject? ShareSheet => app.HeadlessHost.Scene.Find("PopUpHolder")?.FindChild("ShareSheet");

    [Fact]
    public void AColouringSentFromItsCreditsIsStoredAndItsLinkIsSharedAndCopied()
    {
        Publish("page1", "page2", "page3");
        // Markup and an accent in the name show that it is stored as typed and escaped only where
        // the page displays it.
        UsersManager.UpdateUserName("<b>Léa & Tom</b>");
        // Row 1 is "page2". Its animation is played to the end, because the export button belongs
        // to the credits.
        Story.coloringRows[1].PlayButtonClick();
        app.RunUntil(() => Player.creditCanvas.buttons.ActiveSelf && Player.creditCanvas.Group.Alpha == 1, 30);

        Assert.True(app.HeadlessHost.Press("AnimationPlayer/CreditCanvas/Buttons/ExportButton"));
        var popUp = Player.creditCanvas.SceneObject.FindChild("ColoringUploadPopUp")!.GetComponent<ColoringUploadPopUp>()!;
        Assert.Same(Story.story.colorings[1], popUp.coloring);
        Assert.Equal("Envoyer mon coloriage ?", popUp.title.Content);
        AssertPanels(popUp, preUpload: true, uploading: false, failed: false, back: true);
        // The ring already shows its minimum before anything is sent.
        Assert.Equal(UploadPopUp.MinimumProgress, popUp.progressBar.TargetFill);

        Assert.True(popUp.SceneObject.FindChild("Card/PreUpload/UploadButton")!.GetComponent<Zorvalide.Platform.UI.Button>()!.Press());
        Assert.Equal("Envoi en cours…", popUp.title.Content);
        AssertPanels(popUp, preUpload: false, uploading: true, failed: false, back: false);
        app.RunUntil(() => ShareSheet != null);

        Assert.Equal("C'est envoyé ! Tu peux partager le lien.", popUp.title.Content);
        // The way back stays hidden after a success: the pop-up leaves by itself a little later.
        Assert.False(popUp.backButton.ActiveSelf);
        Assert.Equal(1, popUp.progressBar.TargetFill);
        var sheet = ShareSheet!.GetComponent<ShareSheet>()!;
        Assert.Equal("Share", sheet.title.Content);
        Assert.Equal("Regarde mon coloriage animé !", sheet.subject.Content);
        var link = sheet.link.Content;
        Assert.StartsWith(site.BaseUrl + "/coloring/", link, StringComparison.Ordinal);
        Assert.True(ShareSheet!.FindChild("Card/CopyButton")!.GetComponent<Zorvalide.Platform.UI.Button>()!.Press());
        Assert.Equal(link, app.Device.Clipboard);
        Assert.Equal("Lien copié !", sheet.copyLabel.Content);

        // The pop-up closes itself within about a second of success, and the share sheet, which
        // hangs under another parent, must outlive it.
        app.HeadlessHost.RunFor(1.05f);
        Assert.Null(Player.creditCanvas.SceneObject.FindChild("ColoringUploadPopUp"));
        Assert.NotNull(ShareSheet);
        Assert.True(app.HeadlessHost.Press("PopUpHolder/ShareSheet/Card/CloseButton"));
        // The closed sheet is gone from the scene after the next frame.
        app.HeadlessHost.Step();
        Assert.Null(ShareSheet);

        var row = Assert.Single(Uploads("SELECT kind, app_key, name, country, language, book_path, page_path, is_public FROM uploads"));
        // The info screen's check box stored its default when the app started.
        Assert.Equal(["coloring", UsersManager.GetUserAppId(), "<b>Léa & Tom</b>", "fr", "fr", "dinos", "page2", "false"], row.Cast<string>());
        var (page, pictures) = Fetch(link);
        // The stored name comes back as text: the tags are escaped and the é is written as a
        // character reference.
        Assert.Contains("&lt;b&gt;L&#xE9;a &amp; Tom&lt;/b&gt;", page, StringComparison.Ordinal);
        Assert.Equal([Photo(1)], pictures);
    }

    [Fact]
    public void AStorySendsThePagesCompletedWhenItIsSentInPageOrder()
    {
        Publish("page1", "page3");
        Engine.Preferences.SetString("share_public", "true");
        Story.ExportAllColorings();
        var popUp = app.BookScreen.SceneObject.FindChild("StoryUploadPopUp")!.GetComponent<StoryUploadPopUp>()!;
        Assert.Equal(2, popUp.coloringsToUpload.Count);
        Assert.Equal(2, popUp.previews!.Children.Count);

        // The second page is photographed while the pop-up is open, after it counted two. Three
        // pictures arrive in page order, so the completed pages are gathered again when the upload
        // starts and not taken from the opening count.
        TakePhoto("page2");
        popUp.ClickUpload();
        app.RunUntil(() => ShareSheet != null);

        var link = ShareSheet!.GetComponent<ShareSheet>()!.link.Content;
        Assert.StartsWith(site.BaseUrl + "/story/", link, StringComparison.Ordinal);
        var row = Assert.Single(Uploads("SELECT kind, is_public, story_version_id, files FROM uploads"));
        // The 7 is the id of the story's version from the published document, not that of the
        // book's edition, which is 101.
        Assert.Equal(["story", "true", "7"], row.Take(3).Cast<string>());
        Assert.Contains("page1", (string)row[3], StringComparison.Ordinal);
        var (_, pictures) = Fetch(link);
        Assert.Equal([Photo(0), Photo(1), Photo(2)], pictures);
        app.HeadlessHost.RunFor(1.05f);
        Assert.Null(app.BookScreen.SceneObject.FindChild("StoryUploadPopUp"));
    }

    /// <summary>
    /// The title gives the number of photographed pages, and the noun stays plural even for 1. The
    /// message compares that number with the story's three pages and changes its wording when none
    /// is missing.
    /// </summary>
    [Theory]
    [InlineData("page1,page3", "Envoyer mes 2 coloriages", "Tu as colorié 2 pages sur 3. Envoyer quand même ?")]
    [InlineData("page2", "Envoyer mes 1 coloriages", "Tu as colorié 1 pages sur 3. Envoyer quand même ?")]
    [InlineData("page1,page2,page3", "Envoyer mes 3 coloriages", "Envoyer les 3 coloriages de cette histoire ?")]
    public void TheStoryPopUpCountsTheCompletedPages(string photographed, string title, string message)
    {
        Publish(photographed.Split(','));

        Story.ExportAllColorings();

        var popUp = app.BookScreen.SceneObject.FindChild("StoryUploadPopUp")!.GetComponent<StoryUploadPopUp>()!;
        Assert.Equal(title, popUp.title.Content);
        Assert.Equal(message, popUp.coloringCountMessage.Content);
        AssertPanels(popUp, preUpload: true, uploading: false, failed: false, back: true);
    }

    [Fact]
    public void FormsCarryTheUserFieldsThenTheUploadsFieldsAndFilesInOrder()
    {
        var requests = new List<(string Head, byte[] Body)>();
        using var raw = new RawUploadServer(async (server, _, stream) =>
        {
            var head = await server.ReadHeadAsync(stream);
            var body = await server.ReadBodyAsync(stream, RawUploadServer.ContentLength(head));
            // The server's handler runs beside the test's own thread, so the list is guarded while
            // it is filled.
            lock (requests)
            {
                requests.Add((head, body));
            }
            // One answer serves both uploads: a colouring takes its address from "link", a story
            // from "story_url".
            await server.AnswerAsync(stream, 200, "OK", "application/json", """{"code":1,"link":"http://x/c/1","story_url":"http://x/s/1"}""");
        });
        Publish("page1", "page3");
        // Switched only after Publish, which still needs the catalogue server to list and download
        // the book.
        AppSettings.ServerUrl = raw.BaseUrl;
        Engine.Preferences.SetString("share_public", "");

        var coloring = Upload<ColoringUploadPopUp>(popUp => popUp.SetUp(Story.story.colorings[2]));
        Engine.Preferences.SetString("share_public", "true");
        var story = Upload<StoryUploadPopUp>(popUp => popUp.SetUp(Story.story));

        Assert.Equal(2, requests.Count);
        var key = UsersManager.GetUserAppId();
        Assert.NotEqual("", key);
        Assert.StartsWith("POST /api/upload_coloring/ HTTP/1.1\r\n", requests[0].Head, StringComparison.Ordinal);
        // The order is compared as well as the content: user fields, then the upload's own fields,
        // then the file. A single colouring names its book and page in fields and sends its file
        // as "coloring".
        Assert.Equal(
            [$"app_key={key}", "name=no_name", "country=fr", "language=fr", "book_path=dinos", "page_path=page3", "is_public=",
                $"coloring: coloring.png image/png {Photo(2).Length}"],
            Sections(requests[0]).Select(section => section.Text));
        Assert.Equal(Photo(2), Sections(requests[0])[^1].Content);
        Assert.StartsWith("POST /api/upload_colorings/ HTTP/1.1\r\n", requests[1].Head, StringComparison.Ordinal);
        // A story sends no book or page field: each file's field name is its page path. The
        // unphotographed "page2" is left out instead of being sent empty.
        Assert.Equal(
            [$"app_key={key}", "name=no_name", "country=fr", "language=fr", "is_public=true", "story_version_id=7",
                $"page1: coloring.png image/png {Photo(0).Length}", $"page3: coloring.png image/png {Photo(2).Length}"],
            Sections(requests[1]).Select(section => section.Text));
        Assert.Equal("http://x/c/1", coloring);
        Assert.Equal("http://x/s/1", story);
    }

    /// <summary>
    /// The second value is the reason shown under the prefix. It is empty for "no code", where
    /// nothing more is displayed, and for "dropped halfway", where the wording comes from the
    /// platform and is only checked for being there.
    /// </summary>
    [Theory]
    [InlineData("refused", "Connection refused")]
    [InlineData("error status", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("refusal", "Trop de coloriages aujourd'hui")]
    [InlineData("html", "The server's answer could not be read.")]
    [InlineData("not an object", "The server's answer could not be read.")]
    [InlineData("no code", "")]
    [InlineData("no link", "The server's answer has no \"link\".")]
    [InlineData("dropped halfway", "")]
    public void AFailedUploadEndsOnTheFailurePanelWithItsReason(string fault, string reason)
    {
        using var raw = new RawUploadServer(async (server, socket, stream) =>
        {
            var head = await server.ReadHeadAsync(stream);
            if (fault == "dropped halfway")
            {
                // Reads a small part of the body and then cuts the connection, so the client fails
                // while sending and not while waiting for an answer.
                await server.ReadBodyAsync(stream, 100_000);
                RawUploadServer.Drop(socket);
                return;
            }
            await server.ReadBodyAsync(stream, RawUploadServer.ContentLength(head));
            // What matches none of the named faults is answered as "no link": a success code
            // without an address. The "refused" case never gets here, as it is sent to another
            // port.
            var (status, phrase, type, body) = fault switch
            {
                "error status" => (500, "Internal Server Error", "text/plain", "boom"),
                "refusal" => (200, "OK", "application/json", """{"code":0,"message":"Trop de coloriages aujourd\u0027hui"}"""),
                "html" => (200, "OK", "text/html", "<!DOCTYPE html><html><body><h1>Proxy error</h1></body></html>"),
                "not an object" => (200, "OK", "application/json", "[1]"),
                "no code" => (200, "OK", "application/json", """{"link":"http://x/c/1"}"""),
                _ => (200, "OK", "application/json", """{"code":1}"""),
            };
            await server.AnswerAsync(stream, status, phrase, type, body);
        });
        Publish("page1");
        AppSettings.ServerUrl = fault == "refused" ? ClosedPortUrl() : raw.BaseUrl;
        if (fault == "dropped halfway")
        {
            // Written over the small photograph after Publish. At 16 MiB, far more than the
            // 100,000 bytes the server reads, the transfer is still under way when the connection
            // drops.
            File.WriteAllBytes(PhotoPath("page1"), RandomBytes(16 << 20));
        }

        var popUp = NewPopUp<ColoringUploadPopUp>();
        popUp.SetUp(Story.story.colorings[0]);
        popUp.ClickUpload();
        app.RunUntil(() => popUp.uploadFail.ActiveSelf, 30);

        AssertPanels(popUp, preUpload: false, uploading: false, failed: true, back: true);
        Assert.Equal("L'envoi a échoué", popUp.title.Content);
        // A prefix match, because the texts for connection faults may go on after the expected
        // words. The other faults are compared in full below.
        Assert.StartsWith(FailPrefix + reason, popUp.errorMessage.Content, StringComparison.Ordinal);
        var shown = popUp.errorMessage.Content[FailPrefix.Length..];
        if (fault is "refused" or "dropped halfway")
        {
            Assert.NotEqual("", shown);
        }
        else
        {
            Assert.Equal(reason, shown);
        }
        // The reason shown to the user must also reach the error log.
        Assert.Contains(shown, app.LogTexts(LogLevel.Error));
        Assert.Null(ShareSheet);
        Assert.True(popUp.backButton.GetComponent<Zorvalide.Platform.UI.Button>()!.Press());
        app.HeadlessHost.Step();
        Assert.Null(app.HeadlessHost.Scene.Find("ColoringUploadPopUp"));
    }

    [Fact]
    public void ARefusalOfTheCatalogueServerShowsItsMessage()
    {
        Publish("page1");
        // Replaces the photograph after Publish. The app sends the bytes without checking them, so
        // the refusal comes from the server, and no row may be stored for it.
        File.WriteAllBytes(PhotoPath("page1"), "not a picture"u8.ToArray());

        var popUp = NewPopUp<ColoringUploadPopUp>();
        popUp.SetUp(Story.story.colorings[0]);
        popUp.ClickUpload();
        app.RunUntil(() => popUp.uploadFail.ActiveSelf);

        Assert.Equal(FailPrefix + "The file \"coloring\" is not a PNG image.", popUp.errorMessage.Content);
        Assert.Empty(Uploads("SELECT id FROM uploads"));
    }

    [Fact]
    public void TheRingFollowsTheUploadBetweenATenthAndWholeWhileFramesGoOn()
    {
        // Holds the server back after the request's head. With the body unread, a 32 MiB upload
        // fills the socket buffers and stalls, so the ring stands still partway until the test
        // lets go.
        using var release = new SemaphoreSlim(0);
        using var raw = new RawUploadServer(async (server, _, stream) =>
        {
            var head = await server.ReadHeadAsync(stream);
            await release.WaitAsync(server.Stopping);
            await server.ReadBodyAsync(stream, RawUploadServer.ContentLength(head));
            await server.AnswerAsync(stream, 200, "OK", "application/json", """{"code":1,"link":"http://x/c/1"}""");
        });
        Publish("page1");
        AppSettings.ServerUrl = raw.BaseUrl;
        File.WriteAllBytes(PhotoPath("page1"), RandomBytes(32 << 20));
        var popUp = NewPopUp<ColoringUploadPopUp>();
        popUp.SetUp(Story.story.colorings[0]);
        var shown = new List<float>();

        popUp.ClickUpload();
        app.RunUntil(() =>
        {
            shown.Add(popUp.progressBar.TargetFill);
            // More than 120 looks with the server held: the frames keep running although the
            // upload cannot move on.
            return shown[^1] > 0.1f && shown.Count > 120;
        }, 30);
        var whileHeld = shown[^1];
        release.Release();
        app.RunUntil(() =>
        {
            shown.Add(popUp.progressBar.TargetFill);
            return ShareSheet != null;
        }, 30);

        // Below 0.99 while the server has not read the body: the ring must not look finished when
        // most of the bytes are still waiting.
        Assert.InRange(whileHeld, 0.1f, 0.99f);
        Assert.All(shown, value => Assert.InRange(value, UploadPopUp.MinimumProgress, 1));
        // Equal to its own sorted copy, so the ring never moves backwards.
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(1, shown[^1]);
    }

    /// <summary>
    /// Anything below a tenth is shown as 0.1 and anything above 1 as 1. NaN needs care of its own:
    /// it compares false with every number, so a plain clamp would let it through, and here it must
    /// give 0.1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.1f)]
    [InlineData(0f, 0.1f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.42f, 0.42f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0.1f)]
    public void TheRingNeverLooksEmpty(float progress, float shown)
    {
        Publish("page1");
        var popUp = NewPopUp<ColoringUploadPopUp>();

        popUp.SetProgress(progress);

        Assert.Equal(shown, popUp.progressBar.TargetFill);
    }

    [Fact]
    public void LeavingTheScreenMidUploadClosesThePopUpAndCancelsItsTransfer()
    {
        // Reads the request but never answers, so the upload cannot succeed before the test leaves
        // the screen.
        using var raw = new RawUploadServer(async (server, _, stream) =>
        {
            var head = await server.ReadHeadAsync(stream);
            await server.ReadBodyAsync(stream, RawUploadServer.ContentLength(head));
        });
        Publish("page1");
        AppSettings.ServerUrl = raw.BaseUrl;
        File.WriteAllBytes(PhotoPath("page1"), RandomBytes(32 << 20));
        Story.ExportAllColorings();
        var popUp = app.BookScreen.SceneObject.FindChild("StoryUploadPopUp")!.GetComponent<StoryUploadPopUp>()!;
        popUp.ClickUpload();
        // Leaves only once bytes are known to be moving, so that a running transfer is cancelled
        // and not one about to start.
        app.RunUntil(() => popUp.progressBar.TargetFill > 0.1f);

        Engine.Scene.FindComponent<Zorvalide.Platform.UI.UIInput>()!.BackKey();
        app.RunUntil(() => app.IsShowing(ScreenName.Library));

        Assert.Null(app.BookScreen.SceneObject.FindChild("StoryUploadPopUp"));
        // The server sees its client disappear, which shows that the transfer was really cut and
        // not just its pop-up closed.
        app.RunUntil(() => raw.ClientGone.Task.IsCompleted);
        Assert.Null(ShareSheet);
        // Cancelling by leaving is no failure, so nothing may be logged as an error.
        Assert.Empty(app.LogTexts(LogLevel.Error));
    }

    /// <summary>Opens an upload pop-up under the book screen, runs its upload to the share sheet and returns the shared link.</summary>
    private string Upload<T>(Action<T> setUp) where T : UploadPopUp
    {
        var popUp = NewPopUp<T>();
        setUp(popUp);
        popUp.ClickUpload();
        app.RunUntil(() => ShareSheet != null);
        var link = ShareSheet!.GetComponent<ShareSheet>()!.link.Content;
        // The sheet must be closed and the pop-up given its second to leave. Otherwise the next
        // call would find this sheet at once and return the old link.
        app.HeadlessHost.Press("PopUpHolder/ShareSheet/Card/CloseButton");
        app.HeadlessHost.RunFor(1.05f);
        return link;
    }

    /// <summary>
    /// The resource is looked up by the type's own name, so a pop-up class and its resource must be
    /// named alike.
    /// </summary>
    private T NewPopUp<T>() where T : UploadPopUp =>
        Engine.Resources.Instantiate(typeof(T).Name, app.BookScreen.SceneObject).GetComponent<T>()!;

    private static void AssertPanels(UploadPopUp popUp, bool preUpload, bool uploading, bool failed, bool back)
    {
        Assert.Equal(preUpload, popUp.preUpload.ActiveSelf);
        Assert.Equal(uploading, popUp.uploading.ActiveSelf);
        Assert.Equal(failed, popUp.uploadFail.ActiveSelf);
        Assert.Equal(back, popUp.backButton.ActiveSelf);
    }

    /// <summary>The multipart sections of a request as "name=value" or "name: file-name type length", with their bytes.</summary>
    private static List<(string Text, byte[] Content)> Sections((string Head, byte[] Body) request)
    {
        // The 13 characters cut off are "Content-Type:". The header's name is matched without
        // regard to case, as HTTP allows.
        var type = request.Head.Split("\r\n").First(line => line.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))[13..].Trim();
        var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(type).Boundary).Value!;
        var reader = new MultipartReader(boundary, new MemoryStream(request.Body));
        var sections = new List<(string, byte[])>();
        // The reader returns null after the last section. Each body is copied at once, because
        // moving to the next section consumes what is left of the current one.
        while (reader.ReadNextSectionAsync().GetAwaiter().GetResult() is { } section)
        {
            using var content = new MemoryStream();
            section.Body.CopyTo(content);
            var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
            var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value;
            // A section with a file name is described by its type and length, any other by its
            // value as UTF-8 text. Both keep their raw bytes for exact comparison.
            sections.Add((disposition.FileName.HasValue
                ? $"{name}: {HeaderUtilities.RemoveQuotes(disposition.FileName).Value} {section.ContentType} {content.Length}"
                : name + "=" + Encoding.UTF8.GetString(content.ToArray()), content.ToArray()));
        }
        return sections;
    }

    /// <summary>Serves the book "dinos" of one story (id 7) of three pages, photographs <paramref name="photographed"/> and opens it on the book screen.</summary>
    private void Publish(params string[] photographed)
    {
        foreach (var page in PagePaths)
        {
            site.Page("dinos", page);
        }
        var pages = string.Join(",", PagePaths.Select(page =>
            "{\"path\":\"" + page + "\",\"name\":\"" + page + "\",\"versions\":{\"fr\":{\"title\":\"Page " + page + "\",\"export\":true,\"record\":true}}}"));
        // With three dollar signs only triple braces insert a value, so the single and double
        // braces of the JSON stand as they are.
        site.Pack("dinos").File("/covers/dinos/fr.png", Photo(0))
            .Document(Book("dinos", Edition("dinos", "fr", "fr", 101), $$$"""[{"versions":{"fr":{"id":7,"title":"Les dinos","record":true,"export":true}},"pages":[{{{pages}}}]}]"""));
        // The photographs are on disk before the app starts, so the story's rows find these pages
        // completed when the book opens.
        foreach (var page in photographed)
        {
            TakePhoto(page);
        }
        app.StartOnLibrary(country: "fr");
        app.TapTile("AvailableBooks", "dinos");
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        app.DownloadShownBook();
    }

    private void TakePhoto(string page)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PhotoPath(page))!);
        // Overwrites any photograph already there. A page missing from PagePaths would give the
        // index -1, so only those names may be passed.
        File.WriteAllBytes(PhotoPath(page), Photo(Array.IndexOf(PagePaths, page)));
    }

    private string PhotoPath(string page) => app.DataPath($"0/books/dinos/{page}/photo.png");

    /// <summary>A small picture of its own for each page.</summary>
    private static byte[] Photo(int page) => Png(6 + page, 8, new Color32((byte)(60 * page), 30, 120, 255));

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // Seeded with the count, so a given size yields the same bytes on each run. They form no
        // picture, which does not matter to the raw server.
        new Random(count).NextBytes(bytes);
        return bytes;
    }

    /// <summary>An address on 127.0.0.1 where nothing listens.</summary>
    private static string ClosedPortUrl()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped, connecting to
        // that port is refused.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>
    /// Runs a query on the server's own database. The connection is read-only, so it cannot create
    /// or change the file, and unpooled, so it does not hold the file open afterwards.
    /// </summary>
    private List<object[]> Uploads(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(site.Root, "storage", "uploads.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            // A new array for each row, because GetValues fills the array it is given and a shared
            // one would leave all rows equal to the last.
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The page at a shared link and the pictures it shows, in its order.</summary>
    private (string Page, List<byte[]> Pictures) Fetch(string link)
    {
        using var client = new HttpClient();
        var page = client.GetStringAsync(link).GetAwaiter().GetResult();
        // Each part after a src=" begins with a picture's path, which ends at the next quote. The
        // paths are put behind the server's address, so the page must use addresses relative to
        // its root.
        var pictures = page.Split("src=\"").Skip(1).Select(part => client.GetByteArrayAsync(site.BaseUrl + part.Split('"')[0]).GetAwaiter().GetResult()).ToList();
        return (page, pictures);
    }
}
