using System.Numerics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>The info screen, reached from the library.</summary>
public sealed class InfoCanvas : FadeCanvas
{
    /// <summary>The "faq" object of the installed app-data document: one FAQ text per language code.</summary>
    public JsonValue? jsonFAQ;

    public static InfoCanvas Create(SceneObject parent)
    {
        var screen = ScreenFactory.Create<InfoCanvas>(parent, ScreenName.Info, Style.Cream);
        Ui.Header(screen.SceneObject, "info_title", screen.ClickBack);
        var quit = Ui.Node(screen.SceneObject, "QuitButton").Place(new Vector2(1, 1), new Vector2(-Style.Margin, -Style.Margin), new Vector2(Style.RoundButtonSize));
        Ui.Button(quit, Style.SoftInk, quit.AddComponent<AndroidQuitButton>().QuitTheApp, iconName: "close", radius: Style.RoundButtonSize / 2);
        return screen;
    }

    public void SetJson(JsonValue? json) => jsonFAQ = json;

    public void ClickBack() => CanvasTransition(ScreenName.Library);

    protected override void Update()
    {
        if (BackKeyWentDown())
        {
            ClickBack();
        }
    }
}
