namespace Zorvalide.Platform.Storage;

/// <summary>
/// The app's folders: the persistent data folder (the user's work and state), the read-only
/// built-in data folder shipped with the app, and the cache of downloaded content packages.
/// </summary>
public sealed class DataFolders(string persistentDataPath, string builtInDataPath, string cachePath)
{
    public string PersistentDataPath { get; } = persistentDataPath;

    public string BuiltInDataPath { get; } = builtInDataPath;

    public string CachePath { get; } = cachePath;

    /// <summary>The desktop layout: XDG data and cache folders, or one folder of its own when given.</summary>
    public static DataFolders ForDesktop(string? dataDirectory)
    {
        var builtIn = Path.Combine(AppContext.BaseDirectory, "BuiltIn");
        if (dataDirectory != null)
        {
            var root = Path.GetFullPath(dataDirectory);
            return new DataFolders(Path.Combine(root, "data"), builtIn, Path.Combine(root, "cache"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } data ? data : Path.Combine(home, ".local", "share");
        var cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } cache ? cache : Path.Combine(home, ".cache");
        return new DataFolders(Path.Combine(dataHome, "zorvalide"), builtIn, Path.Combine(cacheHome, "zorvalide"));
    }
}
