/*
 * Starts the whole app over files that an earlier run could have left in a bad state and checks
 * that it cleans up, logs and still reaches a screen. Each test places its files first and then
 * calls StartApp or RestartApp, since the start is what reads or removes them. What cannot be used
 * is looked for under a damaged- name beside the original.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Storage;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.App;

public sealed class StartUpTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void TemporaryFilesLeftByKilledRunsAreRemovedAtStartAndRunningOnesKept()
    {
        // Writes a 1000-byte file and sets its last write time back by the given age, which stands
        // in for waiting. The name may contain subfolders, so the parent folder is made first.
        string Left(string folder, string name, TimeSpan age)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[1000]);
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
            return path;
        }
        var old = TimeSpan.FromHours(1);
        var stale = new[]
        {
            Left(app.Folders.PersistentDataPath, Path.GetFileName(AtomicFile.TemporaryPathFor("bundles_version_downloaded.json")), old),
            Left(app.Folders.PersistentDataPath, "covers/dinos/" + Path.GetFileName(AtomicFile.TemporaryPathFor("cover_fr.jpg")), old),
            Left(app.Folders.CachePath, "packages/" + Path.GetFileName(AtomicFile.TemporaryPathFor("0123-v1.zip")), old),
        };
        // Each file misses one condition for removal: the first has a generated name but is only 5
        // seconds old, the other two are an hour old but their names were not made by AtomicFile.
        var kept = new[]
        {
            Left(app.Folders.CachePath, "packages/" + Path.GetFileName(AtomicFile.TemporaryPathFor("4567-v1.zip")), TimeSpan.FromSeconds(5)),
            Left(app.Folders.PersistentDataPath, "0/notes.tmp", old),
            Left(app.Folders.PersistentDataPath, "0/photo.0123456789abcdef0123456789ABCDEF.tmp", old),
        };

        app.StartApp();
        // The removal runs in the background; its log line comes last.
        Assert.True(SpinWait.SpinUntil(() => app.LogTexts(LogLevel.Log).Any(line => line.StartsWith("Removed ", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));

        Assert.All(stale, path => Assert.False(File.Exists(path), path));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
        // Three stale files go, yet this line counts two, as many as were placed under
        // PersistentDataPath: 2 × 1000 bytes.
        Assert.Contains(app.LogTexts(LogLevel.Log), line => line.StartsWith("Removed 2 temporary files (2000 bytes)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"privacy_policy_agreement\":\"agree\",\"language\":\"fr\",\"country\":\"fr\",\"user_count\":1,\"name_0\":\"Léa\",\"app_id_0\":\"0-K", "Léa")]
    [InlineData("[1,2]", "")]
    [InlineData("\"x\"", "")]
    [InlineData("", "")]
    public void ADamagedPreferenceFileIsLoggedAndTheAppStartsWithWhatReads(string damaged, string name)
    {
        File.WriteAllText(app.PreferencesPath, damaged);

        app.RestartApp();

        Assert.Contains(app.LogTexts(LogLevel.Error), line => line.StartsWith("The preference file is damaged", StringComparison.Ordinal));
        Assert.Equal(name, Engine.Preferences.GetString("name_0"));
        // The cut-off text still yields the agreement, language and country that stand before the
        // cut, so the library opens; without them the app stays at the boot screen.
        app.RunUntil(() => app.IsShowing(name == "" ? "BootCanvas" : "LibraryCanvas"));
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(app.Root, "prefs.json.damaged-*"))));
    }

    [Fact]
    public void AFolderInPlaceOfThePreferenceFileLetsTheAppPassTheStartScreen()
    {
        Directory.CreateDirectory(app.PreferencesPath);

        app.RestartApp();
        // Set after the first restart has met the folder; the second start must find these three
        // values to get past the boot screen.
        Engine.Preferences.SetString("privacy_policy_agreement", "agree");
        Engine.Preferences.SetString("language", "fr");
        Engine.Preferences.SetString("country", "fr");
        app.RestartApp();

        app.RunUntil(() => app.IsShowing("LibraryCanvas"));
        // Exactly one, so the second restart must not have set anything aside again.
        Assert.Single(Directory.GetDirectories(app.Root, "prefs.json.damaged-*"));
    }
}
