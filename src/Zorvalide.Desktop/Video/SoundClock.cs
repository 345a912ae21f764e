namespace Zorvalide.Desktop.Video;

/// <summary>
/// The time of the recorded sound, read on the frame thread: where in the recording a sound started at a given moment
/// begins. The mixer takes a sound in from its next block on, so that place is the count of frames mixed so far, which
/// grows by whole blocks; the clock carries it on by the wall clock between two blocks (never by more than one block)
/// and takes off what the carrying adds on average, so that it moves smoothly and is on the mixed count on average.
/// It never goes backwards.
/// </summary>
/// <param name="mixedFrames">The frames of sound recorded so far.</param>
internal sealed class SoundClock(Func<long> mixedFrames, int sampleRate, double blockSeconds, TimeProvider time)
{
    /// <summary>Readings the mean lead is taken over, once that many were made.</summary>
    private const int LeadReadings = 120;

    private long changedAt;
    private long lastFrames = -1;
    private int readings;
    private double meanLead;
    private double last;

    /// <summary>The sound's time, in seconds, at <paramref name="timestamp"/> (of <paramref name="time"/>; not after now).</summary>
    public double SecondsAt(long timestamp)
    {
        var now = time.GetTimestamp();
        var frames = mixedFrames();
        if (frames != lastFrames)
        {
            lastFrames = frames;
            changedAt = now;
        }
        var lead = Math.Min(time.GetElapsedTime(changedAt, now).TotalSeconds, blockSeconds);
        readings = Math.Min(readings + 1, LeadReadings);
        meanLead += (lead - meanLead) / readings;
        var seconds = (double)frames / sampleRate + lead - meanLead - time.GetElapsedTime(timestamp, now).TotalSeconds;
        last = Math.Max(last, seconds);
        return last;
    }
}
