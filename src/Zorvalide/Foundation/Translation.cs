/*
 * Turns translation keys into display text from a JSON table that maps each key to its texts by
 * language code. Labels call the static lookup, which finds the scene component, picks the entry's
 * text and fills in its placeholders. Loading a table or changing the language redraws the active
 * labels, which read both values afresh.
 */
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Foundation;

/// <summary>The translation table of the installed app-data document, on the scene object "Translation".</summary>
public sealed class Translation : Component
{
    private static readonly string[] Languages = ["fr", "en", "de", "kr", "ch", "cht"];

    /// <summary>
    /// Null until a table is loaded; until then lookups give "" without a warning.
    /// </summary>
    public JsonValue? json;

    public void LoadFromJson(JsonValue? pJson)
    {
        json = pJson;
        // Must follow the assignment, because the labels read the new table during this call.
        LocalizeText.RefreshAllTranslation();
    }

    public static string GetLanguage() => Engine.Preferences.GetString("language");

    public static void SetLanguage(string languageCode)
    {
        Engine.Preferences.SetString("language", languageCode);
        LocalizeText.RefreshAllTranslation();
    }

    public static List<string> GetLanguageAvailable() => [.. Languages];

    public static string GetLanguageText(string countryCode) => countryCode switch
    {
        "fr" => "Français",
        "de" => "Deutsch",
        "ch" => "簡體中文",
        "cht" => "繁體中文",
        "en" => "English",
        "kr" => "한국어",
        _ => "",
    };

    /// <summary>The font resource for the current interface language.</summary>
    public static string GetFontName() => GetLanguage() == "ch" ? "Fonts/ch" : "Fonts/all";

    /// <summary>Gives <paramref name="textUi"/> the font of the current interface language.</summary>
    public static void SetTextFont(Text textUi) => textUi.FontName = GetFontName();

    public static string GetTextTranslated(string textName)
    {
        var holder = Engine.Scene.Find("Translation")?.GetComponent<Translation>();
        return holder == null ? "" : holder.GetTraductionForKey(textName);
    }

    public string GetTraductionForKey(string textName)
    {
        if (json == null)
        {
            return "";
        }
        var entry = json[textName];
        if (entry == null)
        {
            Log.Warning("No translation found for key: " + textName);
            // An unknown key is shown as its own text, whereas an entry with neither the current
            // language nor English gives "".
            return ApplyContextProcessor(textName);
        }
        var text = entry[GetLanguage()] ?? entry["en"];
        return ApplyContextProcessor(text == null ? "" : text.AsString);
    }

    public static string ApplyContextProcessor(string text)
    {
        // The last replacement turns the four literal characters \r\n, not a real line break, into
        // a newline.
        text = text
            .Replace("{{APP_VERSION}}", Engine.Device.AppVersion)
            .Replace("{{UNITY_VERSION}}", Engine.RuntimeVersion)
            .Replace("{{USER_NAME}}", UsersManager.GetName())
            .Replace("\\r\\n", "\n");
        var country = Country.GetCountry();
        // The catalogue country decides this, not the language; matching is case-sensitive, so
        // "colours" becomes "colors" but "Colour" stays.
        return country is "us" or "ca" ? text.Replace("colour", "color") : text;
    }
}
