/*
 * Checks where PackageLayout expects a book's files and which sound it picks for a language. The
 * functions work on path strings alone; FindSound is given a lookup into a list, so no package is
 * opened.
 */
namespace Zorvalide.Content.Tests;

public sealed class PackageLayoutTests
{
    /// <summary>
    /// The shared "all" file is tried first, then the language's own; another language's file is
    /// never a substitute, and null means no sound. The suffix belongs to the name, so a plain
    /// all.mp3 doesn't answer a request for "_background". Case matters: FR.mp3 isn't found for
    /// "fr".
    /// </summary>
    [Theory]
    [InlineData(new[] { "s/all.mp3", "s/fr.mp3" }, "fr", "", "s/all.mp3")]
    [InlineData(new[] { "s/fr.mp3", "s/en.mp3" }, "fr", "", "s/fr.mp3")]
    [InlineData(new[] { "s/fr.mp3" }, "en", "", null)]
    [InlineData(new[] { "s/all.mp3", "s/fr_background.mp3" }, "fr", "_background", "s/fr_background.mp3")]
    [InlineData(new[] { "s/all_background.mp3", "s/fr_background.mp3" }, "fr", "_background", "s/all_background.mp3")]
    [InlineData(new[] { "s/FR.mp3" }, "fr", "", null)]
    public void TheSoundForEveryLanguageWinsOverTheLanguagesOwn(string[] entries, string language, string suffix, string? expected) =>
        Assert.Equal(expected, PackageLayout.FindSound(entries.Contains, "s", language, suffix));

    [Fact]
    public void APagesPathsFollowFromTheBookAndColouring()
    {
        var folder = PackageLayout.ColouringFolder(PackageLayout.BookAssets("dinos"), "page1");
        var scene = PackageLayout.Scene(folder, PackageLayout.SceneFiles[1]);

        Assert.Equal("assets/books/dinos/page1", folder);
        // The extension is added to the full scene name, keeping ".fbx".
        Assert.Equal("assets/books/dinos/page1/scene_1.fbx.json", PackageLayout.ExtraInfo(scene));
        Assert.Equal("assets/books/dinos/page1/sounds_1", PackageLayout.SoundFolder(folder, PackageLayout.SceneFiles[1]));
        Assert.Equal("assets/books/dinos/extra/hat.fbx", PackageLayout.Extra(PackageLayout.BookAssets("dinos"), "hat.fbx"));
        Assert.Equal("/data/1/books/dinos/audio_record/moon_1.wav", PackageLayout.NarrationRecording("/data/1/books/dinos", "moon_1"));
    }
}
