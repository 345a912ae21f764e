using System.Collections.Concurrent;
using Zorvalide.Platform.Analytics;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Storage;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform;

/// <summary>
/// The services of one scene: what <see cref="Engine"/> answers while that scene's code runs.
/// </summary>
/// <remarks>
/// The current services follow the flow of execution. <see cref="Scene.Scene.RunFrame"/> makes its scene's
/// services current on the frame thread for the frame; code outside a frame (building a host, a test's
/// set-up) enters them with <see cref="Enter"/> or <see cref="MakeCurrent"/>. Work started from there
/// (tasks, threads, awaits) carries them along; <see cref="RunInBackground(Action)"/> states it outright
/// and marks the work as background work, which may not touch the scene.
/// </remarks>
public sealed class EngineServices
{
    private static readonly AsyncLocal<EngineServices?> current = new();
    private static readonly AsyncLocal<bool> inBackground = new();

    private readonly ConcurrentDictionary<Type, object> extensions = new();

    public EngineServices() => AssetLoaders = new AssetLoaders(this);

    /// <summary>The services of the code running now; none outside any scene.</summary>
    public static EngineServices? Current => current.Value;

    /// <summary>Whether the code running now is background work started by a scene's code.</summary>
    internal static bool InBackground => inBackground.Value;

    /// <summary>The scene these services belong to; set when the scene is made.</summary>
    public Scene.Scene? Scene { get; internal set; }

    public DataFolders? Folders { get; set; }

    public PreferenceStore? Preferences { get; set; }

    public IGraphicsDevice? Graphics { get; set; }

    public IHostActivity? Host { get; set; }

    public IDevice? Device { get; set; }

    /// <summary>The built-in resources: UI templates, sprites, sounds, fonts, materials, shaders.</summary>
    public ResourceRegistry? Resources { get; set; }

    public HitSender? Analytics { get; set; }

    /// <summary>The mixer that this scene's audio sources play into.</summary>
    public AudioMixer? Audio { get; set; }

    public ICameraService? Cameras { get; set; }

    /// <summary>The microphones; none where the host has no way to record.</summary>
    public IMicrophoneService? Microphone { get; set; }

    /// <summary>Lets the user choose a photo file; none where the host has no way to ask.</summary>
    public IFilePicker? FilePicker { get; set; }

    /// <summary>How package entries become assets for this scene.</summary>
    public AssetLoaders AssetLoaders { get; }

    public HttpSettings Http { get; } = new();

    /// <summary>Where this scene's log lines go; a line of services without sinks goes to the standard error stream.</summary>
    public LogSinks LogSinks { get; } = new();

    /// <summary>The settings object of type <typeparamref name="T"/> that a layer above hangs on these services, made on first use.</summary>
    public T Extension<T>() where T : class, new() => (T)extensions.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Makes these services current until the scope is disposed, then restores the ones before.</summary>
    public ServicesScope Enter()
    {
        var scope = new ServicesScope(current.Value);
        current.Value = this;
        return scope;
    }

    /// <summary>Makes these services current for the rest of the calling flow: a synchronous caller keeps them
    /// after this returns (a host's constructor, a test's set-up), an asynchronous one until it returns.</summary>
    public void MakeCurrent() => current.Value = this;

    /// <summary>Runs <paramref name="work"/> on the thread pool as background work of the current services.</summary>
    public static Task RunInBackground(Action work)
    {
        var owner = current.Value;
        return Task.Run(() =>
        {
            Adopt(owner);
            work();
        });
    }

    /// <inheritdoc cref="RunInBackground(Action)"/>
    public static Task<T> RunInBackground<T>(Func<T> work)
    {
        var owner = current.Value;
        return Task.Run(() =>
        {
            Adopt(owner);
            return work();
        });
    }

    /// <inheritdoc cref="RunInBackground(Action)"/>
    public static Task RunInBackground(Func<Task> work)
    {
        var owner = current.Value;
        return Task.Run(() =>
        {
            Adopt(owner);
            return work();
        });
    }

    internal static void Restore(EngineServices? services) => current.Value = services;

    private static void Adopt(EngineServices? owner)
    {
        current.Value = owner;
        inBackground.Value = true;
    }
}
