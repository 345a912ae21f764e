/*
 * Builds the info screen with a translated header and a quit button; the header's back action and
 * the back key both return to the library through ClickBack.
 */
using System.Numerics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>The info screen, reached from the library.</summary>
public sealed class InfoCanvas : FadeCanvas
{
    public static InfoCanvas Create(SceneObject parent)
    {
        var screen = ScreenFactory.Create<InfoCanvas>(parent, "InfoCanvas", Style.Cream);
        Ui.Header(screen.SceneObject, "info_title", screen.ClickBack);
        var quit = Ui.Node(screen.SceneObject, "QuitButton").Place(new Vector2(1, 1), new Vector2(-Style.Margin, -Style.Margin), new Vector2(Style.RoundButtonSize));
        // The quit component sits on the button's own node and supplies the click handler; a
        // radius of half the size makes the button round.
        Ui.Button(quit, Style.SoftInk, quit.AddComponent<AndroidQuitButton>().QuitTheApp, iconName: "close", radius: Style.RoundButtonSize / 2);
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
}
