/*
 * Builds the library screen and fills its grid with one tile per book version. Create lays out the
 * fixed parts once (header, two round buttons, scrolling grid, empty notice) and leaves the grid
 * without tiles; RefreshBooks must run before any book appears and can be repeated, since it
 * clears the grid first. Each tile's click goes through OpenBook, which stores the chosen version
 * in the library and then changes canvas.
 */
using System.Numerics;
using Zorvalide.App;
using Zorvalide.Catalogue;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The library: the user's books, then the catalogue of the chosen country, as tiles.</summary>
public sealed class LibraryCanvas : FadeCanvas
{
    public static readonly Vector2 TileSize = new(400, 460);

    public Library library = null!;
    public ScrollRect scroll = null!;
    public RectTransform tiles = null!;

    /// <summary>Shown instead of the tiles when there is no book to show.</summary>
    public SceneObject emptyNotice = null!;

    /// <summary>
    /// The Library is assigned after the factory has made the screen, and RefreshBooks and OpenBook
    /// depend on it, so a screen made in another way needs that field set first.
    /// </summary>
    public static LibraryCanvas Create(SceneObject parent, Library library)
    {
        var screen = ScreenFactory.Create<LibraryCanvas>(parent, "LibraryCanvas", Style.Cream);
        var root = screen.SceneObject;
        screen.library = library;
        Ui.Header(root, "library_title", null);
        Ui.RoundButton(root, "InfoButton", new Vector2(1, 1), new Vector2(-Style.Margin, -Style.Margin), Style.Grape, "info", screen.ClickInfo);
        // The extra margin and button width place this button left of InfoButton with one margin
        // between them.
        Ui.RoundButton(root, "ScanButton", new Vector2(1, 1), new Vector2(-Style.Margin * 2 - Style.RoundButtonSize, -Style.Margin), Style.Sky, "scan", screen.ClickScan);

        var view = Ui.Node(root, "BookScroll").Span(Vector2.Zero, Vector2.One);
        var viewRect = RectTransform.Of(view);
        // The height lost is three margins plus a button. With a centred pivot, the downward shift
        // on the next line turns this into one margin below the view and two margins plus the
        // button above it, which keeps the tiles clear of the header row.
        viewRect.SizeDelta = new Vector2(-2 * Style.Margin, -(Style.Margin * 3 + Style.RoundButtonSize));
        viewRect.AnchoredPosition = new Vector2(0, -(Style.Margin + Style.RoundButtonSize) / 2);
        // The paint is invisible but takes pointer hits, so a drag that starts between two tiles
        // still reaches the scroll view.
        Ui.Paint(view, Color.Clear, raycastTarget: true);
        view.AddComponent<RectMask>();
        var content = Ui.Node(view, "Content");
        var contentRect = RectTransform.Of(content);
        // Anchored along the view's top edge with the pivot at the top, the content keeps the
        // view's width and grows downwards as the size fitter adapts its height to the rows.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = Vector2.One;
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = TileSize;
        grid.Spacing = new Vector2(40, 40);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        screen.scroll = view.AddComponent<ScrollRect>();
        screen.scroll.Content = contentRect;
        screen.tiles = contentRect;
        screen.emptyNotice = Ui.Node(root, "EmptyNotice").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 300));
        Ui.Localized(screen.emptyNotice, "library_empty", Style.HeadingSize, Style.SoftInk);
        return screen;
    }

    /// <summary>Rebuilds the tiles: one per book on the device, then one per catalogue edition of the stored country.</summary>
    public void RefreshBooks()
    {
        // ToList takes a snapshot, so destroying tiles cannot disturb the enumeration of the
        // children.
        foreach (var tile in tiles.SceneObject.Children.ToList())
        {
            tile.SetActive(false);
            tile.Destroy();
        }
        // Runs on across both sources, so accent colours continue from the user's books into the
        // catalogue; after the loop it is also the tile count that decides on the empty notice.
        var index = 0;
        foreach (var version in library.GetMyLibrary().Concat(library.GetAvailableBooksForCountry(Country.GetCountry())))
        {
            AddTile(version, index++);
        }
        emptyNotice.SetActive(index == 0);
    }

    public void ScrollBackToTop() => scroll.VerticalNormalizedPosition = 1;

    public void ClickInfo() => CanvasTransition("InfoCanvas");

    public void ClickScan() => CanvasTransition("ScanCanvas");

    public void OpenBook(BookVersion version)
    {
        // The version is stored before the transition because the transition passes on nothing but
        // the canvas name.
        library.SetCurrentBookVersion(version);
        CanvasTransition("BookCanvas");
    }

    private void AddTile(BookVersion version, int index)
    {
        var cell = Ui.Node(tiles.SceneObject, "Book " + version.book.path);
        RectTransform.Of(cell).SizeDelta = TileSize;
        // Shorter than its cell by ShadowDrop and raised by half of that, the card stays flush
        // with the cell's top and leaves a strip of ShadowDrop below it for the shadow.
        var tile = Ui.Node(cell, "Card").Place(new Vector2(0.5f, 0.5f), new Vector2(0, Style.ShadowDrop / 2), TileSize - new Vector2(0, Style.ShadowDrop));
        Ui.Shadow(tile);
        var accent = Style.Accents[index % Style.Accents.Count];
        Ui.Button(tile, Style.Paper, () => OpenBook(version));
        var cover = Ui.Node(tile, "Cover").Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(TileSize.X - 48, 280));
        Ui.Card(cover, accent, 32);
        // The empty title is handled apart because taking its first character would throw.
        var initial = version.title.Length == 0 ? "?" : version.title[..1].ToUpperInvariant();
        Ui.Label(Ui.Fill(cover, "Initial"), initial, Style.DisplaySize * 1.4f, Color.White);
        var title = Ui.Node(tile, "Title").Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(TileSize.X - 48, 140));
        Ui.Label(title, version.title, Style.BodySize, Style.Ink);
    }
}
