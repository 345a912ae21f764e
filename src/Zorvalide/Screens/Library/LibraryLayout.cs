/*
 * Builds the node tree of the library screen in code and hands the screen component the nodes it
 * works with. Register ties template names to the builder methods for a book tile, a scan button
 * and a country button, while Build makes the screen itself and wires its buttons to the methods
 * of LibraryCanvas. A tile is made in two steps: BuildTile gives the clickable card, and
 * BuildTileContent later adds the cover, title and indicators and stores them in the tile's
 * fields. Section, Grid and Fixed are the helpers that stack titles and tile grids in the
 * scrolling column. The public sizes are shared between builders, so that templates and grid cells
 * agree.
 */
using System.Numerics;
using Zorvalide.Catalogue;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The library screen's tree and its templates "BookVersionLibrary", "QrCodeButton" and "CountrySelection".</summary>
public static class LibraryLayout
{
    /// <summary>
    /// Used for the book tile, the scan button and the grid's cells alike, so the scan button fills
    /// a cell as a book does. With the spacing, a column repeats every 340 units and a row every
    /// 450; four columns need 4 * 340 - 40 = 1320.
    /// </summary>
    public static readonly Vector2 TileSize = new(300, 410);
    public static readonly Vector2 TileSpacing = new(40, 40);
    /// <summary>
    /// Shared by the flag in the catalogue header and the flags of the country choice.
    /// </summary>
    public static readonly Vector2 FlagSize = new(168, 112);

    /// <summary>
    /// Centred on a tile 300 wide, a cover of 264 leaves 18 units on either side.
    /// </summary>
    private static readonly Vector2 CoverSize = new(264, 282);

    /// <summary>
    /// Hands over the builders, not built nodes: each template is made under the parent its builder
    /// receives, and the builders throw when that parent is null.
    /// </summary>
    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterTemplate("BookVersionLibrary", BuildTile);
        resources.RegisterTemplate("QrCodeButton", BuildScanButton);
        resources.RegisterTemplate("CountrySelection", BuildCountryButton);
    }

    internal static LibraryCanvas Build(SceneObject parent, Library library, ServerInterface serverInterface)
    {
        var screen = ScreenFactory.Create<LibraryCanvas>(parent, ScreenName.Library, Style.Cream);
        var root = screen.SceneObject;
        // Both are set before any button or list is wired, so the screen's handlers find them.
        screen.library = library;
        screen.serverInterface = serverInterface;

        // Where the list area begins, measured down from the screen's top: the margin, the header
        // row as high as a round button, and 16 units of air. The pull gap and the scroll view
        // both use it, so they have to change together.
        var top = Style.Margin + Style.RoundButtonSize + 16;
        Ui.Localized(Ui.Node(root, "Title").Place(new Vector2(0, 1), new Vector2(Style.Margin, -Style.Margin), new Vector2(1200, Style.RoundButtonSize)),
            "library_title", Style.TitleSize, Style.Ink, TextAnchor.MiddleLeft);
        Ui.RoundButton(root, "InfoButton", new Vector2(1, 1), new Vector2(-Style.Margin, -Style.Margin), Style.Grape, "info", screen.GoToInfo);

        // The arrow lies in the gap that a pull opens above the list, and only there: nothing of it shows through the list.
        screen.pullGap = Ui.Node(root, "PullGap").Place(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(240, 0));
        // The gap starts with height 0 and the mask clips its children to it, so the indicator
        // inside becomes visible only as the gap is given height. Hanging 24 below the gap's top
        // and 96 high, it needs 120 units to show whole.
        screen.pullGap.AddComponent<RectMask>();
        var pull = Ui.Node(screen.pullGap, "PullIndicator").Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(96, 96));
        screen.reloadingImage = Ui.Fill(pull, "ReloadingImage");
        Ui.Paint(screen.reloadingImage, Style.SoftInk.WithAlpha(0.6f), Platform.Engine.Resources.Load<Sprite>("Images/buttons/reload")).PreserveAspect = true;
        screen.loadingAnimation = Ui.Fill(pull, "LoadingAnimation");
        Ui.Paint(screen.loadingAnimation, Style.Coral).PreserveAspect = true;
        screen.loadingAnimation.AddComponent<DotsLoadingAnimation>();
        // The arrow and the dots fill the same node; the dots start hidden, so the arrow is what a
        // first pull uncovers.
        screen.loadingAnimation.SetActive(false);

        var view = Ui.Node(root, "BookScroll");
        var viewRect = RectTransform.Of(view);
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.One;
        viewRect.Pivot = new Vector2(0.5f, 0);
        // With the anchors stretched over the whole screen, SizeDelta is the difference from the
        // screen's size: two margins narrower and top shorter. The pivot at the bottom makes the
        // view give up that height at its upper end; with a screen 1000 high and a top of 200, it
        // covers the lower 800.
        viewRect.SizeDelta = new Vector2(-2 * Style.Margin, -top);
        viewRect.AnchoredPosition = Vector2.Zero;
        var (scroll, content, column) = Ui.ScrollList(view, "Content", 24);
        // Only the bottom is padded, so the last row can scroll clear of the screen's edge. The
        // cast binds before the multiplication: a margin of 40.5 would give 80, not 81.
        column.Padding = new RectOffset(0, 0, 0, (int)Style.Margin * 2);
        screen.scrollRect = scroll;
        screen.verticalLayoutRectTransform = RectTransform.Of(content);

        // The column stacks its children in the order they are created here, so moving one of the
        // blocks below also moves it on the screen.
        screen.libraryTitle = Section(content, "LibraryTitle", "my_books");
        screen.startTextHelperHolder = Ui.Node(content, "StartTextHelper");
        Fixed(screen.startTextHelperHolder, 110);
        var hint = Ui.Node(screen.startTextHelperHolder, "Card").Span(Vector2.Zero, Vector2.One);
        Ui.Paint(hint, Style.Paper, Style.Rounded(1600, 110));
        Ui.Localized(Ui.Fill(hint, "Text"), "start_text_helper", Style.BodySize, Style.SoftInk);
        screen.yourLibraryPanel = Grid(content, "YourLibrary");

        var catalogueHeader = Ui.Node(content, "CatalogueHeader");
        Fixed(catalogueHeader, 120);
        Ui.Localized(Ui.Node(catalogueHeader, "Title").Span(Vector2.Zero, Vector2.One), "catalogue_title", Style.HeadingSize, Style.Ink, TextAnchor.MiddleLeft);
        var flag = Ui.Node(catalogueHeader, "SelectedCountry").Place(new Vector2(1, 0.5f), new Vector2(-8, 0), FlagSize);
        // The flag has to be a raycast target, since it is the graphic through which its button
        // receives the pointer.
        screen.selectedCountry = Ui.Paint(flag, Color.White, raycastTarget: true);
        FlagOutline(flag);
        var flagButton = flag.AddComponent<Button>();
        flagButton.TargetGraphic = screen.selectedCountry;
        flagButton.Colors = Style.ButtonColors;
        flagButton.OnClick.AddListener(screen.ShowCountrySelection);
        screen.availableBooksPanel = Grid(content, "AvailableBooks");
        // A sibling of the grid rather than a child, so it can be shown or hidden without taking
        // up a cell.
        screen.emptyCatalogueNotice = Ui.Node(content, "EmptyNotice");
        Fixed(screen.emptyCatalogueNotice, 200);
        Ui.Localized(Ui.Fill(screen.emptyCatalogueNotice, "Text"), "library_empty", Style.BodySize, Style.SoftInk);

        screen.countrySelectionCloseOverlay = Ui.Fill(root, "CountrySelectionCloseOverlay");
        // The veil covers the whole screen and takes the pointer, which keeps the list beneath
        // from reacting while a country is chosen; a click on it closes the choice.
        var veil = Ui.Paint(screen.countrySelectionCloseOverlay, Style.Veil, raycastTarget: true);
        var close = screen.countrySelectionCloseOverlay.AddComponent<Button>();
        close.TargetGraphic = veil;
        close.OnClick.AddListener(screen.HideCountrySelection);
        var countryHolder = Ui.Node(root, "CountryChoice").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1640, 360));
        countryHolder.AddComponent<ShrinkToFit>();
        screen.countrySelectionCard = Ui.Fill(countryHolder, "CountrySelectionCard");
        Ui.Shadow(screen.countrySelectionCard, 56);
        // The card takes the pointer too and is no child of the veil, so a click beside the flags
        // but on the card does not close the choice.
        Ui.Card(screen.countrySelectionCard, Style.Paper, 56).RaycastTarget = true;
        Ui.Localized(Ui.Node(screen.countrySelectionCard, "Title").Place(new Vector2(0.5f, 1), new Vector2(0, -32), new Vector2(1400, 100)),
            "country_selection_title", Style.HeadingSize, Style.Ink);
        // The panel lies beside the card in the holder, not inside it, so hiding the card alone
        // would leave the flags standing. At 168 units a flag and 32 between them, seven take 1368
        // of the 1560 units; eight would take 1568.
        screen.countrySelectionPanel = Ui.Node(countryHolder, "CountrySelectionPanel").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -24), new Vector2(1560, 200));
        var flags = screen.countrySelectionPanel.AddComponent<HorizontalLayoutGroup>();
        flags.Spacing = 32;
        flags.ChildAlignment = TextAnchor.MiddleCenter;
        // Called once the overlay, the card and the panel are assigned, so that the choice starts
        // closed; it must stay behind those assignments.
        screen.HideCountrySelection();
        return screen;
    }

    /// <summary>A tile as the list holds it: its card, a button; <see cref="BuildTileContent"/> adds what it shows.</summary>
    private static SceneObject BuildTile(SceneObject? parent)
    {
        var root = Ui.Node(parent ?? throw new ArgumentNullException(nameof(parent)), "BookVersionLibrary");
        RectTransform.Of(root).SizeDelta = TileSize;
        // The tile component is looked up at the click, not here, because it is added only two
        // lines further down. Without one, a click does nothing.
        var button = Ui.Button(root, Style.Paper, () => root.GetComponent<BookVersionLibrary>()?.OnClick());
        button.Colors = Style.ButtonColors;
        root.AddComponent<BookVersionLibrary>();
        return root;
    }

    /// <summary>The cover, the title, the beta banner and the cover's indicators of <paramref name="tile"/>.</summary>
    internal static void BuildTileContent(BookVersionLibrary tile)
    {
        // Adds children on each call, so it is meant to run once per tile, and before anything
        // reads the tile's cover, title or indicator fields, which are assigned at the end.
        var root = tile.SceneObject;
        var cover = Ui.Node(root, "Cover").Place(new Vector2(0.5f, 1), new Vector2(0, -20), CoverSize);
        var coverImage = cover.AddComponent<RawImage>();
        coverImage.Color = Style.Cream;
        // The cover, title and banner do not take the pointer, so that a click on them reaches the
        // tile's card, which is the button.
        coverImage.RaycastTarget = false;
        var titleNode = Ui.Node(root, "Title").Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(TileSize.X - 28, 104));
        // Titles come from the catalogue: a long one is cut at the tile's edge.
        titleNode.AddComponent<RectMask>();
        var title = Ui.Label(titleNode, "", Style.CaptionSize, Style.Ink);
        title.RaycastTarget = false;

        // At the cover's foot: its top holds the book's title.
        var beta = Ui.Node(cover, "BetaBanner").Place(new Vector2(1, 0), new Vector2(-8, 8), new Vector2(130, 48));
        Ui.Card(beta, Style.Ink, 20).RaycastTarget = false;
        Ui.Localized(Ui.Fill(beta, "Text"), "beta", Style.CaptionSize * 0.85f, Color.White).RaycastTarget = false;
        var indicator = Ui.Node(cover, "DownloadingCoverImageIndicator").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        Ui.Paint(indicator, Style.Coral).PreserveAspect = true;
        indicator.AddComponent<DotsLoadingAnimation>();
        // Both the dots and the warning start hidden at the cover's centre; whoever loads the
        // cover switches them through the tile's fields.
        indicator.SetActive(false);
        var failed = Ui.Node(cover, "CannotDownload").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        Ui.Card(failed, Style.Coral, 60).RaycastTarget = false;
        Ui.Paint(Ui.Node(failed, "Icon").Span(Vector2.Zero, Vector2.One, 24), Color.White, Platform.Engine.Resources.Load<Sprite>("Images/buttons/warning"));
        failed.SetActive(false);

        tile.coverImage = coverImage;
        tile.title = title;
        tile.betaBanner = beta;
        tile.downloadingCoverImageIndicator = indicator;
        tile.cannotDownload = failed;
    }

    private static SceneObject BuildScanButton(SceneObject? parent)
    {
        var root = Ui.Node(parent ?? throw new ArgumentNullException(nameof(parent)), "QrCodeButton");
        RectTransform.Of(root).SizeDelta = TileSize;
        // The handler is empty: the template brings the look of a button, and an action has to be
        // added to the node that is returned.
        Ui.Button(root, Style.Sky, () => { });
        var icon = Ui.Node(root, "Icon").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(180, 180));
        Ui.Paint(icon, Color.White, Platform.Engine.Resources.Load<Sprite>("Images/buttons/scan")).PreserveAspect = true;
        Ui.Localized(Ui.Node(root, "Label").Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(TileSize.X - 40, 130)), "scan_book", Style.BodySize, Color.White);
        return root;
    }

    private static SceneObject BuildCountryButton(SceneObject? parent)
    {
        var root = Ui.Node(parent ?? throw new ArgumentNullException(nameof(parent)), "CountrySelection");
        RectTransform.Of(root).SizeDelta = FlagSize;
        var image = Ui.Paint(root, Color.White, raycastTarget: true);
        FlagOutline(root);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Style.ButtonColors;
        // The label hangs below the flag: its top edge is pinned 8 units under the flag's bottom
        // edge, outside the button's own rectangle. It is 24 wider than the flag, 12 on each side,
        // so with the choice's spacing of 32 neighbouring labels stay 8 units apart.
        var label = RectTransform.Of(Ui.Node(root, "Label"));
        (label.AnchorMin, label.AnchorMax, label.Pivot) = (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        (label.AnchoredPosition, label.SizeDelta) = (new Vector2(0, -8), new Vector2(FlagSize.X + 24, 44));
        Ui.Localized(label.SceneObject, "", Style.CaptionSize * 0.8f, Style.SoftInk).RaycastTarget = false;
        return root;
    }

    /// <summary>A thin grey edge, so that a flag's white stripe does not melt into a white card.</summary>
    private static void FlagOutline(SceneObject flag)
    {
        // Both callers paint the flag's image first, so the outline has a graphic on the same node
        // to follow.
        var outline = flag.AddComponent<Outline>();
        outline.EffectColor = Style.SoftInk.WithAlpha(0.6f);
        outline.EffectDistance = new Vector2(2, -2);
    }

    /// <summary>A section title of the list.</summary>
    private static SceneObject Section(SceneObject content, string name, string key)
    {
        var node = Ui.Node(content, name);
        Fixed(node, 100);
        Ui.Localized(Ui.Fill(node, "Text"), key, Style.HeadingSize, Style.Ink, TextAnchor.MiddleLeft);
        return node;
    }

    private static SceneObject Grid(SceneObject content, string name)
    {
        // Gets no fixed height, unlike the other blocks of the column, because the number of tiles
        // is not known here.
        var node = Ui.Node(content, name);
        var grid = node.AddComponent<GridLayoutGroup>();
        grid.CellSize = TileSize;
        grid.Spacing = TileSpacing;
        grid.ChildAlignment = TextAnchor.UpperLeft;
        grid.FillWidth = true;
        return node;
    }

    /// <summary>
    /// Gives a node its height in the scrolling column. Each call adds another LayoutElement, so
    /// call it once per node.
    /// </summary>
    private static void Fixed(SceneObject node, float height) => node.AddComponent<LayoutElement>().PreferredHeight = height;
}
