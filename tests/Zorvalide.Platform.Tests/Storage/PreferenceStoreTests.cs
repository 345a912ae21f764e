using Zorvalide.Platform.Storage;

namespace Zorvalide.Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorvalide-prefs-").FullName;

    private string FilePath => Path.Combine(folder, "prefs.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("language", "kr");
        store.SetString("name_0", "Léa \"la grande\"\n");
        store.SetInt("user_count", 2);
        store.SetInt("negative", int.MinValue);

        var reopened = new PreferenceStore(FilePath);
        Assert.Equal("kr", reopened.GetString("language"));
        Assert.Equal("Léa \"la grande\"\n", reopened.GetString("name_0"));
        Assert.Equal(2, reopened.GetInt("user_count"));
        Assert.Equal(int.MinValue, reopened.GetInt("negative"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AbsentKeysGiveTheDefaults()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("text", "x");
        Assert.Equal("", store.GetString("never"));
        Assert.Equal(0, store.GetInt("never"));
        Assert.Equal(1, store.GetInt("flash_active", 1));
        Assert.Equal(0, store.GetInt("text"));
        Assert.False(store.HasKey("never"));
        Assert.False(File.Exists(Path.Combine(folder, "missing", "prefs.json")));
    }

    [Fact]
    public void ADamagedFileStartsFromTheDefaultsAndIsRepairedByTheNextChange()
    {
        File.WriteAllText(FilePath, "{\"language\": \"fr\", ");
        var store = new PreferenceStore(FilePath);
        Assert.Equal("", store.GetString("language"));

        store.SetString("language", "de");
        Assert.Equal("de", new PreferenceStore(FilePath).GetString("language"));
    }
}
