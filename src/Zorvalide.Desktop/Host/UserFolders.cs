namespace Zorvalide.Desktop.Host;

/// <summary>The user's own folders as the XDG user-dirs settings name them.</summary>
internal static class UserFolders
{
    /// <summary>The pictures folder: XDG_PICTURES_DIR from user-dirs.dirs, else ~/Pictures.</summary>
    public static string Pictures() => Find("XDG_PICTURES_DIR", "Pictures");

    /// <summary>The videos folder: XDG_VIDEOS_DIR from user-dirs.dirs, else ~/Videos.</summary>
    public static string Videos() => Find("XDG_VIDEOS_DIR", "Videos");

    /// <summary>The folder named by <paramref name="key"/> in user-dirs.dirs, "$HOME/..." expanded; ~/<paramref name="fallback"/> when unset.</summary>
    public static string Find(string key, string fallback)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } config ? config : Path.Combine(home, ".config");
        var settings = Path.Combine(configHome, "user-dirs.dirs");
        if (File.Exists(settings))
        {
            foreach (var line in File.ReadLines(settings))
            {
                var trimmed = line.Trim();
                if (!trimmed.StartsWith(key + "=", StringComparison.Ordinal))
                {
                    continue;
                }
                var value = trimmed[(key.Length + 1)..].Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal))
                {
                    value = home + value[5..];
                }
                if (Path.IsPathFullyQualified(value) && Path.GetFullPath(value) != Path.GetFullPath(home))
                {
                    return value;
                }
            }
        }
        return Path.Combine(home, fallback);
    }
}
