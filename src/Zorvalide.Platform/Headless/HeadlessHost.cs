using System.Runtime.CompilerServices;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.UI;

namespace Zorvalide.Platform.Headless;

/// <summary>Runs a scene without a window: every frame advances the clock by the same fixed step.</summary>
public sealed class HeadlessHost
{
    /// <summary>Creates the host, its scene and its services (or takes <paramref name="services"/>, whose scene it
    /// becomes), and makes the services current for the code that follows in the creating flow. The services get a
    /// headless graphics device, a mixer played by <see cref="Audio"/> and a registry holding the engine's built-in shaders and materials unless they
    /// have them, and a sink that keeps the host's log lines in <see cref="Log"/>.</summary>
    public HeadlessHost(float stepSeconds = 1f / 60, ResourceRegistry? resources = null, EngineServices? services = null)
    {
        if (!(stepSeconds > 0) || float.IsInfinity(stepSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(stepSeconds), stepSeconds, "The frame step must be a positive time.");
        }
        StepSeconds = stepSeconds;
        Services = services ?? new EngineServices();
        Services.Graphics ??= new HeadlessGraphicsDevice();
        Services.Audio ??= new AudioMixer();
        Audio = new VirtualAudioOutput(Services.Audio);
        if (resources == null && Services.Resources == null)
        {
            resources = new ResourceRegistry();
            BuiltInScene3D.Register(resources);
        }
        if (resources != null)
        {
            Services.Resources = resources;
        }
        Resources = Services.Resources!;
        Log = Services.LogSinks.Add(new CapturedLog());
        Clock = new FrameClock();
        Scene = new Scene.Scene(Clock, Services);
        Services.MakeCurrent();
    }

    public EngineServices Services { get; }

    /// <summary>The sound card of the host: each frame it mixes exactly the samples of the frame time that passed.</summary>
    public VirtualAudioOutput Audio { get; }

    /// <summary>The lines logged by the code of this host, its background work included.</summary>
    public CapturedLog Log { get; }

    public float StepSeconds { get; }

    public FrameClock Clock { get; }

    public Scene.Scene Scene { get; }

    public ResourceRegistry Resources { get; }

    public void Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(StepSeconds);
            Audio.Advance(StepSeconds);
            Scene.RunFrame();
        }
    }

    /// <summary>Runs as many frames as it takes for <paramref name="seconds"/> of frame time to pass.</summary>
    public void RunFor(float seconds) => Step(FramesFor(seconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame and after the last).</summary>
    /// <returns>The number of frames run.</returns>
    /// <exception cref="TimeoutException">The condition still did not hold after <paramref name="maxSeconds"/> of frame time.</exception>
    public int RunUntil(Func<bool> condition, float maxSeconds, [CallerArgumentExpression(nameof(condition))] string? conditionText = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = FramesFor(maxSeconds);
        for (var frames = 0; ; frames++)
        {
            if (condition())
            {
                return frames;
            }
            if (frames == limit)
            {
                throw new TimeoutException(
                    $"Still false after {maxSeconds} s of frame time ({limit} frames, at t = {Clock.Time:0.###} s): {conditionText ?? "the condition"}.");
            }
            Step();
        }
    }

    /// <summary>The object at <paramref name="path"/>: the first active object named by its first part, then
    /// child names separated by "/" ("LibraryCanvas/Header/InfoButton").</summary>
    /// <exception cref="InvalidOperationException">No object is there.</exception>
    public SceneObject Object(string path)
    {
        var parts = path.Split('/', 2);
        var top = Scene.Find(parts[0]) ?? throw new InvalidOperationException($"No active object is named \"{parts[0]}\".");
        return parts.Length == 1
            ? top
            : top.FindChild(parts[1]) ?? throw new InvalidOperationException($"\"{parts[0]}\" has nothing at \"{parts[1]}\".");
    }

    /// <summary>Presses the button at <paramref name="path"/> directly; false when it does not take input.</summary>
    public bool Press(string path) =>
        (Object(path).GetComponent<Button>() ?? throw new InvalidOperationException($"\"{path}\" is not a button.")).Press();

    /// <summary>Taps the centre of the rectangle at <paramref name="path"/> through the scene's input, as a finger
    /// would (whatever covers it gets the tap), and runs one frame for the tap to be handled.</summary>
    public void Tap(string path)
    {
        var input = Scene.FindComponent<UIInput>() ?? throw new InvalidOperationException("The scene has no active UIInput to tap through.");
        var rect = Object(path).GetComponent<RectTransform>() ?? throw new InvalidOperationException($"\"{path}\" has no rectangle to tap.");
        input.Tap(rect.WorldRect.Center);
        Step();
    }

    private int FramesFor(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A run lasts a finite, non-negative time.");
        }
        return (int)Math.Ceiling(seconds / (double)StepSeconds - 1e-6);
    }
}
