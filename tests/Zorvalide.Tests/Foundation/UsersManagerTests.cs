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
        Assert.False(Engine.Preferences.HasKey("user_id"));
        Assert.Equal("", UsersManager.GetName());
        Assert.Equal("no_name", UsersManager.GetNameNoEmpty());
        Assert.False(Engine.Preferences.HasKey("app_id_0"));
        Assert.Equal(["", "Tom"], app.Hits.Select(hit => hit.Action));
        Assert.All(app.Hits, hit => Assert.Equal("Create account", hit.Category));

        UsersManager.SetSelectedUserId(1);
        Assert.Equal("Tom", UsersManager.GetNameNoEmpty());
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
        Assert.Matches("^3-[A-Z]{60}$", key);
        UsersManager.UpdateUserName("Léa");
        Assert.Equal(key, UsersManager.GetUserAppId());
        Assert.Equal("Léa", UsersManager.GetNameNoEmpty());
        Assert.Equal(3, UsersManager.GetSelectedUserId());

        app.Services.Preferences = new PreferenceStore(app.PreferencesPath);
        Assert.Equal(key, UsersManager.GetUserAppId());
    }

    [Fact]
    public void RandomLettersCoverTheAlphabetUnpredictably()
    {
        var text = UsersManager.RandomString(5000);
        Assert.Matches("^[A-Z]{5000}$", text);
        Assert.Equal(26, text.Distinct().Count());
        Assert.NotEqual(UsersManager.RandomString(60), UsersManager.RandomString(60));
    }
}
