/*
 * Checks that PreferenceStore keeps its values on disk and gets over a file it cannot read. Each
 * test has a temporary folder of its own, deleted in Dispose. Nothing is saved or closed
 * explicitly: a second store opened on the same path has to see what the first one set, so a Set
 * call must have written the file by the time it returns. The damage tests also look at
 * LoadProblem and at the copies left beside the file.
 */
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
        // The lowest int shows that neither the sign nor the range is lost in the JSON.
        store.SetInt("negative", int.MinValue);

        var reopened = new PreferenceStore(FilePath);
        Assert.Equal("kr", reopened.GetString("language"));
        Assert.Equal("Léa \"la grande\"\n", reopened.GetString("name_0"));
        Assert.Equal(2, reopened.GetInt("user_count"));
        Assert.Equal(int.MinValue, reopened.GetInt("negative"));
        // Writing must leave nothing else in the folder, such as a temporary file.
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
        // The key exists but holds a string, and reading it as an int gives the default instead of
        // throwing.
        Assert.Equal(0, store.GetInt("text"));
        Assert.False(store.HasKey("never"));
        Assert.False(File.Exists(Path.Combine(folder, "missing", "prefs.json")));
    }

    /// <summary>
    /// The first three texts break after name_0, so the three values before the break are still
    /// read. "[1,2]", "\"x\"" and "null" are valid JSON but no object, and count as damaged too;
    /// language and name_0 then read as empty and user_count as 0, which prints as " 0 ".
    /// </summary>
    [Theory]
    [InlineData("{\"language\": \"fr\", \"user_count\": 2, \"name_0\": \"L\u00e9a\", \"app_id_0\": \"0-AB", "fr 2 Léa")]
    [InlineData("{\"language\": \"fr\", \"user_count\": 2, \"name_0\": \"Léa\" \u0001\u0002 garbage", "fr 2 Léa")]
    [InlineData("{\"language\": \"fr\", \"user_count\": 2, \"name_0\": \"Léa\", \"nested\": {\"a\": [1, ", "fr 2 Léa")]
    [InlineData("\u0000\u0000\u0000\u0000", " 0 ")]
    [InlineData("", " 0 ")]
    [InlineData("[1,2]", " 0 ")]
    [InlineData("\"x\"", " 0 ")]
    [InlineData("null", " 0 ")]
    public void ADamagedFileIsKeptAsideAndWhatReadsIsKept(string damaged, string kept)
    {
        File.WriteAllText(FilePath, damaged);

        var store = new PreferenceStore(FilePath);

        Assert.Equal(kept, $"{store.GetString("language")} {store.GetInt("user_count")} {store.GetString("name_0")}");
        Assert.Contains("damaged", store.LoadProblem);
        var aside = Assert.Single(Directory.GetFiles(folder, "prefs.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        // Writing after the rescue goes to prefs.json again, and the copy set aside must keep the
        // damaged text unchanged.
        store.SetString("language", "de");
        Assert.Equal("de", new PreferenceStore(FilePath).GetString("language"));
        Assert.Equal(damaged, File.ReadAllText(aside));

        // The same damage a second time must get a name of its own, even moments later, or the
        // first copy would be lost.
        File.WriteAllText(FilePath, damaged);
        Assert.NotNull(new PreferenceStore(FilePath).LoadProblem);
        Assert.Equal(2, Directory.GetFiles(folder, "prefs.json.damaged-*").Length);
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsSetAsideAndTheStoreWrites()
    {
        // This makes prefs.json itself a folder with something in it, so it has to be moved away
        // before a file can take its name.
        Directory.CreateDirectory(Path.Combine(FilePath, "inside"));

        var store = new PreferenceStore(FilePath);
        store.SetString("language", "fr");

        Assert.Contains("folder", store.LoadProblem);
        Assert.Single(Directory.GetDirectories(folder, "prefs.json.damaged-*"));
        Assert.Equal("fr", new PreferenceStore(FilePath).GetString("language"));
    }

    [Fact]
    public void AWholeFileIsNoProblemEvenWithValuesOfOtherKinds()
    {
        // A value of another kind is not damage: "two" read as an int gives 0, no problem is
        // reported and no copy is made.
        File.WriteAllText(FilePath, """{"user_count": "two", "flag": true, "big": 1e12, "language": "fr"}""");

        var store = new PreferenceStore(FilePath);

        Assert.Null(store.LoadProblem);
        Assert.Equal(0, store.GetInt("user_count"));
        Assert.Equal("fr", store.GetString("language"));
        Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
    }
}
