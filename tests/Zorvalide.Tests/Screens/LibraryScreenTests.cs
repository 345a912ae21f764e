/*
 * Drives the library screen of a running app and checks what its lists, pop-ups, covers and
 * refresh do. The constructor fills a catalogue site that belongs to the app under test, and a
 * test may change its document or files before or after the start. The start helper then brings up
 * the library, and the tests tap tiles or move the scroll content and run frames until a state is
 * reached. Results are read from the scene objects, from the app's log and from the files it
 * writes, so anything a test wants on disk beforehand must be written before the start.
 */
using System.Numerics;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.CatalogueSite;

namespace Zorvalide.Tests.Screens;

/// <summary>The library against a real catalogue server: listing, opening, downloading, countries, covers and the pull-to-refresh.</summary>
public sealed class LibraryScreenTests : IDisposable
{
    private static readonly byte[] Cover = Png(6, 8, new Color32(30, 120, 200, 255));

    private readonly TestApp app = new();
    private readonly CatalogueSite site;

    public LibraryScreenTests()
    {
        // The site is built on the app, so the app has to exist first; disposal goes the other way
        // round.
        site = new CatalogueSite(app);
        // dinos has a French and an English edition and a package to download, ocean an English
        // edition alone. That difference is what lets a start in "fr" list dinos and nothing else.
        site.Page("dinos", "page1").Source("dinos", "infos.json", "{}").Pack("dinos")
            .File("/covers/dinos/fr.png", Cover).File("/covers/dinos/en.png", Cover).File("/covers/ocean/en.png", Cover)
            .Document(Book("dinos", Edition("dinos", "fr", "fr", 101) + "," + Edition("dinos", "en", "en", 102),
                """[{"versions":{"fr":{"id":7,"title":"Les dinos"}},"pages":[{"path":"page1","name":"Dino","versions":{"fr":{"title":"Le dino"}}}]}]""")
                + "," + Book("ocean", Edition("ocean", "en", "en", 201)));
    }

    public void Dispose()
    {
        site.Dispose();
        app.Dispose();
    }

    private LibraryCanvas Screen => app.LibraryScreen;

    [Fact]
    public void AFreshStartListsTheCatalogueOfTheStoredCountry()
    {
        app.StartOnLibrary(country: "fr");

        Assert.Equal(["Book dinos"], app.Tiles("AvailableBooks"));
        Assert.Equal(["QrCodeButton"], app.Tiles("YourLibrary"));
        Assert.True(Screen.startTextHelperHolder.ActiveSelf);
        Assert.False(Screen.libraryTitle.ActiveSelf);
        Assert.False(Screen.emptyCatalogueNotice.ActiveSelf);
        Assert.Same(Country.GetFlag("fr"), Screen.selectedCountry.Sprite);
        // The sequences are compared in order, so the flags must stand in the panel in the order
        // in which the country codes are returned.
        Assert.Equal(Country.GetAvailableOtherCountryCode().Select(Country.GetFlag),
            Screen.countrySelectionPanel.Children.Select(flag => flag.GetComponent<Image>()!.Sprite));
        Assert.False(Screen.countrySelectionPanel.ActiveSelf);
    }

    [Fact]
    public void ADownloadedBookMovesToTheUsersBooksAndItsPackageIsLoadedBeforeItOpensAgain()
    {
        app.StartOnLibrary(country: "fr");
        app.TapTile("AvailableBooks", "dinos");
        app.RunUntil(() => app.IsShowing("BookCanvas"));
        // The book is kept in a local because the library clears its selection on the way back,
        // while the later checks still need this same object.
        var book = app.Library.selectedBook!;
        Assert.Equal("dinos", book.path);
        Assert.True(app.BookScreen.downloadButton.ActiveSelf);
        Assert.False(app.BookScreen.bookContent.SceneObject.ActiveSelf);

        var progress = new List<float>();
        app.BookScreen.ClickDownload();
        Assert.False(app.BookScreen.downloadButton.ActiveSelf);
        // The condition doubles as a probe: at each poll it notes the fill of the progress bar
        // before it looks for the book's content. The notes must hold a value strictly between 0
        // and 1, which shows that the bar moved during the download rather than jumping from empty
        // to done.
        app.RunUntil(() =>
        {
            progress.Add(app.BookScreen.progressBar.Fill);
            return app.BookScreen.bookContent.SceneObject.ActiveSelf;
        });
        Assert.Contains(progress, fill => fill > 0 && fill < 1);
        Assert.Equal(0, app.BookScreen.progressBar.Fill);
        Assert.Contains("\"dinos\":{\"url\":\"/bundles/dinos_v1.zip\",\"version\":1}", File.ReadAllText(Library.BundleVersionPath()));
        // The downloaded book stands before the QR code button, which stays the last tile of the
        // user's own list.
        Assert.Equal(["Book dinos", "QrCodeButton"], app.Tiles("YourLibrary"));
        Assert.Empty(app.Tiles("AvailableBooks"));
        Assert.True(book.bundle!.IsLoaded);
        Assert.False(app.BookScreen.downloadButton.ActiveSelf);
        Assert.False(app.BookScreen.updateButton.ActiveSelf);

        // Going back sets book.bundle to null, so the package needs a reference of its own for the
        // check that it was really unloaded and not just dropped.
        var package = book.bundle;
        app.HeadlessHost.Tap("BookCanvas/BackButton");
        app.RunUntil(() => app.IsShowing("LibraryCanvas"));
        Assert.False(package.IsLoaded);
        Assert.Null(book.bundle);
        Assert.Null(app.Library.selectedBook);
        Assert.True(Screen.libraryTitle.ActiveSelf);
        Assert.False(Screen.startTextHelperHolder.ActiveSelf);

        app.TapTile("YourLibrary", "dinos");
        // Touches are switched off within the tap itself, before a frame has run, and they stay
        // off while the package loads and once the book is showing.
        Assert.False(Screen.Group.Interactable);
        app.RunUntil(() => app.IsShowing("BookCanvas"));
        Assert.True(book.bundle!.IsLoaded);
        Assert.True(app.BookScreen.bookContent.SceneObject.ActiveSelf);
        Assert.False(Screen.Group.Interactable);
    }

    [Fact]
    public void APackageThatCannotBeLoadedSaysSoAndTheLibraryTakesTouchesAgain()
    {
        // The version file marks dinos as downloaded, which puts its tile among the user's books.
        // With the package gone from the server, opening that tile has nothing to load.
        File.WriteAllText(Library.BundleVersionPath(), """{"dinos":{"url":"/bundles/dinos_v1.zip","version":1}}""");
        site.Remove("/bundles/dinos_v1.zip");
        app.StartOnLibrary(country: "fr");

        app.TapTile("YourLibrary", "dinos");
        // The tap turns interactivity off at once, so this wait cannot end before the failed load
        // has turned it on again.
        app.RunUntil(() => Screen.Group.Interactable);

        // Single also proves that the failure raised exactly one pop-up: it throws on none and on
        // two.
        var popUp = Engine.Scene.Find("PopUpHolder")!.Children.Single().GetComponent<PopUp>()!;
        Assert.Equal("Le livre n'a pas pu être téléchargé", popUp.title.Content);
        Assert.Equal(Translation.GetTextTranslated("invalid_bundle"), popUp.message.Content);
        Assert.True(app.IsShowing("LibraryCanvas"));
    }

    [Fact]
    public void TheStoredCountryChangesNothingAndAnotherRebuildsOnlyTheCatalogue()
    {
        // ocean counts as downloaded here, so its tile sits in the user's list even though the
        // country is "fr". It is the witness that a change of country must leave alone, while the
        // dinos tile is the one that must go.
        File.WriteAllText(Library.BundleVersionPath(), """{"ocean":{"url":"/bundles/ocean_v1.zip","version":1}}""");
        app.StartOnLibrary(country: "fr", language: "en");
        var mine = app.HeadlessHost.Object("LibraryCanvas/BookScroll/Content/YourLibrary/Book ocean");
        var catalogue = app.HeadlessHost.Object("LibraryCanvas/BookScroll/Content/AvailableBooks/Book dinos");

        Screen.ShowCountrySelection();
        // "fr" is the stored country already: the panel stays open and the catalogue tile survives
        // the frame that follows.
        Screen.SelectCountry("fr");
        app.HeadlessHost.Step();
        Assert.True(Screen.countrySelectionPanel.ActiveSelf);
        Assert.False(catalogue.IsDestroyed);

        // This flag stands for "ca", for which the document lists no book, so the old tile is
        // destroyed, the list is empty and the notice takes its place.
        app.HeadlessHost.Tap("LibraryCanvas/CountryChoice/CountrySelectionPanel/CountrySelection");
        Assert.Equal("ca", Country.GetCountry());
        Assert.False(Screen.countrySelectionPanel.ActiveSelf);
        Assert.False(Screen.countrySelectionCloseOverlay.ActiveSelf);
        Assert.True(catalogue.IsDestroyed);
        Assert.Empty(app.Tiles("AvailableBooks"));
        Assert.True(Screen.emptyCatalogueNotice.ActiveSelf);
        // Identity is compared, not the name: a rebuilt tile would have the same path but be
        // another object.
        Assert.Same(mine, app.HeadlessHost.Object("LibraryCanvas/BookScroll/Content/YourLibrary/Book ocean"));

        Screen.SelectCountry("en");
        // Except removes the dinos tile, so the list may be empty or hold dinos at this moment.
        // What it must not hold is ocean, which has an English edition but is already among the
        // user's books.
        Assert.Empty(app.Tiles("AvailableBooks").Except(["Book dinos"]));
        Assert.Same(Country.GetFlag("en"), Screen.selectedCountry.Sprite);
    }

    [Fact]
    public void ATileIsFilledInOnlyNearTheScreenAndInTheFrameItScrollsIntoView()
    {
        // The names run from "b000" to "b119", padded so that they have equal length; 120 tiles
        // are far more than fit on the screen.
        site.Document(string.Join(",", Enumerable.Range(0, 120).Select(i => Book($"b{i:000}", Edition($"b{i:000}", "en", "en", 300 + i)))));
        app.StartOnLibrary(country: "en", language: "en");
        var tiles = Screen.availableBooksPanel.Children.Select(tile => tile.GetComponent<BookVersionLibrary>()!).ToList();

        Assert.Equal(120, tiles.Count);
        Assert.True(tiles[0].HasContent);
        Assert.Equal("b000 en", tiles[0].title!.Content);
        // Tiles exist for the whole catalogue, but their content is made on demand. A count from
        // 10 to 40 out of 120 leaves room for a margin around the screen and still rules out
        // filling the whole list.
        Assert.InRange(tiles.Count(tile => tile.HasContent), 10, 40);
        Assert.False(tiles[^1].HasContent);
        Assert.Null(tiles[^1].title);

        // A normalized position of zero is the bottom of the list. One frame must be enough to
        // fill the last tile, or the user would see it empty while scrolling.
        Screen.scrollRect.NormalizedPosition = new System.Numerics.Vector2(0, 0);
        app.HeadlessHost.Step();
        Assert.True(tiles[^1].HasContent);
        Assert.Equal("b119 en", tiles[^1].title!.Content);
        // The server has no cover for it: asked for, it fails.
        app.RunUntil(() => tiles[^1].cannotDownload!.ActiveSelf);
    }

    /// <summary>Starts on the library of 24 books "b00" to "b23", the server holding the covers from <paramref name="firstCover"/> on; gives a book's tile by its number.</summary>
    private Func<int, BookVersionLibrary> StartOnTwentyFourBooks(int firstCover)
    {
        var books = Enumerable.Range(0, 24).Select(i => Book("b" + i.ToString("00", null), Edition("b" + i.ToString("00", null), "en", "en", 300 + i)));
        site.Document(string.Join(",", books));
        for (var i = firstCover; i < 24; i++)
        {
            // With firstCover 1 the server lacks the cover of b00 alone; with 0 it holds the full
            // set.
            site.File($"/covers/b{i:00}/en.png", Cover);
        }
        app.StartOnLibrary(country: "en", language: "en");
        // The tile is looked up by path at each call, so the function still gives the current tile
        // after a refresh has replaced the objects.
        return i => app.HeadlessHost.Object($"LibraryCanvas/BookScroll/Content/AvailableBooks/Book b{i:00}").GetComponent<BookVersionLibrary>()!;
    }

    [Fact]
    public void CoversAreFetchedForTilesOnScreenOnceAndAgainAfterAFailure()
    {
        var tile = StartOnTwentyFourBooks(firstCover: 1);
        bool Stored(int i) => File.Exists(tile(i).bookVersion.GetCoverLocalPath());

        // Both outcomes are awaited together: b00 has no cover on the server and fails, b01 has
        // one and gets its texture.
        app.RunUntil(() => tile(0).cannotDownload!.ActiveSelf && tile(1).coverImage.Texture != null);
        Assert.False(tile(0).GetComponent<Button>()!.Interactable);
        Assert.True(tile(1).GetComponent<Button>()!.Interactable);
        // The index of the lowest tile that still touches the screen splits the list. If it is 11,
        // the first range below covers 1 to 11, whose covers must be stored, and the second starts
        // at 12 with 23 - 11 = 12 entries, so 12 to 23, whose covers must not be.
        var lastOnScreen = Enumerable.Range(0, 24).Last(i => tile(i).rectTransform.IsPartialyVisibleInScreen());
        // The bounds keep both ranges from being empty, in which case the checks on them would
        // pass without testing anything.
        Assert.InRange(lastOnScreen, 4, 20);
        app.HeadlessHost.Step(10);
        Assert.All(Enumerable.Range(1, lastOnScreen), i => Assert.True(Stored(i)));
        Assert.All(Enumerable.Range(lastOnScreen + 1, 23 - lastOnScreen), i => Assert.False(Stored(i)));
        Assert.All(Enumerable.Range(lastOnScreen + 1, 23 - lastOnScreen), i => Assert.False(tile(i).GetComponent<Button>()!.Interactable));

        // The cover appears on the server with no refresh or scroll in between, so the texture can
        // come only from the app asking again by itself.
        site.File("/covers/b00/en.png", Cover);
        app.RunUntil(() => tile(0).coverImage.Texture != null);
        Assert.False(tile(0).cannotDownload!.ActiveSelf);
        Assert.True(Stored(0));

        // With the cover gone from the server, the refreshed tile has to take its picture from the
        // stored file. A new request for it would fail and leave an error naming b01 in the log.
        site.Remove("/covers/b01/en.png");
        Screen.RefreshBooks();
        app.HeadlessHost.Step();
        Assert.NotNull(tile(1).coverImage.Texture);
        Assert.True(tile(1).GetComponent<Button>()!.Interactable);
        Assert.DoesNotContain(app.LogTexts(LogLevel.Error), line => line.Contains("b01", StringComparison.Ordinal));
    }

    [Fact]
    public void CoversComeForTilesScrolledOnScreenAndOnceTheConnectionIsBack()
    {
        var tile = StartOnTwentyFourBooks(firstCover: 0);

        app.RunUntil(() => tile(0).coverImage.Texture != null);
        Assert.False(tile(23).HasContent);
        // The connection goes before the scroll, so the last tile comes on screen with no way to
        // fetch its cover; thirty frames later it still has none.
        app.Device.InternetReachability = NetworkReachability.NotReachable;
        Screen.scrollRect.NormalizedPosition = Vector2.Zero;
        app.HeadlessHost.Step(30);
        Assert.True(tile(23).rectTransform.IsPartialyVisibleInScreen());
        Assert.Null(tile(23).coverImage.Texture);

        // Nothing but the connection changes here: the tile is already on screen and must get its
        // cover without another scroll.
        app.Device.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        app.RunUntil(() => tile(23).coverImage.Texture != null);
        Assert.True(tile(23).GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void AHugeTitleIsCutAtItsTileAndBookHeader()
    {
        // The phrase has 13 characters and is repeated 100,000 / 13 = 7692 times, which gives
        // 99,996 characters.
        var title = string.Concat(Enumerable.Repeat("Dinos géants ", 100_000 / 13));
        site.Document(Book("dinos", Edition("dinos", "fr", "fr", 101, title: title)));
        app.StartOnLibrary(country: "fr");
        var tile = app.HeadlessHost.Object("LibraryCanvas/BookScroll/Content/AvailableBooks/Book dinos");

        var text = tile.FindChild("Title")!.GetComponent<Text>()!;
        // The text itself keeps its full length; it is the clip rectangle that keeps the drawing
        // inside the tile.
        Assert.Equal(title, text.Content);
        var clip = text.ClipRect!.Value;
        var tileRect = tile.GetComponent<RectTransform>()!.WorldRect;
        Assert.True(clip.X >= tileRect.X && clip.XMax <= tileRect.XMax && clip.Y >= tileRect.Y && clip.YMax <= tileRect.YMax);

        app.TapTile("AvailableBooks", "dinos");
        app.RunUntil(() => app.IsShowing("BookCanvas"));
        var header = app.BookScreen.title;
        Assert.Equal(RectTransform.Of(header.SceneObject).WorldRect, header.ClipRect);
    }

    /// <summary>
    /// The expected values follow from the four corners on a 1920 by 1200 screen. A 10 by 10 tile
    /// at (-10, -10) has its far corner at (0, 0), which counts as inside; at 9 by 9 that corner is
    /// at (-1, -1) and does not. The last case crosses the whole width from -100 to 2100, yet no
    /// corner lies on the screen, so it counts as not visible.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, true)]
    [InlineData(-10, -10, 10, 10, true)]
    [InlineData(-10, -10, 9, 9, false)]
    [InlineData(1920, 500, 10, 10, false)]
    [InlineData(500, 1200, 10, 10, false)]
    [InlineData(1919.5f, 1199.5f, 10, 10, true)]
    [InlineData(-100, 500, 2200, 10, false)]
    public void ATileCountsAsOnScreenByItsCornersWithTheRightAndTopEdgesOutside(float x, float y, float width, float height, bool visible)
    {
        app.StartOnLibrary();
        var probe = RectTransform.Of(Engine.Scene.Find("AppCanvas")!.CreateChild("Probe"));
        // With anchors and pivot at zero, the position given is that of the probe's lower left
        // corner.
        probe.AnchorMin = probe.AnchorMax = probe.Pivot = Vector2Zero;
        probe.AnchoredPosition = new System.Numerics.Vector2(x, y);
        probe.SizeDelta = new System.Numerics.Vector2(width, height);

        Assert.Equal(visible, probe.IsPartialyVisibleInScreen());
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    [Fact]
    public void PullingPastTheThresholdRefreshesOnceAndAgainOnlyAfterTheCoolDown()
    {
        app.StartOnLibrary();
        var content = Screen.verticalLayoutRectTransform;
        void Pull(float y)
        {
            content.AnchoredPosition = new System.Numerics.Vector2(0, y);
            app.HeadlessHost.Step();
        }

        // Pulling moves the content towards negative y. The threshold itself does not trigger a
        // refresh; one unit further does.
        Pull(LibraryCanvas.PullThreshold);
        Assert.False(Screen.isDownloading);

        Pull(LibraryCanvas.PullThreshold - 1);
        Assert.True(Screen.isDownloading);
        Assert.True(Screen.loadingAnimation.ActiveSelf);
        Assert.False(Screen.reloadingImage.ActiveSelf);
        Assert.False(Screen.scrollRect.Enabled);

        // The scroll view is enabled again when the refresh ends, but isDownloading stays true
        // through the cool-down, so the two mark different moments.
        app.RunUntil(() => Screen.scrollRect.Enabled);
        var ended = app.Now;
        Assert.False(Screen.loadingAnimation.ActiveSelf);
        Assert.True(Screen.reloadingImage.ActiveSelf);
        // The content is held far past the threshold for the whole cool-down. The loading flag
        // must still drop after RefreshCoolDown, within a tolerance of a few frames, and the next
        // pull must then start a new refresh.
        while (Screen.isDownloading)
        {
            Pull(-400);
        }
        Assert.InRange(app.Now - ended, LibraryCanvas.RefreshCoolDown - 0.02f, LibraryCanvas.RefreshCoolDown + 0.05f);
        Pull(-400);
        Assert.True(Screen.isDownloading);
        Assert.True(Screen.loadingAnimation.ActiveSelf);
    }

    [Fact]
    public void ARefreshRebuildsTheListOnlyWhenTheDocumentChanged()
    {
        app.StartOnLibrary();
        var tile = app.HeadlessHost.Object("LibraryCanvas/BookScroll/Content/AvailableBooks/Book dinos");

        Refresh();
        Assert.False(tile.IsDestroyed);

        // The second document has another stamp as well as another book. dinos is in both, yet its
        // old tile is destroyed, because the list is rebuilt as a whole.
        site.Document(Book("dinos", Edition("dinos", "fr", "fr", 101)) + "," + Book("sea", Edition("sea", "fr", "fr", 401)), stamp: "stamp-2");
        Refresh();
        Assert.True(tile.IsDestroyed);
        Assert.Equal(["Book dinos", "Book sea"], app.Tiles("AvailableBooks"));
    }

    [Fact]
    public void ARefreshThatFailsSaysSoInASentence()
    {
        app.StartOnLibrary();
        // The address is changed after the start, so the catalogue is already listed and it is the
        // refresh that meets the failure.
        AppSettings.ServerUrl = "http://127.0.0.1:9";

        Refresh();

        var popUp = Engine.Scene.Find("PopUpHolder")!.Children.Single().GetComponent<PopUp>()!;
        Assert.Equal(Translation.GetTextTranslated("server_error_title"), popUp.title.Content);
        Assert.StartsWith(Translation.GetTextTranslated("server_error") + " ", popUp.message.Content, StringComparison.Ordinal);
        // The message is longer than its opening sentence and a space, so a reason must follow it;
        // the next check says which one.
        Assert.True(popUp.message.Content.Length > Translation.GetTextTranslated("server_error").Length + 1);
        Assert.EndsWith(" " + Translation.GetTextTranslated("network_unreachable_error"), popUp.message.Content, StringComparison.Ordinal);
        Assert.Contains(app.LogTexts(LogLevel.Log), line => line.StartsWith("Cannot download books list: ", StringComparison.Ordinal));
        Assert.False(Screen.loadingAnimation.ActiveSelf);
    }

    [Fact]
    public void LeavingDuringARefreshHidesTheLoadingAnimationAndTheRefreshStillEnds()
    {
        app.StartOnLibrary();
        Screen.verticalLayoutRectTransform.AnchoredPosition = new System.Numerics.Vector2(0, -300);
        app.HeadlessHost.Step();
        Assert.True(Screen.loadingAnimation.ActiveSelf);

        // The screen is left while the refresh still runs. The animation must go in the next
        // frame, but the refresh has to finish in the background: first the scroll view comes
        // back, then the cool-down ends.
        Screen.GoToInfo();
        app.HeadlessHost.Step();

        Assert.False(Screen.loadingAnimation.ActiveSelf);
        app.RunUntil(() => Screen.scrollRect.Enabled);
        app.RunFramesUntil(() => !Screen.isDownloading);
        app.RunFramesUntil(() => app.IsShowing("InfoCanvas"));
    }

    [Fact]
    public void OfflineAPullShowsTheNoticeAndEndsAtOnce()
    {
        app.StartOnLibrary();
        app.Device.InternetReachability = NetworkReachability.NotReachable;

        Screen.verticalLayoutRectTransform.AnchoredPosition = new System.Numerics.Vector2(0, -300);
        app.HeadlessHost.Step();

        Assert.True(Engine.Scene.Find("InternetConnectionCanvas")!.FindChild("MessagePanel")!.ActiveSelf);
        // One frame after the pull the scroll view is usable, so no refresh is left pending while
        // offline.
        Assert.True(Screen.scrollRect.Enabled);
        Assert.False(Screen.loadingAnimation.ActiveSelf);
    }

    private void Refresh()
    {
        // A pull during a refresh or its cool-down starts nothing, so an earlier one is waited out
        // first. The method returns when the scroll view is enabled again, which is before the
        // cool-down ends.
        app.RunFramesUntil(() => !Screen.isDownloading);
        Screen.verticalLayoutRectTransform.AnchoredPosition = new System.Numerics.Vector2(0, -300);
        app.HeadlessHost.Step();
        Assert.True(Screen.isDownloading);
        app.RunUntil(() => Screen.scrollRect.Enabled);
        app.HeadlessHost.Step();
    }
}
