namespace Zorvalide.Desktop.Video;

/// <summary>
/// Turns the frames the window draws at its own pace into a video of a constant rate on the sound's clock: the
/// video frame for time t shows the picture drawn nearest to t, so a late window repeats pictures and a fast one skips
/// some, and the picture stays with the sound whatever the window's rate.
/// </summary>
internal sealed class FrameSchedule(int frameRate)
{
    private double? previous;

    public int FrameRate { get; } = frameRate > 0 ? frameRate : throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "A video needs a positive frame rate.");

    /// <summary>Video frames handed out so far.</summary>
    public long Written { get; private set; }

    /// <summary>How many frames the picture drawn at <paramref name="seconds"/> of sound fills: the video's frames from the
    /// last handed out up to halfway to the next picture, taken to come as long after this one as this one came after the
    /// one before (up to a video frame); 0 when the video is already there.</summary>
    public int Take(double seconds)
    {
        var halfway = previous is { } before ? Math.Clamp(seconds - before, 0, 2.0 / FrameRate) / 2 : 0;
        previous = seconds;
        return TakeUpTo((long)Math.Floor((Math.Max(0, seconds) + halfway) * FrameRate) + 1);
    }

    /// <summary>The frames left to make the video exactly as long as <paramref name="seconds"/> of sound (at least one frame in all).</summary>
    public int TakeRest(double seconds) => TakeUpTo(Math.Max(1, (long)Math.Round(Math.Max(0, seconds) * FrameRate)));

    private int TakeUpTo(long frames)
    {
        var count = (int)Math.Clamp(frames - Written, 0, int.MaxValue);
        Written += count;
        return count;
    }
}
