/*
 * Builds the language screen and handles its choice. Create puts a LanguageSelection on the root
 * of a new FadeCanvas and adds a button for each code Translation offers at that moment; a press
 * ends in ClickLanguage, which switches the language, refreshes the library if it exists and moves
 * on to it.
 */
using System.Numerics;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The language screen ScreenName.Language: one button per interface language, each leading to the library in that language.</summary>
public sealed class LanguageSelection : Component
{
    public static FadeCanvas Create(SceneObject parent)
    {
        var screen = ScreenFactory.Create<FadeCanvas>(parent, ScreenName.Language, Style.Cream);
        var root = screen.SceneObject;
        root.AddComponent<LanguageSelection>();
        Ui.Header(root, "language_title", null);
        var list = Ui.Node(root, "Languages").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1500, 700));
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(700, Style.ButtonHeight * 1.2f);
        grid.Spacing = new Vector2(60, 60);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        var index = 0;
        foreach (var code in Translation.GetLanguageAvailable())
        {
            var button = Ui.Node(list, "Language " + code);
            RectTransform.Of(button).SizeDelta = grid.CellSize;
            // The accents repeat once used up, so button number Count takes the first colour
            // again. Each handler keeps its own code, as foreach gives a fresh variable per pass.
            Ui.Button(button, Style.Accents[index++ % Style.Accents.Count], () => root.GetComponent<LanguageSelection>()!.ClickLanguage(code));
            var label = Ui.Label(Ui.Fill(button, "Label"), Translation.GetLanguageText(code), Style.HeadingSize, Color.White);
            // Each name is written in its own script, whatever the current language.
            label.FontName = code == "ch" ? "Fonts/ch" : "Fonts/all";
        }
        return screen;
    }

    public void ClickLanguage(string languageCode)
    {
        // Set before RefreshBooks, so that the rebuilt list is made under the new language.
        Translation.SetLanguage(languageCode);
        Engine.Scene.Find(ScreenName.Library)?.GetComponent<LibraryCanvas>()?.RefreshBooks();
        // Needs the FadeCanvas on this same object, as Create arranges.
        GetComponent<FadeCanvas>()!.CanvasTransition(ScreenName.Library);
    }
}
