using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.UI;

namespace Zorvalide.Foundation;

/// <summary>A label showing the translation of <see cref="translationKey"/> in the current language.</summary>
public class LocalizeText : Text
{
    /// <summary>"" shows nothing.</summary>
    public string translationKey = "";

    /// <summary>Updates every active label; inactive ones catch up when they become active.</summary>
    public static void RefreshAllTranslation()
    {
        foreach (var text in Engine.Scene.FindComponents<LocalizeText>())
        {
            if (text.IsActiveAndEnabled)
            {
                text.updateText();
            }
        }
    }

    public void updateText()
    {
        if (translationKey == "")
        {
            Content = "";
            return;
        }
        Content = Translation.GetTextTranslated(translationKey);
        Translation.SetTextFont(this);
    }

    public void updateTranslationKey(string key)
    {
        translationKey = key;
        updateText();
    }

    protected override void OnEnable()
    {
        updateText();
        base.OnEnable();
    }
}
