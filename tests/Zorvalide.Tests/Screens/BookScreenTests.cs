/*
 * Drives the book screen from the library to the content list as a user would, by pressing buttons
 * and stepping the headless host, and checks what is shown, stored and logged. The constructor
 * builds the `dinos` package and its catalogue document on a `CatalogueSite`; a test that needs
 * other catalogue data replaces the document before the app starts on it. Downloads, fades and
 * screen changes span frames, so `RunUntil` waits for a visible result before the assertions.
 * `Screen`, `Content` and `Row` look objects up anew at each use, because a rebuild replaces the
 * rows.
 */
using Zorvalide.Catalogue;
using Zorvalide.Content;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.CatalogueSite;

namespace Zorvalide.Tests.Screens;

/// <summary>The book screen and its content list, with a package built by the tool and served by the real catalogue server.</summary>
public sealed class BookScreenTests : IDisposable
{
    /// <summary>
    /// Data for the language rules. The first story has only a French version and allows recording
    /// but not export; its `page1` allows both, `page2` has a title but no permissions, and `page3`
    /// has only an English title. The second story has no French version, so on a French screen its
    /// title is hidden.
    /// </summary>
    private const string Stories = """
        [{"versions":{"fr":{"id":7,"title":"Les dinos","record":true,"export":false}},"pages":[
          {"path":"page1","name":"Dino","versions":{"fr":{"title":"Le dino","export":true,"record":true}}},
          {"path":"page2","name":"Dino2","versions":{"fr":{"title":"Le dino 2"}}},
          {"path":"page3","name":"Dino3","versions":{"en":{"title":"Dino 3"}}}]},
         {"versions":{"en":{"id":8,"title":"Dinos","record":true,"export":true}},"pages":[
          {"path":"page4","name":"Dino4","versions":{}}]}]
        """;

    /// <summary>
    /// Six pixels wide, while the packaged page image is 8 wide, so the width tells a photo from
    /// the page's own picture.
    /// </summary>
    private static readonly byte[] Picture = Png(6, 8, new Color32(30, 120, 200, 255));

    private readonly TestApp app = new();
    private readonly CatalogueSite site;

    public BookScreenTests()
    {
        site = new CatalogueSite(app);
        // The scene flags give the pages different animations: `page1` has `scene.fbx`, `page2`
        // only `scene_1.fbx` and `page3` none, which later decides whether a photographed page
        // gets a play button.
        site.Page("dinos", "page1").Page("dinos", "page2", scene: false, scene1: true).Page("dinos", "page3", scene: false).Page("dinos", "page4")
            .Source("dinos", "static_texture/sky.png", Picture)
            .Source("dinos", "infos.json", """{"face_photo":[{"name":"hero"}]}""")
            .Pack("dinos")
            .File("/covers/dinos/fr.png", Picture).File("/covers/dinos/en.png", Picture)
            .File("/logos/a/zv.png", Png(10, 5, new Color32(255, 0, 0, 255))).File("/logos/b/zv.png", Png(10, 5, new Color32(0, 255, 0, 255)));
        // Both logos have the file name `zv.png` in different directories, so local copies stored
        // under that name alone would overwrite each other.
        var publishers = """[{"logo":"/logos/a/zv.png","link":"https://a.invalid"},{"logo":"/logos/b/zv.png","link":"https://b.invalid"}]""";
        // The German edition has state 0 and must not show up among the flags; the English one has
        // an empty description, which hides the description's scroll view.
        site.Document(Book("dinos", Edition("dinos", "fr", "fr", 101, description: @"Ligne un\r\nLigne deux", publishers: publishers)
            + "," + Edition("dinos", "en", "en", 102, description: "") + "," + Edition("dinos", "de", "de", 103, state: 0), Stories));
    }

    public void Dispose()
    {
        site.Dispose();
        app.Dispose();
    }

    private BookCanvas Screen => app.BookScreen;

    private BookContent Content => Screen.bookContent;

    private Coloring Page(string path) => Row(path).coloring;

    private ColoringRow Row(string path) => Content.stories.SelectMany(story => story.coloringRows).Single(row => row.coloring.path == path);

    [Fact]
    public void TheBookShowsItsEditionWithFlagsLogosAndLineBreaksAndSwitchesEditionInPlace()
    {
        OpenDinos();

        Assert.Equal("dinos fr", Screen.title.Content);
        Assert.Equal("Ligne un\nLigne deux", Screen.description.Content);
        Assert.True(Screen.scrollViewDescription.ActiveSelf);
        Assert.NotNull(Screen.coverImage.Texture);
        Assert.False(Screen.betaBanner.ActiveSelf);
        var flags = FlagButtons();
        Assert.Equal(["fr", "en"], flags.Select(flag => flag.bookVersion.countryCode));
        // The shown edition's flag has no material of its own and cannot be pressed; the other one
        // is grey and can.
        Assert.Equal([null, BookVersionButtonSelection.GrayscaleMaterial], flags.Select(flag => flag.GetComponent<Image>()!.MaterialName));
        Assert.Equal([false, true], flags.Select(flag => flag.GetComponent<Button>()!.Interactable));
        Assert.False(Screen.bookInfos.printLinkButton.ActiveSelf);
        Assert.False(Screen.bookInfos.shopLinkButton.ActiveSelf);
        Assert.Empty(Screen.bookInfos.shopBookLinksTransform.Children);

        var logos = Screen.publishersTransform.Children.Select(child => child.GetComponent<PublisherLink>()!).ToList();
        app.RunUntil(() => logos.All(logo => logo.image.Enabled));
        Assert.All(logos, logo => Assert.EndsWith("-zv.png", logo.publisherFileName, StringComparison.Ordinal));
        Assert.NotEqual(logos[0].publisherFileName, logos[1].publisherFileName);
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)],
            logos.Select(logo => Tools.GetTextureFromPath(logo.GetPublisherImageLocalPath()).GetPixel(0, 0)));
        Assert.Equal(2, Directory.GetFiles(app.DataPath("publishers")).Length);
        // With both logos gone from the server, a second setup can only show them from the local
        // copies, and it must do so at once, as no frame is stepped in between.
        site.Remove("/logos/a/zv.png");
        site.Remove("/logos/b/zv.png");
        Screen.SetupBookInfos();
        Assert.All(Screen.publishersTransform.Children.Where(child => child.ActiveSelf), child => Assert.True(child.GetComponent<PublisherLink>()!.image.Enabled));

        Assert.True(flags[1].GetComponent<Button>()!.Press());
        app.HeadlessHost.Step();
        Assert.True(app.IsShowing("BookCanvas"));
        Assert.Equal("dinos en", Screen.title.Content);
        Assert.False(Screen.scrollViewDescription.ActiveSelf);
        Assert.Equal([true, false], FlagButtons().Select(flag => flag.GetComponent<Button>()!.Interactable));
        Assert.Equal("en", app.Library.selectedBookVersion!.countryCode);
    }

    /// <summary>
    /// Six links cover the sorting: the first `print` link wins and the second is ignored, a link
    /// without a type counts as a shop, a shop without a `url` is dropped, and the unknown type
    /// `poster` is dropped with a warning. Two shops remain.
    /// </summary>
    [Fact]
    public void TheLinksTypesFillThePrintButtonAndTheShopPopUpAndPrintOpensTheServersFile()
    {
        var links = """
            [{"type":"print","image":"/shops/p.png","url":"/print/dinos/dinos.pdf","description":"Pages","id":71},
             {"type":"print","image":"/shops/p.png","url":"/print/dinos/other.pdf","description":"Other pages","id":72},
             {"type":"shop","image":"/shops/s.png","url":"https://shop.invalid/dinos","description":"Chez le libraire","id":73},
             {"image":"/shops/s.png","url":"https://shop2.invalid/dinos","description":"En ligne","id":74},
             {"type":"shop","image":"/shops/s.png","description":"Sans adresse","id":75},
             {"type":"poster","image":"/shops/s.png","url":"https://poster.invalid","description":"Poster","id":76}]
            """;
        site.Document(Book("dinos", Edition("dinos", "fr", "fr", 101, links: links), Stories));

        OpenDinos();

        var infos = Screen.bookInfos;
        Assert.True(infos.printLinkButton.ActiveSelf);
        Assert.True(infos.shopLinkButton.ActiveSelf);
        var shops = infos.shopBookLinksTransform.Children.Where(child => !child.IsDestroyed).Select(child => child.GetComponent<ShopBookLink>()!).ToList();
        Assert.Equal(["https://shop.invalid/dinos", "https://shop2.invalid/dinos"], shops.Select(shop => shop.linkUrl));
        Assert.Equal(["Chez le libraire", "En ligne"], shops.Select(shop => shop.description.Content));
        Assert.Contains(app.LogTexts(LogLevel.Warning), line => line.Contains("\"poster\"", StringComparison.Ordinal));

        Assert.True(infos.printLinkButton.GetComponent<Button>()!.Press());
        Assert.Equal([site.BaseUrl + "/print/dinos/dinos.pdf"], app.Device.OpenedUrls);
        Assert.Equal("71", infos.printLinkId);
        infos.ClickBuyLink();
        app.RunUntil(() => infos.shopBookPopUp.Group.Interactable);
        Assert.True(shops[1].GetComponent<Button>()!.Press());
        Assert.Equal([site.BaseUrl + "/print/dinos/dinos.pdf", "https://shop2.invalid/dinos"], app.Device.OpenedUrls);
    }

    /// <summary>
    /// In a URL reference, two leading slashes name a host of their own, and the second address
    /// holds a raw space. Either one costs the book its print button and logs an error, but the
    /// book itself still opens.
    /// </summary>
    [Theory]
    [InlineData("//elsewhere.invalid/pages.pdf")]
    [InlineData("/print/a b.pdf")]
    public void APrintLinkThatLeavesTheCatalogueServerIsLeftOut(string url)
    {
        site.Document(Book("dinos", Edition("dinos", "fr", "fr", 101,
            links: $$"""[{"type":"print","image":"/shops/p.png","url":"{{url}}","description":"Pages","id":71}]"""), Stories));

        OpenDinos();

        Assert.False(Screen.bookInfos.printLinkButton.ActiveSelf);
        Assert.Contains(app.LogTexts(LogLevel.Error), line => line.Contains("left out", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows one downloaded book from its untouched state to the state after two photos. Before a
    /// photo, the rows offer only the photo button and the story's record and export buttons are
    /// hidden.
    /// </summary>
    [Fact]
    public void TheContentListHasARowPerStoryAndPageWithTheButtonsEachPageAllows()
    {
        OpenDinos();
        app.DownloadShownBook();

        Assert.Equal(2, Content.stories.Count);
        var story = Content.stories[0];
        Assert.Equal("Mon animation : Les dinos", story.title!.Content);
        Assert.True(story.title.SceneObject.ActiveSelf);
        Assert.False(Content.stories[1].title!.SceneObject.ActiveSelf);
        Assert.Equal(["page1", "page2", "page3"], story.story.colorings.Select(coloring => coloring.path));
        Assert.Equal(3, story.firstColoringPreview!.Children.Count);
        Assert.Equal(3, story.secondColoringPreview!.Children.Count);
        Assert.Equal(["Le dino", "Le dino 2"], story.coloringRows.Where(row => row.title!.SceneObject.ActiveSelf).Select(row => row.title!.Content));
        Assert.Equal([(true, true), (false, false), (false, false)], story.story.colorings.Select(coloring => (coloring.canExport, coloring.canRecord)));
        Assert.Equal(["scene.fbx"], Page("page1").associatedZVAnimations.Select(animation => Path.GetFileName(animation.fbxAssetPath)));
        Assert.Equal(["assets/books/dinos/page2/scene_1.fbx"], Page("page2").associatedZVAnimations.Select(animation => animation.fbxAssetPath));
        Assert.Empty(Page("page3").associatedZVAnimations);
        Assert.All(story.coloringRows, row => Assert.Equal((true, false, false, false), Buttons(row)));
        Assert.Equal(8, Page("page1").texture!.Width);
        Assert.Same(Page("page1").texture, Row("page1").rawImageFirstPreview!.Texture);
        Assert.All([story.recordAll, story.recordAllWithDefaultSoundtrack, story.exportAll, story.exportAllWithDefaultSoundtrack], button => Assert.False(button!.ActiveSelf));
        Assert.False(story.storyPlayerWithDefaultSoundtrack!.ActiveSelf);
        Assert.False(story.myVoicePlayerTitle!.ActiveSelf);

        // Face photos come first, then the pages in story order, then the static textures, with
        // page names in lower case. The order counts, since `ZVAnimation` takes the first key that
        // a mesh name begins with.
        Assert.Equal(["hero", "dino", "dino2", "dino3", "dino4", "sky"], Content.materials.Keys);
        Assert.Same(Page("page1").material, Content.materials["dino"]);
        Assert.Single(Content.facePhotoSection.Children);
        Assert.True(Content.facePhotoSection.Children[0].GetComponent<FacePhotoRow>()!.photoHolder!.ActiveSelf);
        Assert.True(RectTransform.Of(Screen.scrollContent).AnchoredPosition.Y > 0);

        var material = Page("page1").material;
        Photograph("0", "page1");
        Photograph("0", "page3");
        // `Photograph` only writes the file; the page shows it once `Regenerate` has read it.
        Page("page1").Regenerate();
        Page("page3").Regenerate();
        Assert.Equal((false, true, true, false), Buttons(Row("page1")));
        // `page3` has a photo but no animation, so it offers a retake and nothing to play.
        Assert.Equal((false, false, true, false), Buttons(Row("page3")));
        // The material object is kept and only its texture is exchanged, now 6 pixels wide, so
        // other holders of the material see the photo as well.
        Assert.Same(material, Page("page1").material);
        Assert.Equal(6, material!.MainTexture!.Width);
        // The story's own permissions decide here: recording is allowed and export is not,
        // although `page1` allows both.
        Assert.True(story.recordAll!.ActiveSelf && story.recordAllWithDefaultSoundtrack!.ActiveSelf);
        Assert.False(story.exportAll!.ActiveSelf || story.exportAllWithDefaultSoundtrack!.ActiveSelf);
        Assert.False(Content.stories[1].recordAll!.ActiveSelf);
        Assert.Equal(["page1", "page3"], story.story.GetCompletedColoring().Select(coloring => coloring.path));
    }

    /// <summary>
    /// Compares object identity: the same story object after the photo screen means that the list
    /// was not rebuilt, and a new `hero` material next to the same story means that only the face
    /// photo slots were.
    /// </summary>
    [Fact]
    public void ComingBackFromThePhotoScreenKeepsTheListAndAFacePhotoRebuildsOnlyItsSlots()
    {
        OpenDinos();
        app.DownloadShownBook();
        var story = Content.stories[0];
        var material = Content.materials["hero"];
        var scroll = RectTransform.Of(Screen.scrollContent).AnchoredPosition;

        Assert.True(Row("page1").photoButton!.GetComponent<Button>()!.Press());
        app.RunUntil(() => app.IsShowing("PhotoCanvas"));
        ((PhotoCanvas)app.Screen("PhotoCanvas")).CancelPhoto();
        app.RunUntil(() => app.IsShowing("BookCanvas"));
        Assert.Same(story, Content.stories[0]);
        Assert.Equal(scroll, RectTransform.Of(Screen.scrollContent).AnchoredPosition);
        Assert.Equal("fr", app.Library.selectedBookVersion!.countryCode);

        var face = app.DataPath("0/books/dinos/face_photo/hero.png");
        Directory.CreateDirectory(Path.GetDirectoryName(face)!);
        File.WriteAllBytes(face, Picture);
        Content.SetupFacePhoto();
        app.HeadlessHost.Step();
        var slot = Content.facePhotoSection.Children.Single(child => child.ActiveSelf).GetComponent<FacePhotoRow>()!;
        Assert.True(slot.photoPreview!.ActiveSelf);
        // Unlike a page, which keeps its material, a face photo gets a new one. It must take the
        // old entry's place in the table, so that the key order checked below stays as it was.
        Assert.NotSame(material, Content.materials["hero"]);
        Assert.Same(slot.facePhoto.material, Content.materials["hero"]);
        Assert.Same(story, Content.stories[0]);
        Assert.Equal(["hero", "dino", "dino2", "dino3", "dino4", "sky"], Content.materials.Keys);
    }

    /// <summary>
    /// `Cat` and `cat` both become the key `cat` in the materials table. The setup then fails and
    /// hides the content and the user name section together instead of showing half a list, and the
    /// log names the key.
    /// </summary>
    [Fact]
    public void TwoPagesWhoseNamesDifferOnlyByCaseHideTheContent()
    {
        site.Page("twins", "cat1").Page("twins", "cat2").Pack("twins").File("/covers/twins/fr.png", Picture)
            .Document(Book("twins", Edition("twins", "fr", "fr", 501), """
                [{"versions":{},"pages":[{"path":"cat1","name":"Cat","versions":{}},{"path":"cat2","name":"cat","versions":{}}]}]
                """));
        app.StartOnLibrary(country: "fr");
        app.TapTile("AvailableBooks", "twins");
        app.RunUntil(() => app.IsShowing("BookCanvas"));

        Screen.ClickDownload();
        app.RunUntil(() => app.LogTexts(LogLevel.Error).Any(line => line.StartsWith("Error during setup Book content: ", StringComparison.Ordinal)));
        app.HeadlessHost.Step();

        Assert.False(Content.SceneObject.ActiveSelf);
        Assert.False(Screen.userNameSection.SceneObject.ActiveSelf);
        Assert.Contains("\"cat\"", app.LogTexts(LogLevel.Error).Single(line => line.StartsWith("Error during setup Book content: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Profile 0 is Max and profile 1 becomes Léa. Photos are stored per profile, so `page1`,
    /// photographed for 0, must look untouched for 1 and show its photo again when 0 is chosen.
    /// </summary>
    [Fact]
    public void RenamingCreatingAndSwitchingProfilesShowEachProfilesOwnWork()
    {
        OpenDinos();
        app.DownloadShownBook();
        var section = Screen.userNameSection;
        Assert.False(section.userName.ActiveSelf);
        Assert.True(section.enterUserName.ActiveSelf);
        Assert.Equal("Écris ton prénom", section.placeHolderInputText.Content);

        Type("Max");
        Assert.Equal("Max", UsersManager.GetName());
        Assert.Equal("Ce livre appartient à Max", section.userNameText.Content);
        Assert.True(section.userName.ActiveSelf);
        Photograph("0", "page1");
        // The photo was written to disk without the screen being told, so the content is rebuilt
        // to pick it up; an alpha of 1 marks the end of that.
        Screen.RebuildBookContent();
        app.RunUntil(() => Content.GetComponent<CanvasGroup>()!.Alpha == 1);
        Assert.True(Row("page1").retakePhotoButton!.ActiveSelf);

        section.DisplaySwithUser();
        Assert.Equal(["Max", "Nouvel utilisateur"], section.userNameDropDown.Options.Select(option => option.Text));
        // The entry after the last profile means a new one: with Max alone, index 1 is `Nouvel
        // utilisateur`, so it opens an empty name field.
        section.userSelectionValueChanged(1);
        Assert.True(section.enterUserName.ActiveSelf);
        Assert.Equal("", section.inputField.Content);
        Type("Léa");
        Assert.Equal((1, 2), (UsersManager.GetSelectedUserId(), UsersManager.GetUserCount()));
        app.RunUntil(() => Content.GetComponent<CanvasGroup>()!.Alpha == 1 && Content.stories.Count == 2);
        Assert.Equal((true, false, false, false), Buttons(Row("page1")));
        Assert.Equal("Ce livre appartient à Léa", section.userNameText.Content);

        var story = Content.stories[0];
        // Index 1 now stands for Léa, who is already selected, so choosing it must leave the list
        // as it is.
        section.userSelectionValueChanged(1);
        app.HeadlessHost.Step(2);
        Assert.Same(story, Content.stories[0]);

        section.userSelectionValueChanged(0);
        // The old list would already meet the other conditions, so the wait also asks for a
        // different story object.
        app.RunUntil(() => Content.stories.Count == 2 && Content.stories[0] != story && Content.GetComponent<CanvasGroup>()!.Alpha == 1);
        Assert.Equal((false, true, true, false), Buttons(Row("page1")));
        Assert.Equal("Ce livre appartient à Max", section.userNameText.Content);

        section.DisplayEditUser();
        Assert.Equal("Max", section.inputField.Content);
        // An empty name when editing keeps the old one and closes the field; when creating, below,
        // it adds no profile and leaves the field open.
        section.inputField.Content = "";
        section.SubmitName();
        Assert.Equal("Max", UsersManager.GetName());
        Assert.True(section.userName.ActiveSelf);

        section.DisplayCreateNewUser();
        section.SubmitName();
        Assert.True(section.enterUserName.ActiveSelf);
        Assert.Equal(2, UsersManager.GetUserCount());
    }

    /// <summary>
    /// The first back key comes 0.15 s after the tap, while the screen is still coming in, and must
    /// have no effect. After another 0.2 s the book screen is still shown, and from then on the key
    /// works.
    /// </summary>
    [Fact]
    public void TheBackKeyWorksOnlyOnceTheScreenIsInAndLeavingStopsADownload()
    {
        app.StartOnLibrary(country: "fr");
        app.TapTile("AvailableBooks", "dinos");
        app.HeadlessHost.RunFor(0.15f);
        Engine.Scene.FindComponent<UIInput>()!.BackKey();
        app.HeadlessHost.RunFor(0.2f);
        Assert.True(app.IsShowing("BookCanvas"));

        Screen.ClickDownload();
        Engine.Scene.FindComponent<UIInput>()!.BackKey();
        app.RunUntil(() => app.IsShowing("LibraryCanvas"));
        Assert.Null(Screen.bookVersion);
        // Thirty more frames give a download that was not stopped time to finish and mark the
        // book.
        app.HeadlessHost.Step(30);
        Assert.False(app.Library.books.Single().hasBundleDownloaded);

        app.TapTile("AvailableBooks", "dinos");
        app.RunUntil(() => app.IsShowing("BookCanvas"));
        Assert.True(Screen.downloadButton.ActiveSelf);
    }

    [Fact]
    public void ACancelledDownloadLeavesNothingAndTheBookDownloadsAgain()
    {
        using var slow = new TestHttpServer();
        var release = new TaskCompletionSource();
        var package = File.ReadAllBytes(Path.Combine(site.Catalogue, "bundles", PackageName("dinos", 1)));
        // The server sends half the package and holds the rest until `release` completes, which
        // keeps the download in progress for as long as the test needs.
        slow.AnswerInPart("/bundles/" + PackageName("dinos", 1), package, package.Length / 2, release.Task);
        OpenDinos();
        app.Library.bundlesBaseUrl = slow.BaseUrl;
        var cache = Path.Combine(app.Folders.CachePath, "packages");

        Screen.ClickDownload();
        app.RunUntil(() => Screen.progressBar.Fill > 0.2f && Directory.Exists(cache) && Directory.GetFiles(cache).Length == 1);
        Assert.True(Screen.cancelDownloadButton.ActiveSelf);
        Assert.False(Screen.downloadButton.ActiveSelf);
        Assert.True(Screen.cancelDownloadButton.GetComponent<Button>()!.Press());
        app.RunUntil(() => Directory.GetFiles(cache).Length == 0);
        // Another second lets late callbacks arrive, so that the checks below also cover a result
        // reported after the cancel.
        app.HeadlessHost.RunFor(1);

        var book = app.Library.books.Single();
        Assert.False(book.hasBundleDownloaded);
        Assert.Null(book.bundle);
        Assert.False(File.Exists(Library.BundleVersionPath()));
        Assert.True(Screen.downloadButton.ActiveSelf);
        Assert.False(Screen.cancelDownloadButton.ActiveSelf);
        Assert.Equal(0, Screen.progressBar.Fill);
        Assert.False(Content.SceneObject.ActiveSelf);
        Assert.Empty(app.HeadlessHost.Object("PopUpHolder").Children);
        Assert.Empty(app.Logs.Where(line => line.Level is LogLevel.Exception or LogLevel.Error).Select(line => line.Text));

        // Once released, the server can answer in full, so the second download runs to its end
        // from the same base URL.
        release.SetResult();
        app.DownloadShownBook();
        Assert.True(book.hasBundleDownloaded);
        Assert.Equal(1, Library.JsonBundlesVersion()["dinos"]!["version"]!.AsLong);
        Assert.True(RectTransform.Of(Screen.scrollContent).AnchoredPosition.Y > 0);
        Assert.True(app.HeadlessHost.Press("BookCanvas/ScrollToTopButton"));
        Assert.Equal(0, RectTransform.Of(Screen.scrollContent).AnchoredPosition.Y);
    }

    /// <summary>
    /// The frame counts make the back key fall at different stages of the download. Either outcome
    /// is accepted, but it must be whole: the book is downloaded and in `YourLibrary`, or not
    /// downloaded and in `AvailableBooks`, never in both or neither.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(30)]
    public void LeavingDuringADownloadEndsOnAWholeLibrary(int framesBeforeLeaving)
    {
        OpenDinos();
        Screen.ClickDownload();
        app.HeadlessHost.Step(framesBeforeLeaving);
        Engine.Scene.FindComponent<UIInput>()!.BackKey();
        app.RunUntil(() => app.IsShowing("LibraryCanvas"));
        // A downloaded book is awaited by its tile; without one, the wait ends when the app's
        // clock has passed 3 s.
        app.RunUntil(() => app.Library.books.Single().hasBundleDownloaded ? app.Tiles("YourLibrary").Contains("Book dinos") : app.Now > 3);
        app.HeadlessHost.RunFor(1);

        Assert.Empty(app.Logs.Where(line => line.Level is LogLevel.Exception or LogLevel.Error).Select(line => line.Text));
        var downloaded = app.Library.books.Single().hasBundleDownloaded;
        Assert.Equal(downloaded ? ["Book dinos", "QrCodeButton"] : ["QrCodeButton"], app.Tiles("YourLibrary"));
        Assert.Equal(downloaded ? [] : ["Book dinos"], app.Tiles("AvailableBooks"));
        Assert.True(app.IsShowing("LibraryCanvas"));
    }

    /// <summary>
    /// The last two rows hold one bad and one good publisher, so at most one logo may remain.
    /// Whatever the fault, the book opens, the error log tells of something left out, and the back
    /// key still works.
    /// </summary>
    [Theory]
    [InlineData("\"links\":[]", "missing publishers")]
    [InlineData("\"publishers\":[]", "missing links")]
    [InlineData("\"links\":5,\"publishers\":[]", "links of another kind")]
    [InlineData("\"links\":[],\"publishers\":[{\"logo\":\"/logos/a/zv.png\"},{\"logo\":\"/logos/b/zv.png\",\"link\":\"https://b.invalid\"}]", "a publisher without link")]
    [InlineData("\"links\":[],\"publishers\":[{\"logo\":\"/logos/a/..\",\"link\":\"https://a.invalid\"},{\"logo\":\"/logos/b/zv.png\",\"link\":\"https://b.invalid\"}]", "a refused logo name")]
    public void ABookWithAMalformedInfoFieldOpensWithoutItAndGoesBack(string fields, string fault)
    {
        // The text only describes the row in the test's name; the discard counts as a use of the
        // parameter.
        _ = fault;
        // Written out in full because the tested fields must be absent or malformed. With three
        // dollar signs only triple braces interpolate, so the JSON's own braces stay literal.
        site.Document($$$""" "dinos":{"path":"dinos","index":0,"bundles":{"android":[{"unity_version":"2021.3.0","version":1,"url":"/bundles/dinos_v1.zip"}]},"book_versions":{"fr":{"language":"fr","title":"Dinos","description":"D","state":1,"hidden":false,"isbn":"978101","id":101,"cover":"/covers/dinos/fr.png",{{{fields}}}}},"stories":[]} """);

        OpenDinos();

        Assert.Equal("Dinos", Screen.title.Content);
        Assert.Contains(app.LogTexts(LogLevel.Error), line => line.Contains("left out", StringComparison.Ordinal));
        Assert.True(Screen.publishersTransform.Children.Count(child => !child.IsDestroyed) <= 1);
        app.HeadlessHost.RunFor(0.1f);
        Engine.Scene.FindComponent<UIInput>()!.BackKey();
        app.RunUntil(() => app.IsShowing("LibraryCanvas"));
    }

    /// <summary>
    /// Version 2 is announced in the catalogue in both cases, but its package is served only in
    /// one. When the download fails, version 1 must stay loaded and the update stay on offer; when
    /// it succeeds, the old package is unloaded and the new one takes over.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUpdateKeepsTheOldPackageUntilTheNewOneIsInPlace(bool newPackageServed)
    {
        OpenDinos();
        app.DownloadShownBook();
        Engine.Scene.FindComponent<UIInput>()!.BackKey();
        app.RunUntil(() => app.IsShowing("LibraryCanvas"));
        site.Document(Book("dinos", Edition("dinos", "fr", "fr", 101), Stories, version: 2), stamp: "stamp-2");
        if (newPackageServed)
        {
            site.Pack("dinos", version: 2);
        }
        var refreshed = false;
        app.LibraryScreen.serverInterface.UpdateFromServer(_ => refreshed = true, _ => { }, () => { });
        app.RunUntil(() => refreshed);
        app.LibraryScreen.RefreshBooks();
        app.TapTile("YourLibrary", "dinos");
        app.RunUntil(() => app.IsShowing("BookCanvas") && Content.GetComponent<CanvasGroup>()!.Alpha == 1);
        // Kept so that the old package's state can be checked after `book.bundle` has moved on.
        var loaded = Screen.bookVersion!.book.bundle!;
        Assert.True(Screen.updateButton.ActiveSelf);

        Screen.ClickDownload();
        // A target fill of 0 marks the end of the download, and the content is visible again by
        // then, whichever way it ended.
        app.RunUntil(() => Content.SceneObject.ActiveSelf && Content.GetComponent<CanvasGroup>()!.Alpha == 1 && Screen.progressBar.TargetFill == 0);

        var book = Screen.bookVersion!.book;
        Assert.Equal(newPackageServed, !Screen.updateButton.ActiveSelf);
        Assert.Equal(newPackageServed ? 2 : 1, book.bundleVersionLocal);
        Assert.Equal(!newPackageServed, loaded.IsLoaded);
        Assert.True(book.bundle!.IsLoaded);
        Assert.NotNull(Page("page1").GetPageTexture());
        Assert.Equal(4, Content.stories.Sum(story => story.coloringRows.Count));
    }

    /// <summary>
    /// One file of the package is spoilt per row. The check must come before the package is
    /// recorded, so afterwards neither the version file, nor the book, nor the package cache may
    /// hold it, and the download button is offered again.
    /// </summary>
    [Theory]
    [InlineData("infos.json", "not JSON at all")]
    [InlineData("infos.json", "{\"face_photo\":[{\"name\":\"../hero\"}]}")]
    [InlineData("infos.json", "{\"face_photo\":5}")]
    [InlineData("page1/image.png", "huge")]
    [InlineData("page1/image.png", "not a picture")]
    [InlineData("static_texture/sky.png", "not a picture")]
    public void APackageWhoseContentTheBookCannotShowIsRefusedBeforeItIsRecorded(string file, string content)
    {
        // `huge` stands for a PNG one pixel wider than `PictureCheck.MaxSide`; other values are
        // written as they are. `Pack` must follow `Source`, since it builds the served package
        // from the sources.
        site.Source("dinos", file, content == "huge" ? Png(PictureCheck.MaxSide + 1, 1, new Color32(1, 2, 3, 255)) : System.Text.Encoding.UTF8.GetBytes(content)).Pack("dinos");
        OpenDinos();

        Screen.ClickDownload();
        app.RunUntil(() => Engine.Scene.Find("PopUpHolder")!.Children.Any());

        var popUp = Engine.Scene.Find("PopUpHolder")!.Children.Single().GetComponent<PopUp>()!;
        Assert.Equal(Translation.GetTextTranslated("invalid_bundle"), popUp.message.Content);
        Assert.Contains(app.LogTexts(LogLevel.Warning), line => line.Contains("is refused: ", StringComparison.Ordinal) && line.Contains(file, StringComparison.Ordinal));
        Assert.False(File.Exists(Library.BundleVersionPath()) && File.ReadAllText(Library.BundleVersionPath()).Contains("dinos", StringComparison.Ordinal));
        var book = app.Library.books.Single();
        Assert.False(book.hasBundleDownloaded);
        Assert.Null(book.bundle);
        Assert.False(PackageCache.ForEngine().IsHeld("/bundles/dinos_v1.zip", 1));
        app.HeadlessHost.Step();
        Assert.True(Screen.downloadButton.ActiveSelf);
    }

    /// <summary>
    /// The user reads a plain sentence in their own language, while the technical cause goes to the
    /// warning log.
    /// </summary>
    [Theory]
    [InlineData("404", "server_http_error", "Le serveur a répondu par une erreur.")]
    [InlineData("refused", "network_unreachable_error", "Aucune connexion au serveur n'a pu être établie : vérifie que l'appareil est connecté à Internet.")]
    public void AFailedDownloadIsToldInTheUsersLanguageAndItsDetailLogged(string failure, string key, string french)
    {
        OpenDinos();
        if (failure == "404")
        {
            site.Remove("/bundles/dinos_v1.zip");
        }
        else
        {
            // Points at a local port that refuses the connection, so the failure comes before
            // there is an HTTP answer.
            app.Library.bundlesBaseUrl = "http://127.0.0.1:9";
        }

        Screen.ClickDownload();
        app.RunUntil(() => Engine.Scene.Find("PopUpHolder")!.Children.Any());

        var popUp = Engine.Scene.Find("PopUpHolder")!.Children.Single().GetComponent<PopUp>()!;
        Assert.Equal(french, popUp.message.Content);
        Assert.Equal(french, Translation.GetTextTranslated(key));
        Assert.Contains(app.LogTexts(LogLevel.Warning), line => line.StartsWith("The download of ", StringComparison.Ordinal)
            && (failure == "404" ? line.Contains("HTTP/1.1 404", StringComparison.Ordinal) : line.Contains("refused", StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>
    /// The click ends at the notice: no download starts, so there is nothing to step or wait for.
    /// </summary>
    [Fact]
    public void OfflineTheDownloadButtonOnlyShowsTheNotice()
    {
        OpenDinos();
        app.Device.InternetReachability = NetworkReachability.NotReachable;

        Screen.ClickDownload();

        Assert.True(Engine.Scene.Find("InternetConnectionCanvas")!.FindChild("MessagePanel")!.ActiveSelf);
        Assert.True(Screen.downloadButton.ActiveSelf);
        Assert.Equal(0, Screen.progressBar.Fill);
    }

    [Fact]
    public void APageEventNamesTheBookAndPageWithTheStoredCountry()
    {
        OpenDinos();
        app.DownloadShownBook();
        // Changed after the French edition was opened, so that `<us>` in the event can only come
        // from the stored preference.
        Engine.Preferences.SetString("country", "us");

        EventLogger.LogColoringEvent(Page("page1"), "Take Photo");

        var hit = app.Hits.Last();
        Assert.Equal(("Take Photo", "Book : dinos <us>", "Page: page1 <us>"), (hit.Category, hit.Action, hit.Label));
    }

    /// <summary>
    /// Starts the app, taps the tile and ends on the book screen with the package not yet
    /// downloaded. The catalogue is read on the way, so a changed document must be in place before
    /// the call; the package can still be changed or removed until the download begins.
    /// </summary>
    private void OpenDinos()
    {
        app.StartOnLibrary(country: "fr");
        app.TapTile("AvailableBooks", "dinos");
        app.RunUntil(() => app.IsShowing("BookCanvas"));
    }

    private List<BookVersionButtonSelection> FlagButtons() =>
        Screen.bookVersionSelection.horizontalRectTransform.Children.Where(child => child.ActiveSelf).Select(child => child.GetComponent<BookVersionButtonSelection>()!).ToList();

    private static (bool Photo, bool Play, bool Retake, bool Microphone) Buttons(ColoringRow row) =>
        (row.photoButton!.ActiveSelf, row.playButton!.ActiveSelf, row.retakePhotoButton!.ActiveSelf, row.microphoneButton!.ActiveSelf);

    /// <summary>
    /// Stores `Picture` where the given profile's photo of that page is looked up, without telling
    /// the screen.
    /// </summary>
    private void Photograph(string user, string page)
    {
        var path = app.DataPath($"{user}/books/dinos/{page}/photo.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Picture);
    }

    private void Type(string name)
    {
        var section = Screen.userNameSection;
        section.inputField.Content = name;
        section.SubmitName();
    }
}
