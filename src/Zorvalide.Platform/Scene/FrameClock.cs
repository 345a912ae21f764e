namespace Zorvalide.Platform.Scene;

/// <summary>Time as the frame loop sees it.</summary>
public sealed class FrameClock
{
    private double time;
    private int targetFrameRate = 60;

    /// <summary>Seconds since the first frame, at the start of the current frame.</summary>
    public float Time => (float)time;

    /// <summary>Duration of the previous frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The target frame rate must be positive.");
    }

    /// <summary><see cref="Time"/> at full precision, so that long runs of small steps do not drift.</summary>
    internal double PreciseTime => time;

    /// <summary>Advances to the next frame by <paramref name="deltaSeconds"/>.</summary>
    public void Advance(float deltaSeconds)
    {
        if (!(deltaSeconds >= 0) || float.IsInfinity(deltaSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A frame lasts a finite, non-negative time.");
        }
        time += deltaSeconds;
        DeltaTime = deltaSeconds;
        FrameCount++;
    }
}
