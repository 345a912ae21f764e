/*
 * Checks how a key becomes displayed text: lookup in the loaded table, fallback to English,
 * regional spelling, and filling of placeholders and line breaks. The constructor loads one small
 * table whose entries each set up one case, and tests then choose the language or country through
 * preferences-backed setters. Because those settings are shared static state, the app is disposed
 * after each test.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Foundation;

public sealed class TranslationTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly Translation translation;

    public TranslationTests()
    {
        translation = Engine.Scene.CreateObject("Translation").AddComponent<Translation>();
        translation.LoadFromJson(JsonValue.Parse("""
            {
              "two": {"fr": "Bonjour", "en": "Hello"},
              "empty_de": {"de": "", "en": "Hello"},
              "greeting": {"en": "Hi {{USER_NAME}}!"},
              "paint": {"en": "Choose a colour. Colouring is fun, colours!"},
              "lines": {"en": "one\r\ntwo\nthree"},
              "versions": {"en": "{{APP_VERSION}} on {{UNITY_VERSION}}"},
              "nothing": {"fr": "Rien"},
              "broken": {"en": 3}
            }
            """));
    }

    public void Dispose() => app.Dispose();

    private static string Text(string key) => Translation.GetTextTranslated(key);

    /// <summary>
    /// With "cht" the entry lacks the language, so English is used. An empty German text counts as
    /// present and stops the fallback. "nothing" has neither German nor English, so the result is
    /// empty and the French text is not borrowed.
    /// </summary>
    [Theory]
    [InlineData("cht", "two", "Hello")]
    [InlineData("fr", "two", "Bonjour")]
    [InlineData("de", "empty_de", "")]
    [InlineData("de", "nothing", "")]
    public void LookupFallsBackToEnglishThenEmpty(string language, string key, string expected)
    {
        Translation.SetLanguage(language);
        Assert.Equal(expected, Text(key));
    }

    [Fact]
    public void MissingKeyShowsTheKeyAndWarns()
    {
        Assert.Equal("server_error", Text("server_error"));
        Assert.Contains("No translation found for key: server_error", app.LogTexts(LogLevel.Warning));
    }

    [Fact]
    public void WithoutATableEveryTextIsEmpty()
    {
        // Having no table differs from lacking a key: the text is empty, not the key, and no
        // warning is logged.
        translation.LoadFromJson(null);
        Assert.Equal("", Text("two"));
        Assert.Empty(app.LogTexts(LogLevel.Warning));
    }

    [Fact]
    public void NonTextEntryIsAnError() => Assert.Throws<JsonDataException>(() => Text("broken"));

    /// <summary>
    /// Only lower-case "colour" is respelled, inside longer words too: "colours" becomes "colors"
    /// but "Colouring" stays. The country decides, not the language, which is "en" in all three
    /// rows.
    /// </summary>
    [Theory]
    [InlineData("ca", "Choose a color. Colouring is fun, colors!")]
    [InlineData("us", "Choose a color. Colouring is fun, colors!")]
    [InlineData("en", "Choose a colour. Colouring is fun, colours!")]
    public void NorthAmericanCountriesSpellColor(string country, string expected)
    {
        Country.SetCountry(country);
        Translation.SetLanguage("en");
        Assert.Equal(expected, Text("paint"));
    }

    [Fact]
    public void PlaceholdersAndEscapedLineBreaksAreFilled()
    {
        Translation.SetLanguage("en");
        // No profile has a name yet, so the placeholder is replaced by nothing and the space
        // before it remains.
        Assert.Equal("Hi !", Text("greeting"));
        Engine.Preferences.SetString("name_0", "Léa");
        Assert.Equal("Hi Léa!", Text("greeting"));
        // The entry's \r\n pair becomes one line feed, while the lone \n comes out as a backslash
        // followed by the letter n.
        Assert.Equal("one\ntwo\\nthree", Text("lines"));
        Assert.Equal(app.Device.AppVersion + " on " + Engine.RuntimeVersion, Text("versions"));
    }

    [Fact]
    public void LanguageNamesAndFonts()
    {
        Assert.Equal(["fr", "en", "de", "kr", "ch", "cht"], Translation.GetLanguageAvailable());
        Assert.Equal("한국어", Translation.GetLanguageText("kr"));
        Assert.Equal("", Translation.GetLanguageText("es"));
        Translation.SetLanguage("ch");
        Assert.Equal("Fonts/ch", Translation.GetFontName());
        Translation.SetLanguage("cht");
        Assert.Equal("Fonts/all", Translation.GetFontName());
    }
}
