/*
 * Makes the book screen's objects in code and connects them to the components that run it. Build
 * makes the screen once and fills the fields of BookCanvas, UserNameSection, BookContent and
 * BookInfos; Register names the builders of the repeated rows, which those components instantiate
 * later as their data calls for them. Each builder follows one pattern: make a node, size it, add
 * graphics and a component, then hand the component its parts and its handlers to the buttons.
 * Parts that depend on the book's state mostly start hidden, and the components switch them.
 */
using System.Numerics;
using Zorvalide.Catalogue;
using Zorvalide.Platform;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The book screen's tree — cover and details, user name section, content list, shop pop-up — and the
/// templates of its rows: "BookVersionButtonSelection", "PublisherLinkButton", "Story", "Coloring", "ColoringPreviewStory", "FacePhoto", "ShopBookLink".</summary>
public static class BookLayout
{
    /// <summary>
    /// The grid's cells and the card take the same size from here, but the places inside the card
    /// are plain offsets and do not follow a change.
    /// </summary>
    public static readonly Vector2 ColoringSize = new(420, 500);
    public static readonly Vector2 PreviewSize = new(160, 100);

    /// <summary>
    /// The strip left of the scroll view that holds the round back and top buttons, with a margin
    /// on either side of them.
    /// </summary>
    private const float Left = Style.Margin * 2 + Style.RoundButtonSize;
    private const float RowHeight = 132;
    private const float SmallButton = 112;
    /// <summary>
    /// The height is also the header's height, and the width decides where the details beside the
    /// cover begin.
    /// </summary>
    private static readonly Vector2 CoverSize = new(460, 580);
    /// <summary>
    /// Leaves 20 units on either side of the page in a card 420 wide.
    /// </summary>
    private static readonly Vector2 PageSize = new(380, 238);

    // Eight editions fit on one row beside the cover.
    private static readonly Vector2 EditionFlagSize = new(120, 80);

    /// <summary>
    /// Stores the builders without running them, and must come before the first Instantiate of
    /// these names. A name has to match the text used there, and the builder has to put the
    /// expected component on the root: BookContent, for one, throws when "Story" has no StoryRow.
    /// </summary>
    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterTemplate("BookVersionButtonSelection", BuildVersionButton);
        resources.RegisterTemplate("PublisherLinkButton", BuildPublisherButton);
        resources.RegisterTemplate("Story", BuildStory);
        resources.RegisterTemplate("Coloring", BuildColoring);
        resources.RegisterTemplate("ColoringPreviewStory", BuildPreview);
        resources.RegisterTemplate("FacePhoto", BuildFacePhoto);
        resources.RegisterTemplate(BookInfos.ShopEntryTemplate, BuildShopEntry);
    }

    /// <summary>
    /// The steps depend on one another: the library is set before the header copies it, and the
    /// header makes the BookInfos that the shop pop-up fills in.
    /// </summary>
    internal static BookCanvas Build(SceneObject parent, Library library, LibraryCanvas libraryCanvas)
    {
        var screen = ScreenFactory.Create<BookCanvas>(parent, ScreenName.Book, Style.Cream);
        var root = screen.SceneObject;
        screen.library = library;
        screen.libraryCanvas = libraryCanvas;

        var view = Ui.Node(root, "BookScroll");
        var viewRect = RectTransform.Of(view);
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.One;
        viewRect.Pivot = new Vector2(1, 0.5f);
        // With the anchors on the parent's edges, the size is relative to the parent's: in a
        // parent of width W the view is W - Left - Margin wide. Its right edge stands at W -
        // Margin, which puts its left edge exactly at Left.
        viewRect.SizeDelta = new Vector2(-Left - Style.Margin, 0);
        viewRect.AnchoredPosition = new Vector2(-Style.Margin, 0);
        var (scroll, content, column) = Ui.ScrollList(view, "ScrollContent", 40);
        // The foot gets three margins, so the last row can be scrolled well clear of the lower
        // edge.
        column.Padding = new RectOffset(0, 0, (int)Style.Margin, (int)Style.Margin * 3);
        screen.scrollRect = scroll;
        screen.scrollContent = content;

        BuildHeader(screen, content);
        screen.userNameSection = BuildUserNameSection(screen, content);
        screen.bookContent = BuildContent(screen, content, library);
        // The same object under two owners: BookContent adds the story rows to it and
        // BookCanvas.CleanStories destroys them.
        screen.storiesPanel = screen.bookContent.storiesPanel;
        BuildShopPopUp(screen);
        Ui.RoundButton(root, "BackButton", new Vector2(0, 1), new Vector2(Style.Margin, -Style.Margin), Style.Coral, "back", screen.GoBackToLibraryCanvas);
        Ui.RoundButton(root, "ScrollToTopButton", Vector2.Zero, new Vector2(Style.Margin, Style.Margin), Style.Sky, "top", screen.ScrollToTop);
        return screen;
    }

    /// <summary>
    /// Places the header's parts by hand from its corners; no layout group arranges them, so a
    /// changed size has to be checked against its neighbours.
    /// </summary>
    private static void BuildHeader(BookCanvas screen, SceneObject content)
    {
        var header = Ui.Node(content, "BookHeader");
        Fixed(header, CoverSize.Y);
        var cover = Ui.Node(header, "Cover").Place(new Vector2(0, 1), Vector2.Zero, CoverSize);
        screen.coverImage = cover.AddComponent<RawImage>();
        // A plain sheet until a cover arrives; ShowCover then sets white, so that the picture is
        // not tinted.
        screen.coverImage.Color = Style.Paper;
        // At the cover's foot: its top holds the book's title.
        screen.betaBanner = Ui.Node(cover, "BetaBanner").Place(new Vector2(1, 0), new Vector2(-16, 16), new Vector2(180, 64));
        Ui.Card(screen.betaBanner, Style.Ink, 24);
        Ui.Localized(Ui.Fill(screen.betaBanner, "Text"), "beta", Style.CaptionSize, Color.White);
        // Stays hidden until ShowCover has a cover and the edition is marked as beta.
        screen.betaBanner.SetActive(false);
        screen.coverLoadingAnimation = Ui.Node(cover, "CoverLoadingAnimation").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        Ui.Paint(screen.coverLoadingAnimation, Style.Coral).PreserveAspect = true;
        screen.coverLoadingAnimation.AddComponent<DotsLoadingAnimation>();
        screen.coverLoadingAnimation.SetActive(false);
        screen.cannotDownload = Ui.Node(cover, "CannotDownload").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140));
        // A radius of 70 on a side of 140 makes the card a circle.
        Ui.Card(screen.cannotDownload, Style.Coral, 70);
        Ui.Paint(Ui.Node(screen.cannotDownload, "Icon").Span(Vector2.Zero, Vector2.One, 28), Color.White, Icon("warning"));
        screen.cannotDownload.SetActive(false);

        // The details begin at 460 + 48 = 508. Counted down from the top of the 580 units, the
        // title takes 0 to 110, the description 120 to 310, the flags 320 to 400 and the
        // publishers 460 to 580.
        var x = CoverSize.X + 48;
        var width = 1120f;
        var titleNode = Ui.Node(header, "Title").Place(new Vector2(0, 1), new Vector2(x, 0), new Vector2(width, 110));
        // Cuts a title too long for its box, which would otherwise run on past it.
        titleNode.AddComponent<RectMask>();
        screen.title = Ui.Label(titleNode, "", Style.TitleSize, Style.Ink, TextAnchor.MiddleLeft);
        screen.scrollViewDescription = Ui.Node(header, "ScrollViewDescription").Place(new Vector2(0, 1), new Vector2(x, -120), new Vector2(width, 190));
        screen.description = Ui.Label(Ui.Fill(screen.scrollViewDescription, "Description"), "", Style.BodySize, Style.SoftInk, TextAnchor.UpperLeft);

        var flags = Ui.Node(header, "BookVersionSelection").Place(new Vector2(0, 1), new Vector2(x, -320), new Vector2(width, EditionFlagSize.Y));
        // Eight flags need 8 * 120 + 7 * 16 = 1072 of the 1120 units; a ninth would need 1208.
        Row(flags, 16);
        screen.bookVersionSelection = flags.AddComponent<BookVersionSelection>();
        screen.bookVersionSelection.horizontalRectTransform = flags;
        screen.bookVersionSelection.library = screen.library;

        screen.publishersTransform = Ui.Node(header, "Publishers").Place(new Vector2(0, 0), new Vector2(x, 0), new Vector2(560, 120));
        Row(screen.publishersTransform, 24);

        var buttonSize = new Vector2(440, Style.ButtonHeight);
        // The download and update buttons share one place because UpdateCoverButton shows at most
        // one of them. They also share ClickDownload, which tells an update by the package already
        // on the device.
        screen.downloadButton = Ui.Node(header, "DownloadButton").Place(new Vector2(1, 0), Vector2.Zero, buttonSize);
        Ui.Button(screen.downloadButton, Style.Mint, screen.ClickDownload, "download", "download");
        screen.updateButton = Ui.Node(header, "UpdateButton").Place(new Vector2(1, 0), Vector2.Zero, buttonSize);
        Ui.Button(screen.updateButton, Style.Sun, screen.ClickDownload, "update", "download");
        // Stands where the download button was, since ClickDownload hides that first. The 150
        // units on the right hold the cancel button, 112 wide, and a gap of 38.
        var ring = Ui.Node(header, "ProgressBar").Place(new Vector2(1, 0), new Vector2(-150, 0), new Vector2(Style.ButtonHeight));
        // A radius of half the side gives a circle; the track and the fill use the same one, so
        // they cover each other exactly.
        var disc = Style.Rounded(Style.ButtonHeight, Style.ButtonHeight, Style.ButtonHeight / 2);
        var track = Ui.Fill(ring, "Track");
        Ui.Paint(track, Style.Sky.WithAlpha(0.25f), disc);
        var fill = Ui.Fill(ring, "Fill");
        var fillImage = Ui.Paint(fill, Style.Sky, disc);
        screen.progressBar = ring.AddComponent<RadialProgress>();
        screen.progressBar.FillImage = fillImage;
        // The content appears when the ring is full, not when the download succeeds: success only
        // sets the ring's target to 1. Without this listener a finished download would leave the
        // content hidden.
        screen.progressBar.OnComplete.AddListener(screen.DownloadAnimationComplete);
        // Covers the disc except for a rim 16 units wide, which is what makes it look like a ring.
        var middle = Ui.Fill(ring, "Middle").Span(Vector2.Zero, Vector2.One, 16);
        Ui.Paint(middle, Style.Paper, Style.Rounded(Style.ButtonHeight - 32, Style.ButtonHeight - 32, Style.ButtonHeight / 2));
        var percent = ring.AddComponent<ProgressPercent>();
        percent.progress = screen.progressBar;
        percent.label = Ui.Label(Ui.Fill(middle, "Percent"), "", Style.CaptionSize * 0.8f, Style.Ink);
        (percent.track, percent.middle) = (track, middle);
        // Hidden at the start so that no empty ring lies over the download button; ProgressPercent
        // holds both parts too.
        track.SetActive(false);
        middle.SetActive(false);
        // Raised by half the difference in height, so that it is centred on the taller ring beside
        // it.
        screen.cancelDownloadButton = Ui.Node(header, "CancelDownloadButton")
            .Place(new Vector2(1, 0), new Vector2(0, (Style.ButtonHeight - SmallButton) / 2), new Vector2(SmallButton));
        Ui.Button(screen.cancelDownloadButton, Style.Coral, screen.CancelDownload, iconName: "close", radius: SmallButton / 2);
        screen.cancelDownloadButton.SetActive(false);

        // The print and buy buttons stand just left of the download button.
        var infos = Ui.Node(header, "BookInfos").Place(new Vector2(1, 0), new Vector2(-buttonSize.X - 32, 0), new Vector2(2 * Style.RoundButtonSize + 24, Style.RoundButtonSize));
        // The two buttons have fixed places rather than a layout row, so a book with only a shop
        // link keeps the print button's place empty.
        screen.bookInfos = infos.AddComponent<BookInfos>();
        screen.bookInfos.printLinkButton = Ui.Node(infos, "PrintLinkButton").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(Style.RoundButtonSize));
        Ui.Button(screen.bookInfos.printLinkButton, Style.Grape, screen.bookInfos.ClickPrintButton, iconName: "print");
        screen.bookInfos.shopLinkButton = Ui.Node(infos, "ShopLinkButton").Place(new Vector2(0, 0.5f), new Vector2(Style.RoundButtonSize + 24, 0), new Vector2(Style.RoundButtonSize));
        Ui.Button(screen.bookInfos.shopLinkButton, Style.Coral, screen.bookInfos.ClickBuyLink, iconName: "buy");
    }

    /// <summary>
    /// Lays two panels of the same size over each other, the name with its buttons and the entry
    /// field, of which the first is active at the start.
    /// </summary>
    private static UserNameSection BuildUserNameSection(BookCanvas screen, SceneObject content)
    {
        var node = Ui.Node(content, "UserNameSection");
        Fixed(node, 150);
        Ui.Paint(node, Style.Paper, Style.Rounded(1664, 150));
        var section = node.AddComponent<UserNameSection>();
        section.bookCanvas = screen;

        section.userName = Ui.Node(node, "UserName").Span(Vector2.Zero, Vector2.One);
        // The name takes the width the edit and switch buttons leave, however narrow the window, and is cut there.
        var nameNode = Ui.Node(section.userName, "UserNameText");
        // The right inset is 40 + 224 + 32 + 24 = 320: the outer margin, two buttons, the gap
        // between them and the gap before the name.
        Stretch(nameNode, 40, 40 + SmallButton * 2 + 32 + 24, 130);
        nameNode.AddComponent<RectMask>();
        section.userNameText = Ui.Label(nameNode, "", Style.HeadingSize, Style.Ink, TextAnchor.MiddleLeft);
        var switchPosition = new Vector2(-40, 0);
        // Serves for its list alone: it is made clear and lets presses through, and the switch
        // button is drawn in its place.
        var dropDown = UIFactory.CreateDropdown(section.userName, "UserNameDropDown");
        dropDown.SceneObject.Place(new Vector2(1, 0.5f), switchPosition, new Vector2(560, SmallButton));
        dropDown.SceneObject.GetComponent<Image>()!.Color = Color.Clear;
        dropDown.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        // The switch button shows the drop-down's place; the list's entries take the caption's colour and font.
        dropDown.CaptionText!.SceneObject.SetActive(false);
        dropDown.CaptionText.Color = Style.Ink;
        dropDown.ItemHeight = 110;
        dropDown.ListBorderColor = Style.SoftInk.WithAlpha(0.55f);
        dropDown.ListShadowColor = Style.Shadow;
        dropDown.OnValueChanged.AddListener(section.userSelectionValueChanged);
        section.userNameDropDown = dropDown;
        Ui.Button(Ui.Node(section.userName, "SwitchButton").Place(new Vector2(1, 0.5f), switchPosition, new Vector2(SmallButton)),
            Style.Sky, section.DisplaySwithUser, iconName: "switch_user");
        // Its right edge lies 40 + 112 + 32 = 184 units in, so it ends 296 units from the side, 24
        // short of the name's box.
        Ui.Button(Ui.Node(section.userName, "EditButton").Place(new Vector2(1, 0.5f), switchPosition - new Vector2(SmallButton + 32, 0), new Vector2(SmallButton)),
            Style.Sun, section.DisplayEditUser, iconName: "edit");

        section.enterUserName = Ui.Node(node, "EnterUserName").Span(Vector2.Zero, Vector2.One);
        var field = UIFactory.CreateInputField(section.enterUserName, "InputField");
        // The right inset of 176 is the margin of 40, the submit button of 112 and a gap of 24.
        Stretch(field.SceneObject, 40, 40 + SmallButton + 24, SmallButton);
        field.SceneObject.GetComponent<Image>()!.Sprite = Style.Rounded(1000, SmallButton, 32);
        field.SceneObject.GetComponent<Image>()!.Color = Style.Cream;
        // The cast relies on the factory making the placeholder as a Text; another kind of graphic
        // would throw here.
        foreach (var text in new[] { field.TextComponent!, (Text)field.Placeholder! })
        {
            text.FontSize = Style.BodySize;
        }
        field.TextComponent!.Color = Style.Ink;
        field.Placeholder!.Color = Style.SoftInk.WithAlpha(0.7f);
        // Submitting from the field does the same as the button. The text passed along is dropped,
        // since the section has the field itself.
        field.OnSubmit.AddListener(_ => section.SubmitName());
        section.inputField = field;
        section.placeHolderInputText = (Text)field.Placeholder;
        Ui.Button(Ui.Node(section.enterUserName, "SubmitButton").Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(SmallButton)),
            Style.Mint, section.SubmitName, iconName: "ok");
        section.enterUserName.SetActive(false);
        return section;
    }

    /// <summary>
    /// The order of creation is the order on screen: the face photos come above the stories.
    /// </summary>
    private static BookContent BuildContent(BookCanvas screen, SceneObject content, Library library)
    {
        var node = Ui.Node(content, "BookContent");
        Column(node, 40);
        // BookContent fades the list through this group; it would add one itself if none were
        // here.
        node.AddComponent<CanvasGroup>();
        var bookContent = node.AddComponent<BookContent>();
        bookContent.library = library;
        bookContent.bookCanvas = screen;
        bookContent.facePhotoSection = Ui.Node(node, "FacePhotoSection");
        Row(bookContent.facePhotoSection, 32);
        bookContent.storiesPanel = Ui.Node(node, "StoriesPanel");
        Column(bookContent.storiesPanel, 40);
        return bookContent;
    }

    /// <summary>
    /// Hangs the pop-up on the screen's root, not on the scrolled content, so it stays in the
    /// middle while the page moves.
    /// </summary>
    private static void BuildShopPopUp(BookCanvas screen)
    {
        var root = screen.SceneObject;
        var infos = screen.bookInfos;
        // Made before the pop-up, so it lies beneath it: a press beside the pop-up lands on this
        // veil and closes it, while one on the pop-up does not.
        infos.overlayClickCloseShopPopUp = Ui.Fill(root, "OverlayClickCloseShopPopUp");
        var veil = Ui.Paint(infos.overlayClickCloseShopPopUp, Style.Veil, raycastTarget: true);
        var close = infos.overlayClickCloseShopPopUp.AddComponent<Button>();
        close.TargetGraphic = veil;
        close.OnClick.AddListener(infos.CloseBuyPopUp);
        infos.overlayClickCloseShopPopUp.SetActive(false);
        var popUp = Ui.Node(root, "ShopBookPopUp").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 700));
        var group = popUp.AddComponent<CanvasGroup>();
        // The pop-up stays active but unseen. It must also let presses through, or it would block
        // the middle of the page until ClickBuyLink fades it in.
        group.Alpha = 0;
        group.Interactable = group.BlocksRaycasts = false;
        Ui.Card(popUp, Style.Paper, 56);
        infos.shopBookPopUp = popUp.AddComponent<FadeCanvas>();
        // An inset of 56 on both sides leaves 1100 - 112 = 988 units, the width for which the
        // entries' background is drawn.
        infos.shopBookLinksTransform = Ui.Node(popUp, "ShopBookLinks").Span(Vector2.Zero, Vector2.One, 56);
        Column(infos.shopBookLinksTransform, 24);
    }

    private static SceneObject BuildVersionButton(SceneObject? parent)
    {
        var root = Ui.Node(Parent(parent), "BookVersionButtonSelection");
        // The row of flags does not size its children, so the flag brings its own size.
        RectTransform.Of(root).SizeDelta = EditionFlagSize;
        var image = Ui.Paint(root, Color.White, raycastTarget: true);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        // The flag of the edition shown cannot be pressed but stays in full colour.
        var colors = Style.ButtonColors;
        // The copy changes the disabled colour alone and leaves the shared button colours as they
        // are.
        button.Colors = colors with { Disabled = colors.Normal };
        var selection = root.AddComponent<BookVersionButtonSelection>();
        button.OnClick.AddListener(selection.OnClick);
        return root;
    }

    /// <summary>
    /// BookInfos.AddShopEntry looks for the ShopBookLink on the root and destroys the whole entry
    /// if its data is malformed.
    /// </summary>
    private static SceneObject BuildShopEntry(SceneObject? parent)
    {
        var root = Ui.Node(Parent(parent), BookInfos.ShopEntryTemplate);
        Fixed(root, 140);
        var background = Ui.Paint(root, Style.Cream, Style.Rounded(988, 140, 32), raycastTarget: true);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = background;
        var link = root.AddComponent<ShopBookLink>();
        link.image = Ui.Paint(Ui.Node(root, "Image").Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(280, 105)), Color.White);
        link.image.PreserveAspect = true;
        // Begins 26 units after the picture, which ends at 24 + 280 = 304, and ends at 970 of the
        // 988 units.
        link.description = Ui.Label(Ui.Node(root, "Description").Place(new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(640, 120)),
            "", Style.BodySize, Style.Ink, TextAnchor.MiddleLeft);
        button.OnClick.AddListener(link.OnClick);
        return root;
    }

    private static SceneObject BuildPublisherButton(SceneObject? parent)
    {
        var root = Ui.Node(Parent(parent), "PublisherLinkButton");
        RectTransform.Of(root).SizeDelta = new Vector2(220, 110);
        // Invisible, but it takes presses over the whole 220 by 110 units, also where a logo that
        // keeps its proportions leaves the sides free.
        var background = Ui.Paint(root, Color.Clear, raycastTarget: true);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = background;
        var logo = Ui.Paint(Ui.Fill(root, "Logo"), Color.White);
        logo.PreserveAspect = true;
        var link = root.AddComponent<PublisherLink>();
        link.image = logo;
        button.OnClick.AddListener(link.OnClick);
        return root;
    }

    /// <summary>
    /// Stacks a title, two player rows and the grid of pages in one column. The StoryRow is added
    /// before its parts because their buttons need its methods as handlers.
    /// </summary>
    private static SceneObject BuildStory(SceneObject? parent)
    {
        var root = Ui.Node(Parent(parent), "Story");
        Ui.Paint(root, Style.Paper);
        var column = Column(root, 24);
        column.Padding = new RectOffset(40, 40, 32, 40);
        var story = root.AddComponent<StoryRow>();

        var title = Ui.Node(root, "Title");
        Fixed(title, 90);
        title.AddComponent<RectMask>();
        story.title = Ui.Label(title, "", Style.HeadingSize, Style.Ink, TextAnchor.MiddleLeft);
        title.SetActive(false);

        var player = PlayerRow(root, "StoryPlayer", "my_voice", Style.Mint, story.PlayAllAnimation, story.RecordAllAnimation, story.ExportAllColorings);
        story.myVoicePlayerTitle = player.Title;
        story.firstColoringPreview = player.Previews;
        story.recordAll = player.Record;
        story.exportAll = player.Export;
        // Unlike the first player, this one also hands over its row, so that StoryRow can switch
        // it as a whole.
        var withSoundtrack = PlayerRow(root, "StoryPlayerWithDefaultSoundtrack", "default_soundtrack", Style.Sky, story.PlayAllAnimationWithDefaultSoundtrack,
            story.RecordAllAnimationWithDefaultSoundtrack, story.ExportAllColoringsWithDefaultSoundtrack);
        story.storyPlayerWithDefaultSoundtrack = withSoundtrack.Row;
        story.defaultSoundtrackPlayerTitle = withSoundtrack.Title;
        story.secondColoringPreview = withSoundtrack.Previews;
        story.recordAllWithDefaultSoundtrack = withSoundtrack.Record;
        story.exportAllWithDefaultSoundtrack = withSoundtrack.Export;

        var colorings = Ui.Node(root, "Colorings");
        var grid = colorings.AddComponent<GridLayoutGroup>();
        // Three cards need 3 * 420 + 2 * 32 = 1324 units across and four need 1776, so the width
        // of the window decides how many stand side by side.
        grid.CellSize = ColoringSize;
        grid.Spacing = new Vector2(32, 32);
        story.customizableAnimationElements = colorings;
        return root;
    }

    /// <summary>
    /// Makes the row used for both soundtracks; they differ in title, colour and handlers. The
    /// parts are returned as a tuple because StoryRow keeps them in separate fields for each
    /// soundtrack.
    /// </summary>
    private static (SceneObject Row, SceneObject Title, SceneObject Previews, SceneObject Record, SceneObject Export) PlayerRow(
        SceneObject story, string name, string titleKey, Color color, Action play, Action record, Action export)
    {
        var row = Ui.Node(story, name);
        Fixed(row, RowHeight);
        var layout = Row(row, 24);
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        Ui.Button(Ui.Node(row, "PlayButton").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(RowHeight)), color, play, iconName: "play");
        var title = Ui.Node(row, "Title").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, RowHeight));
        Ui.Localized(title, titleKey, Style.BodySize, Style.Ink, TextAnchor.MiddleLeft);
        // Holds five previews: 5 * 160 + 4 * 12 = 848 of 860 units. A sixth would need 1020.
        var previews = Ui.Node(row, "Previews").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(860, PreviewSize.Y));
        Row(previews, 12).ChildAlignment = TextAnchor.MiddleLeft;
        var recordButton = Ui.Node(row, "RecordButton").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(SmallButton));
        Ui.Button(recordButton, Style.Grape, record, iconName: "save");
        var exportButton = Ui.Node(row, "ExportButton").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(SmallButton));
        Ui.Button(exportButton, Style.Coral, export, iconName: "upload");
        // Only the play button and the previews show at first; the returned parts let StoryRow
        // turn on the rest.
        title.SetActive(false);
        recordButton.SetActive(false);
        exportButton.SetActive(false);
        return (row, title, previews, recordButton, exportButton);
    }

    private static SceneObject BuildColoring(SceneObject? parent)
    {
        var root = Ui.Node(Parent(parent), "Coloring");
        RectTransform.Of(root).SizeDelta = ColoringSize;
        Ui.Card(root, Style.Cream, 32);
        var coloring = root.AddComponent<ColoringRow>();
        // From the card's top the page takes 20 to 258 and the title 266 to 346; the buttons,
        // placed from the foot, begin at 500 - 132 = 368.
        coloring.rawImage = Ui.Node(root, "Image").Place(new Vector2(0.5f, 1), new Vector2(0, -20), PageSize).AddComponent<RawImage>();
        coloring.title = Ui.Label(Ui.Node(root, "Title").Place(new Vector2(0.5f, 1), new Vector2(0, -266), new Vector2(PageSize.X, 80)), "", Style.BodySize, Style.Ink);
        var buttons = Ui.Node(root, "Buttons").Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(PageSize.X, SmallButton));
        Row(buttons, 20).ChildAlignment = TextAnchor.MiddleCenter;
        // As wide as the whole button row. The three small buttons together need 3 * 112 + 2 * 20
        // = 376 of the same 380 units, so the row has room for one set or the other, not for both.
        coloring.photoButton = Ui.Node(buttons, "PhotoButton").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(PageSize.X, SmallButton));
        Ui.Button(coloring.photoButton, Style.Coral, coloring.PhotoButtonClick, "take_photo", "photo");
        coloring.playButton = SmallRoundButton(buttons, "PlayButton", Style.Mint, "play", coloring.PlayButtonClick);
        // Shares its handler with the wide photo button, so a change to PhotoButtonClick affects
        // the first photo and a retake alike.
        coloring.retakePhotoButton = SmallRoundButton(buttons, "RetakePhotoButton", Style.Sun, "retake", coloring.PhotoButtonClick);
        coloring.microphoneButton = SmallRoundButton(buttons, "MicrophoneButton", Style.Grape, "microphone", coloring.MicrophoneButtonClick);
        return root;
    }

    private static SceneObject BuildPreview(SceneObject? parent)
    {
        var root = Ui.Node(Parent(parent), "ColoringPreviewStory");
        RectTransform.Of(root).SizeDelta = PreviewSize;
        Ui.Paint(root, Style.SoftInk.WithAlpha(0.2f));
        // The picture sits on the child, not on the root: the inset of 4 leaves the root's tint as
        // a frame around 152 by 92 units.
        Ui.Node(root, "Image").Span(Vector2.Zero, Vector2.One, 4).AddComponent<RawImage>().RaycastTarget = false;
        return root;
    }

    private static SceneObject BuildFacePhoto(SceneObject? parent)
    {
        var root = Ui.Node(Parent(parent), "FacePhoto");
        RectTransform.Of(root).SizeDelta = new Vector2(240, 240);
        var slot = root.AddComponent<FacePhotoRow>();
        Ui.Button(root, Style.Paper, slot.ClickGoCanvas);
        // The holder and the preview share the slot's middle. The inset of 30 leaves a square of
        // 180, which the radius of 90 turns into a circle; neither takes presses, so they reach
        // the button on the root.
        slot.photoHolder = Ui.Node(root, "PhotoHolder").Span(Vector2.Zero, Vector2.One, 30);
        Ui.Card(slot.photoHolder, Style.Grape, 90).RaycastTarget = false;
        Ui.Paint(Ui.Node(slot.photoHolder, "Icon").Span(Vector2.Zero, Vector2.One, 30), Color.White, Icon("face")).RaycastTarget = false;
        slot.photoPreview = Ui.Node(root, "PhotoPreview").Span(Vector2.Zero, Vector2.One, 16);
        slot.photoRawImage = slot.photoPreview.AddComponent<RawImage>();
        slot.photoRawImage.RaycastTarget = false;
        // An empty slot shows the face icon until there is a photo to put in its place.
        slot.photoPreview.SetActive(false);
        return root;
    }

    private static SceneObject SmallRoundButton(SceneObject parent, string name, Color color, string icon, Action onClick)
    {
        var node = Ui.Node(parent, name).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(SmallButton));
        Ui.Button(node, color, onClick, iconName: icon);
        return node;
    }

    /// <summary>
    /// Stretches its children to the column's width and sets their heights from their preferred
    /// ones, which is why a row without a layout of its own needs Fixed.
    /// </summary>
    private static VerticalLayoutGroup Column(SceneObject node, float spacing)
    {
        var layout = node.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = layout.ChildForceExpandWidth = layout.ChildControlHeight = true;
        layout.Spacing = spacing;
        return layout;
    }

    /// <summary>
    /// Sets no size control, so what goes into a row brings its own size, as the publisher's 220 by
    /// 110 does.
    /// </summary>
    private static HorizontalLayoutGroup Row(SceneObject node, float spacing)
    {
        var layout = node.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        return layout;
    }

    /// <summary>Spans <paramref name="node"/> across its parent, <paramref name="left"/> and <paramref name="right"/> units in from its sides, centred on its height.</summary>
    private static void Stretch(SceneObject node, float left, float right, float height)
    {
        // The size is relative to the parent's width: insets of 40 and 320 give -360, so in a
        // parent 1664 wide the node is 1304 wide and runs from 40 to 1344.
        var rect = RectTransform.Of(node);
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f));
        rect.AnchoredPosition = new Vector2(left, 0);
        rect.SizeDelta = new Vector2(-left - right, height);
    }

    /// <summary>
    /// Adds a new LayoutElement at each call, so it is meant for one call per node.
    /// </summary>
    private static void Fixed(SceneObject node, float height) => node.AddComponent<LayoutElement>().PreferredHeight = height;

    private static Sprite? Icon(string name) => Engine.Resources.Load<Sprite>("Images/buttons/" + name);

    /// <summary>
    /// The registry's builders may be called without a parent, but these rows cannot stand alone;
    /// the check runs before any node is made, so a failure leaves nothing behind.
    /// </summary>
    private static SceneObject Parent(SceneObject? parent) => parent ?? throw new ArgumentNullException(nameof(parent), "Rows are made under their list.");
}
