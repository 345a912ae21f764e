/*
 * Create builds the screen with empty texts, and PreFadeIn fills them from the library's selected
 * edition, so the selection has to be made before the screen fades in. The back button and the
 * back key both go through ClickBack.
 */
using System.Numerics;
using Zorvalide.App;
using Zorvalide.Catalogue;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The book screen: the selected book's title and description, and the way back to the library.</summary>
public sealed class BookCanvas : FadeCanvas
{
    public Library library = null!;
    public Text title = null!;
    public Text description = null!;

    public static BookCanvas Create(SceneObject parent, Library library)
    {
        var screen = ScreenFactory.Create<BookCanvas>(parent, "BookCanvas", Style.Cream);
        var root = screen.SceneObject;
        screen.library = library;
        Ui.RoundButton(root, "BackButton", new Vector2(0, 1), new Vector2(Style.Margin, -Style.Margin), Style.Coral, "back", screen.ClickBack);
        screen.title = Ui.Label(Ui.Node(root, "Title").Place(new Vector2(0.5f, 1), new Vector2(0, -Style.Margin), new Vector2(1400, 120)), "", Style.TitleSize, Style.Ink);
        screen.description = Ui.Label(Ui.Node(root, "Description").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 500)), "", Style.HeadingSize, Style.SoftInk);
        return screen;
    }

    public void ClickBack() => CanvasTransition("LibraryCanvas");

    protected override void Update()
    {
        if (BackKeyWentDown())
        {
            ClickBack();
        }
    }

    public override void PreFadeIn()
    {
        // With nothing selected, both texts become empty instead of keeping the previous book's.
        var version = library.selectedBookVersion;
        title.Content = version?.title ?? "";
        // Turns line breaks spelled out as backslash sequences into real ones. The longer sequence
        // goes first; otherwise its \n part would be replaced alone and leave a visible \r.
        description.Content = version?.description.Replace("\\r\\n", "\n").Replace("\\n", "\n") ?? "";
        Translation.SetTextFont(title);
        Translation.SetTextFont(description);
    }
}
