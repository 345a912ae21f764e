/*
 * Start loads the preference into isActive, and each Click flips that state, stores it and redraws
 * the sprite.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>A check box bound to a text preference holding "true" or "false".</summary>
public sealed class CheckBoxPref : Component
{
    public bool defaultVal;
    /// <summary>
    /// Has to be set before Start runs, which reads and may write under this key.
    /// </summary>
    public string pref_key = "";
    public Sprite? spriteActive;
    public Sprite? spriteNotActive;
    public Image image = null!;
    public bool isActive;

    public void Click()
    {
        isActive = !isActive;
        Engine.Preferences.SetString(pref_key, Tools.BoolToString(isActive));
        ShowState();
    }

    protected override void Start()
    {
        // An empty value counts as unset; the default is then stored, so other readers of the key
        // find it too.
        if (Engine.Preferences.GetString(pref_key) == "")
        {
            Engine.Preferences.SetString(pref_key, Tools.BoolToString(defaultVal));
        }
        isActive = Tools.StringToBool(Engine.Preferences.GetString(pref_key));
        ShowState();
    }

    private void ShowState() => image.Sprite = isActive ? spriteActive : spriteNotActive;
}
