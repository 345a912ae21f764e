using Zorvalide.Platform;
using Zorvalide.Platform.UI;

namespace Zorvalide.Foundation;

/// <summary>The catalogue country: the stored choice and the order in which countries are offered.</summary>
public static class Country
{
    private static readonly Dictionary<string, string[]> OrderByCountry = new()
    {
        ["fr"] = ["fr", "ca", "en", "us", "de", "kr", "ch", "cht"],
        ["ca"] = ["ca", "fr", "en", "us", "de", "kr", "ch", "cht"],
        ["en"] = ["en", "us", "ca", "fr", "de", "kr", "ch", "cht"],
        ["us"] = ["us", "en", "ca", "fr", "de", "kr", "ch", "cht"],
        ["de"] = ["de", "fr", "en", "us", "ca", "kr", "ch", "cht"],
        ["kr"] = ["kr", "ch", "cht", "fr", "ca", "en", "us", "de"],
        ["ch"] = ["ch", "cht", "kr", "fr", "ca", "en", "us", "de"],
        ["cht"] = ["cht", "ch", "kr", "fr", "ca", "en", "us", "de"],
    };

    public static string GetCountry() => Engine.Preferences.GetString("country");

    public static void SetCountry(string country) => Engine.Preferences.SetString("country", country);

    /// <summary>The built-in flag sprite of <paramref name="country"/>; null when there is none.</summary>
    public static Sprite? GetFlag(string country) => Engine.Resources.Load<Sprite>("Images/flags/" + country);

    /// <summary>The stored country first, then the others; empty when the stored country is not a catalogue country.</summary>
    public static List<string> GetAllCountryCode() =>
        OrderByCountry.TryGetValue(GetCountry(), out var order) ? [.. order] : [];

    public static List<string> GetAvailableOtherCountryCode()
    {
        var codes = GetAllCountryCode();
        codes.Remove(GetCountry());
        return codes;
    }
}
