/*
 * Exercises the general helpers in Tools: path joining, flags, support address, JSON and image
 * files, child search and the stopwatch. The tests share the app's preferences, data folder, log
 * and host, which are made afresh for each test. File helpers are checked both by what they return
 * and by what they write or log, since a failed load yields a substitute value instead of an
 * exception.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Textures;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Foundation;

public sealed class ToolsTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// A part that starts with "/" replaces what came before it, and an empty part adds nothing.
    /// For "a\" and "b" the joiner sees no trailing slash, adds one to get "a\/b", and the final
    /// replacement makes it "a//b". A ".." is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("books", new[] { "abc" }, "books/abc")]
    [InlineData("assets", new[] { "books/abc", "static_texture/" }, "assets/books/abc/static_texture/")]
    [InlineData("http://host", new[] { "api", "app_data_v3.json" }, "http://host/api/app_data_v3.json")]
    [InlineData("a", new[] { "/b" }, "/b")]
    [InlineData("a/", new[] { "b" }, "a/b")]
    [InlineData("a", new[] { "" }, "a")]
    [InlineData("", new[] { "b" }, "b")]
    [InlineData("a\\x", new[] { "b\\c" }, "a/x/b/c")]
    [InlineData("a\\", new[] { "b" }, "a//b")]
    [InlineData("a", new[] { "..", "b" }, "a/../b")]
    public void CombinePathsJoinsWithoutNormalising(string first, string[] others, string expected)
    {
        // A backslash is an ordinary character while joining and only becomes "/" at the end.
        Assert.Equal(expected, Tools.CombinePaths(first, others));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("false", false)]
    [InlineData("", false)]
    [InlineData(" true", false)]
    public void StringToBoolIsTrueOnlyForLowerCaseTrue(string text, bool expected) => Assert.Equal(expected, Tools.StringToBool(text));

    [Fact]
    public void FlagsReadTheirOwnDefaults()
    {
        Assert.False(Tools.IsDebugActivate());
        // The key is not stored yet, so the 1 comes from the default passed by the caller.
        Assert.Equal(1, Engine.Preferences.GetInt("flash_active", 1));
        ZVPrefs.SetBool("debug", true);
        Assert.Equal(1, Engine.Preferences.GetInt("debug"));
        Engine.Preferences.SetInt("debug", 7);
        // The flag is stored as an integer and 7 also reads as true, so the check is not a
        // comparison with 1.
        Assert.True(Tools.IsDebugActivate());
    }

    [Fact]
    public void SupportEmailFollowsTheLanguage()
    {
        Engine.Preferences.SetString("language", "ch");
        Assert.Equal(AppSettings.SupportEmailChinese, Tools.GetSupportEmail());
        Engine.Preferences.SetString("language", "cht");
        Assert.Equal(AppSettings.SupportEmail, Tools.GetSupportEmail());
    }

    [Fact]
    public void MissingJsonFileIsAnEmptyValueAndAnError()
    {
        var path = app.DataPath("nothing.json");
        var json = Tools.LoadJsonFromFile(path);
        // The value returned for a missing file can still be indexed, and gives null for a key, so
        // callers can read from it without a null check first.
        Assert.Null(json["any"]);
        Assert.Contains("couldn't find " + path + " file", app.LogTexts(LogLevel.Error));
    }

    [Fact]
    public void CoverSavedUnderAJpgNameIsPngAndLoadsBack()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(2, 1, new Color32(10, 200, 30, 255));
        // The name ends in .jpg on purpose: the content is PNG whatever the extension says, and
        // loading must go by the content.
        var path = Tools.CombinePaths(app.Folders.PersistentDataPath, "covers", "dinos", "cover_fr.jpg");

        Tools.SaveTextureToPath(texture, path);

        // These four bytes open the PNG signature.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(path)[..4]);
        var loaded = Tools.GetTextureFromPath(path);
        Assert.Equal((3, 2), (loaded.Width, loaded.Height));
        Assert.Equal(new Color32(10, 200, 30, 255), loaded.GetPixel(2, 1));
        // The two loaders differ in what can be done afterwards: GetTextureFromPath leaves pixels
        // that GetPixel can read, while TextureFromPath returns a texture that is not readable.
        var gpuOnly = Tools.TextureFromPath(path);
        Assert.Equal(3, gpuOnly.Width);
        Assert.False(gpuOnly.IsReadable);
    }

    [Fact]
    public void UnreadableTextureIsABlankTwoByTwoAndAnError()
    {
        var path = app.DataPath("missing.png");
        var texture = Tools.TextureFromPath(path);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Contains(app.LogTexts(LogLevel.Error), line => line.StartsWith("Cannot Load texture from path: " + path + " ", StringComparison.Ordinal));

        // The same path now exists but cannot be decoded, which must give the same 2-wide
        // substitute as a missing file.
        File.WriteAllText(path, "not an image");
        Assert.Equal(2, Tools.TextureFromPath(path).Width);
    }

    [Fact]
    public void TextureFormatIsTheFirstSupportedOfThePreferredOrder() =>
        Assert.Equal(TextureFormat.RGBA32, Tools.GetTextureFormat());

    [Fact]
    public void DebugImageGoesToTheGallery()
    {
        var path = Tools.CombinePaths(app.Folders.PersistentDataPath, "01-01-26_10:00:00_debug_texture.png");
        Tools.SaveDebugImage(new Texture2D(2, 2), path);
        Assert.True(File.Exists(path));
        Assert.Equal([path], app.Host.GalleryPaths);
    }

    [Fact]
    public void ChildSearchIsPreOrderAndSkipsTheRoot()
    {
        var scene = Engine.Scene;
        // The root bears the searched name itself, so a search that included it would return the
        // wrong object.
        var root = scene.CreateObject("target");
        var first = root.CreateChild("first");
        var deep = first.CreateChild("grand").CreateChild("target");
        root.CreateChild("target");

        // The deep "target" lies under the first child, so it is reached before the root's direct
        // child of that name. A breadth-first search would find the other one.
        Assert.Same(deep, Tools.FindChildByName("target", root));
        Assert.Same(first, Tools.FindChildByName("first", root));
        Assert.Null(Tools.FindChildByName("absent", root));
    }

    [Fact]
    public void StopWatchElapseIsSecondsAndSevenFractionDigits()
    {
        var holder = Engine.Scene.CreateObject("GlobalVariable");
        holder.AddComponent<GlobalVariable>();
        Tools.RestartStopWatch();
        Tools.PrintStopWatchElapse("Photo taken");
        // Two digits of seconds, a colon, then seven digits of fraction: one and a half seconds
        // would read "01:5000000".
        Assert.Matches(@"^Photo taken \d\d:\d{7}$", app.LogTexts(LogLevel.Log).Last());
    }
}
