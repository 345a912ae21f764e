using System.Runtime.CompilerServices;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Headless;

/// <summary>Runs a scene without a window: every frame advances the clock by the same fixed step.</summary>
public sealed class HeadlessHost
{
    /// <summary>Creates the host and installs its scene and resources as <see cref="Engine.Scene"/> and <see cref="Engine.Resources"/>.</summary>
    public HeadlessHost(float stepSeconds = 1f / 60, ResourceRegistry? resources = null)
    {
        if (!(stepSeconds > 0) || float.IsInfinity(stepSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(stepSeconds), stepSeconds, "The frame step must be a positive time.");
        }
        StepSeconds = stepSeconds;
        Clock = new FrameClock();
        Scene = new Scene.Scene(Clock);
        Resources = resources ?? new ResourceRegistry();
        Engine.Scene = Scene;
        Engine.Resources = Resources;
    }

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

    private int FramesFor(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A run lasts a finite, non-negative time.");
        }
        return (int)Math.Ceiling(seconds / (double)StepSeconds - 1e-6);
    }
}
