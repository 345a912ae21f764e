/*
 * Checks the profiles kept in preferences: their ids, names, selection and per-profile app key.
 * Names and keys are stored under an id suffix such as name_0 and app_id_0, and user_count
 * supplies the next id, so a wrong count could overwrite a child's profile. Several tests reopen
 * the preference file with a new store, to prove that values reach the disk or to start from a
 * file written by hand.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Storage;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Foundation;

public sealed class UsersManagerTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void ProfilesGetIdsInCreationOrderAndTheSelectionStays()
    {
        Assert.False(UsersManager.HasUserBeenCreatedYet());
        Assert.Equal(0, UsersManager.CreateUser(""));
        Assert.Equal(1, UsersManager.CreateUser("Tom"));

        Assert.Equal(2, UsersManager.GetUserCount());
        Assert.Equal(0, UsersManager.GetSelectedUserId());
        // Id 0 is what an absent key reads as; creating a profile neither selects it nor writes
        // the selection.
        Assert.False(Engine.Preferences.HasKey("user_id"));
        Assert.Equal("", UsersManager.GetName());
        Assert.Equal("no_name", UsersManager.GetNameNoEmpty());
        // Creating a profile makes no app key; the key appears when GetUserAppId is first called.
        Assert.False(Engine.Preferences.HasKey("app_id_0"));
        Assert.Equal(["", "Tom"], app.Hits.Select(hit => hit.Action));
        Assert.All(app.Hits, hit => Assert.Equal("Create account", hit.Category));

        UsersManager.SetSelectedUserId(1);
        Assert.Equal("Tom", UsersManager.GetNameNoEmpty());
    }

    /// <summary>
    /// Two names are stored, so a count that is text, a boolean, a fraction, negative or too small
    /// is raised to 2. A larger whole number such as 5 is kept, which leaves gaps but loses
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("\"two\"", 2)]
    [InlineData("true", 2)]
    [InlineData("1.5", 2)]
    [InlineData("-3", 2)]
    [InlineData("1", 2)]
    [InlineData("5", 5)]
    public void ACountOfAnotherKindOrTooSmallNeverHidesOrOverwritesAProfile(string storedCount, int count)
    {
        File.WriteAllText(app.PreferencesPath, $$"""{"user_count": {{storedCount}}, "name_0": "Léa", "name_1": "Tom", "app_id_0": "0-KEY", "privacy_policy_agreement": "agree", "language": "fr", "country": "fr"}""");
        // The file was replaced behind the running store, so a new store has to read it before any
        // query.
        app.Services.Preferences = new PreferenceStore(app.PreferencesPath);

        Assert.True(UsersManager.HasUserBeenCreatedYet());
        Assert.Equal(count, UsersManager.GetUserCount());
        app.RestartApp();
        app.RunUntil(() => app.IsShowing("LibraryCanvas"));

        Assert.Equal("Léa", UsersManager.GetName());
        Assert.Equal("0-KEY", UsersManager.GetUserAppId());
        // The new id equals the count, so the profile lands on name_2 or name_5 and the two
        // existing names stay untouched.
        Assert.Equal(count, UsersManager.CreateUser("Zoé"));
        Assert.Equal(["Léa", "Tom"], new[] { "name_0", "name_1" }.Select(key => Engine.Preferences.GetString(key)));
    }

    [Fact]
    public void AppKeyIsMadeOnceAndSurvivesARename()
    {
        for (var i = 0; i < 4; i++)
        {
            UsersManager.CreateUser("child " + i);
        }
        UsersManager.SetSelectedUserId(3);

        var key = UsersManager.GetUserAppId();
        // The key is the profile id, a dash and 60 random capitals, so it shows which profile it
        // was made for.
        Assert.Matches("^3-[A-Z]{60}$", key);
        UsersManager.UpdateUserName("Léa");
        Assert.Equal(key, UsersManager.GetUserAppId());
        Assert.Equal("Léa", UsersManager.GetNameNoEmpty());
        Assert.Equal(3, UsersManager.GetSelectedUserId());

        // A fresh store on the same file shows that the key was saved and not just held in memory.
        app.Services.Preferences = new PreferenceStore(app.PreferencesPath);
        Assert.Equal(key, UsersManager.GetUserAppId());
    }

    [Fact]
    public void RandomLettersCoverTheAlphabetUnpredictably()
    {
        var text = UsersManager.RandomString(5000);
        Assert.Matches("^[A-Z]{5000}$", text);
        // With evenly drawn letters, the chance that 5000 of them miss one of the 26 is far below
        // one in a billion, so this does not fail at random.
        Assert.Equal(26, text.Distinct().Count());
        Assert.NotEqual(UsersManager.RandomString(60), UsersManager.RandomString(60));
    }
}
