using Zorvalide.Platform.Analytics;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Storage;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform;

/// <summary>
/// The services of the running app, installed once by its backend (desktop or headless) before the scene is built.
/// </summary>
public static class Engine
{
    /// <summary>The version text of this engine, compared with the oldest version a content package needs.</summary>
    public const string RuntimeVersion = "2021.3.0";

    private static Scene.Scene? scene;
    private static PreferenceStore? preferences;
    private static DataFolders? folders;
    private static IGraphicsDevice? graphics;
    private static IHostActivity? host;
    private static IDevice? device;
    private static HitSender? analytics;

    public static Scene.Scene Scene { get => Installed(scene); set => scene = value; }

    public static PreferenceStore Preferences { get => Installed(preferences); set => preferences = value; }

    public static DataFolders Folders { get => Installed(folders); set => folders = value; }

    public static IGraphicsDevice Graphics { get => Installed(graphics); set => graphics = value; }

    public static IHostActivity Host { get => Installed(host); set => host = value; }

    public static IDevice Device { get => Installed(device); set => device = value; }

    public static HitSender Analytics { get => Installed(analytics); set => analytics = value; }

    private static T Installed<T>(T? service) where T : class =>
        service ?? throw new InvalidOperationException($"No {typeof(T).Name} is installed: the backend sets up the engine before the app starts.");
}
