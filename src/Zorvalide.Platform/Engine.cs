using Zorvalide.Platform.Analytics;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Resources;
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

    private static readonly Ambient<Scene.Scene> scene = new();
    private static readonly Ambient<PreferenceStore> preferences = new();
    private static readonly Ambient<DataFolders> folders = new();
    private static readonly Ambient<IGraphicsDevice> graphics = new();
    private static readonly Ambient<IHostActivity> host = new();
    private static readonly Ambient<IDevice> device = new();
    private static readonly Ambient<ResourceRegistry> resources = new();
    private static readonly Ambient<HitSender> analytics = new();

    public static Scene.Scene Scene { get => Installed(scene.Value); set => scene.Value = value; }

    public static PreferenceStore Preferences { get => Installed(preferences.Value); set => preferences.Value = value; }

    public static DataFolders Folders { get => Installed(folders.Value); set => folders.Value = value; }

    public static IGraphicsDevice Graphics { get => Installed(graphics.Value); set => graphics.Value = value; }

    public static IHostActivity Host { get => Installed(host.Value); set => host.Value = value; }

    public static IDevice Device { get => Installed(device.Value); set => device.Value = value; }

    /// <summary>The built-in resources: UI templates, sprites, sounds, fonts, materials, shaders.</summary>
    public static ResourceRegistry Resources { get => Installed(resources.Value); set => resources.Value = value; }

    public static HitSender Analytics { get => Installed(analytics.Value); set => analytics.Value = value; }

    private static T Installed<T>(T? service) where T : class =>
        service ?? throw new InvalidOperationException($"No {typeof(T).Name} is installed: the backend sets up the engine before the app starts.");
}
