using Zorvalide.Platform;

namespace Zorvalide.Foundation;

/// <summary>Boolean preferences kept as the integers 1 and 0.</summary>
public static class ZVPrefs
{
    public static void SetBool(string key, bool b) => Engine.Preferences.SetInt(key, b ? 1 : 0);

    public static bool GetBool(string key) => Engine.Preferences.GetInt(key) != 0;
}
