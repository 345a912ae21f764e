using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>One interface language of the info screen: its flag and its own name; pressing it switches the app to it.</summary>
public sealed class LanguageButtonSelection : Component
{
    public const string TemplateName = "LanguageSelectionButton";

    public Image image = null!;
    public Text languageText = null!;
    public string languageCode = "";

    public void SetUp(string pLanguageCode)
    {
        languageCode = pLanguageCode;
        image.Sprite = Country.GetFlag(languageCode);
        languageText.Content = Translation.GetLanguageText(languageCode);
        // Each name is written in its own script, whatever the current language.
        languageText.FontName = languageCode == "ch" ? "Fonts/ch" : "Fonts/all";
        UpdateGrayscaleEffet();
    }

    public void UpdateGrayscaleEffet()
    {
        var selected = Translation.GetLanguage() == languageCode;
        image.Sprite = Country.GetFlag(languageCode);
        image.MaterialName = selected ? null : BookVersionButtonSelection.GrayscaleMaterial;
        GetComponent<Button>()!.Interactable = !selected;
    }

    public void OnClick()
    {
        Translation.SetLanguage(languageCode);
        Engine.Scene.Find(ScreenName.Library)?.GetComponent<LibraryCanvas>()?.RefreshBooks();
        Engine.Scene.Find(ScreenName.Info)?.GetComponent<InfoCanvas>()?.SetUpFaqText();
        foreach (var button in Engine.Scene.FindComponents<LanguageButtonSelection>())
        {
            button.UpdateGrayscaleEffet();
        }
    }
}
