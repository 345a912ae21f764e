using System.Globalization;
using System.Security.Cryptography;
using Zorvalide.Platform;

namespace Zorvalide.Foundation;

/// <summary>User profiles, kept in the preference store: ids 0 … count − 1, each with a name and an app key.</summary>
public static class UsersManager
{
    /// <summary>"user_count"; a count that is missing, of another kind or too small never hides a profile whose name is stored.</summary>
    public static int GetUserCount()
    {
        var count = Math.Max(Engine.Preferences.GetInt("user_count"), 0);
        while (Engine.Preferences.HasKey(NameKey(count)))
        {
            count++;
        }
        return count;
    }

    public static void SetUserCount(int i) => Engine.Preferences.SetInt("user_count", i);

    public static bool HasUserBeenCreatedYet() => GetUserCount() != 0;

    public static int GetSelectedUserId() => Engine.Preferences.GetInt("user_id");

    public static void SetSelectedUserId(int i) => Engine.Preferences.SetInt("user_id", i);

    /// <summary>Creates the next profile and returns its id; the selection stays as it was. A profile that exists is never overwritten.</summary>
    public static int CreateUser(string name)
    {
        var id = GetUserCount();
        Engine.Preferences.SetString(NameKey(id), name);
        SetUserCount(id + 1);
        EventLogger.LogNewUserEvent(name);
        return id;
    }

    public static string GetName() => Engine.Preferences.GetString(NameKey(GetSelectedUserId()));

    public static string GetNameNoEmpty()
    {
        var name = GetName();
        return name == "" ? "no_name" : name;
    }

    public static void UpdateUserName(string name) => Engine.Preferences.SetString(NameKey(GetSelectedUserId()), name);

    /// <summary>The selected profile's key for the catalogue server, made once on first use.</summary>
    public static string GetUserAppId()
    {
        var id = GetSelectedUserId().ToString(CultureInfo.InvariantCulture);
        var key = "app_id_" + id;
        var appId = Engine.Preferences.GetString(key);
        if (appId == "")
        {
            appId = id + "-" + RandomString(60);
            Engine.Preferences.SetString(key, appId);
        }
        return appId;
    }

    /// <summary>Capital letters from the system's cryptographic generator: the app key must not be guessable.</summary>
    public static string RandomString(int size) =>
        string.Create(size, 0, static (letters, _) =>
        {
            for (var i = 0; i < letters.Length; i++)
            {
                letters[i] = (char)('A' + RandomNumberGenerator.GetInt32(26));
            }
        });

    private static string NameKey(int id) => "name_" + id.ToString(CultureInfo.InvariantCulture);
}
