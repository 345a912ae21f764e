using Zorvalide.Platform.Analytics;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Storage;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform;

/// <summary>The services of the current scene (<see cref="EngineServices.Current"/>), as the system's code asks for them.</summary>
public static class Engine
{
    /// <summary>The version text of this engine, compared with the oldest version a content package needs.</summary>
    public const string RuntimeVersion = "2021.3.0";

    public static EngineServices Services =>
        EngineServices.Current ?? throw new InvalidOperationException(
            "No engine services are current: code outside a frame enters its scene's services first.");

    public static Scene.Scene Scene => Installed(Services.Scene);

    public static PreferenceStore Preferences => Installed(Services.Preferences);

    public static DataFolders Folders => Installed(Services.Folders);

    public static IGraphicsDevice Graphics => Installed(Services.Graphics);

    public static IHostActivity Host => Installed(Services.Host);

    public static IDevice Device => Installed(Services.Device);

    /// <summary>The built-in resources: UI templates, sprites, sounds, fonts, materials, shaders.</summary>
    public static ResourceRegistry Resources => Installed(Services.Resources);

    public static HitSender Analytics => Installed(Services.Analytics);

    public static AudioMixer Audio => Installed(Services.Audio);

    public static ICameraService Cameras => Installed(Services.Cameras);

    private static T Installed<T>(T? service) where T : class =>
        service ?? throw new InvalidOperationException($"The current engine services hold no {typeof(T).Name}: the backend sets them up before the app starts.");
}
