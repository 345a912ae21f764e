using System.Diagnostics;

namespace Zorvalide.Desktop.Video;

/// <summary>
/// The time of the recorded sound, read on the frame thread: the frames captured so far, which grow by whole blocks of
/// the output, carried on by the wall clock between two blocks (never by more than one block, never backwards).
/// </summary>
internal sealed class SoundClock(Func<long> capturedFrames, int sampleRate, double blockSeconds)
{
    private readonly Stopwatch sinceChange = Stopwatch.StartNew();
    private long lastFrames = -1;
    private double last;

    public double Seconds()
    {
        var frames = capturedFrames();
        if (frames != lastFrames)
        {
            lastFrames = frames;
            sinceChange.Restart();
        }
        var now = (double)frames / sampleRate + Math.Min(sinceChange.Elapsed.TotalSeconds, blockSeconds);
        last = Math.Max(last, now);
        return last;
    }
}
