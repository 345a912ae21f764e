namespace Zorvalide.Platform.Scene;

/// <summary>What a step-wise task can yield besides null (next frame) and another task.</summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>Resumes on the first later frame at which at least <paramref name="seconds"/> of frame time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(float.IsNaN(seconds) || seconds < 0 ? 0 : seconds);

    /// <summary>Resumes after every update and task step of the current frame has run.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class EndOfFrameWait : Wait;
}
