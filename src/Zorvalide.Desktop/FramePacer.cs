using System.Diagnostics;

namespace Zorvalide.Desktop;

/// <summary>Keeps frames to the target rate by sleeping out what is left of each, and measures them.</summary>
internal sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double frameStart;
    private double deadline;

    /// <summary>Starts a frame; returns the seconds since the previous one started.</summary>
    public double BeginFrame()
    {
        var now = clock.Elapsed.TotalSeconds;
        var elapsed = now - frameStart;
        frameStart = now;
        return elapsed;
    }

    /// <summary>Waits until the next frame is due at <paramref name="rate"/> frames a second.</summary>
    public void WaitForNextFrame(int rate)
    {
        var period = 1.0 / rate;
        deadline += period;
        var now = clock.Elapsed.TotalSeconds;
        if (deadline < now - period)
        {
            // Fell behind by more than a frame: start counting again rather than rush to catch up.
            deadline = now;
        }
        // A sleep counts whole milliseconds and ends a little late: whole ones are slept while at least half a millisecond
        // would be left, and the rest is yielded away, so that frames start on time rather than up to a millisecond early.
        for (var remaining = deadline - now; remaining > 0; remaining = deadline - clock.Elapsed.TotalSeconds)
        {
            var milliseconds = (int)((remaining - 0.0005) * 1000);
            if (milliseconds > 0)
            {
                Thread.Sleep(milliseconds);
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
