/*
 * Checks how a label in the scene follows its key, the current language and the loaded table, and
 * how a saved image comes back as a sprite. The constructor puts a Translation component with a
 * one-key table in the scene and selects English, so labels made later by the helper have
 * something to look up. Disposing the app after each test ends that shared state.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Foundation;

public sealed class LocalizeTextTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly Translation translation;

    public LocalizeTextTests()
    {
        translation = Engine.Scene.CreateObject("Translation").AddComponent<Translation>();
        translation.LoadFromJson(JsonValue.Parse("""{"hello": {"en": "Hello", "fr": "Bonjour", "ch": "你好"}}"""));
        Engine.Preferences.SetString("language", "en");
    }

    public void Dispose() => app.Dispose();

    private static LocalizeText Label(string key, bool active = true)
    {
        // Activity is set before the component is added, so a label made with active false gets
        // its key before its first activation.
        var holder = Engine.Scene.CreateObject("Label");
        holder.SetActive(active);
        var text = holder.AddComponent<LocalizeText>();
        text.translationKey = key;
        return text;
    }

    [Fact]
    public void ALabelShowsItsKeyOnActivationAndFollowsLanguageAndTableChanges()
    {
        var shown = Label("hello", active: false);
        var hidden = Label("hello", active: false);
        shown.SceneObject.SetActive(true);
        Assert.Equal("Hello", shown.Content);

        Translation.SetLanguage("ch");
        Assert.Equal(("你好", "Fonts/ch"), (shown.Content, shown.FontName));
        // An inactive label is not refreshed by a language change; it looks up its text when it is
        // activated below.
        Assert.Equal("", hidden.Content);

        translation.LoadFromJson(JsonValue.Parse("""{"hello": {"en": "Hi", "ch": "嗨"}}"""));
        Assert.Equal("嗨", shown.Content);
        hidden.SceneObject.SetActive(true);
        Assert.Equal("嗨", hidden.Content);

        // The new table has no "cht" entry, so the text falls back to English "Hi", while the font
        // still follows the language.
        Translation.SetLanguage("cht");
        Assert.Equal(("Hi", "Fonts/all"), (shown.Content, shown.FontName));
    }

    [Fact]
    public void AnEmptyKeyShowsNothingAndANewKeyShowsAtOnce()
    {
        var label = Label("");
        Assert.Equal("", label.Content);

        label.updateTranslationKey("hello");
        Assert.Equal("Hello", label.Content);
    }

    [Fact]
    public void ASpriteFromAFileIsCentredOnTheWholeTexture()
    {
        var texture = new Texture2D(6, 4);
        var path = app.DataPath("cover.png");
        Tools.SaveTextureToPath(texture, path);

        var sprite = Tools.SpriteFromTexturePath(path);

        Assert.Equal((6, 4), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Rect(0, 0, 6, 4), sprite.Rect);
        // The pivot is a fraction of the sprite's size, so 0.5 on both axes is its middle.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
    }
}
