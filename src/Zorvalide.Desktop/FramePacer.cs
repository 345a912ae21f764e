using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zorvalide.Desktop;

/// <summary>Keeps frames to the target rate by sleeping out what is left of each, and measures them.</summary>
internal sealed partial class FramePacer
{
    private const int MonotonicClock = 1;
    private const long NanosecondsPerSecond = 1_000_000_000;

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
        // Thread.Sleep counts whole milliseconds, which would start frames up to one early; the system's own sleep
        // takes nanoseconds. It can end early on a signal, hence the loop.
        for (var remaining = deadline - now; remaining > 0; remaining = deadline - clock.Elapsed.TotalSeconds)
        {
            var nanoseconds = (long)(remaining * NanosecondsPerSecond);
            var request = new TimeSpec(nanoseconds / NanosecondsPerSecond, nanoseconds % NanosecondsPerSecond);
            _ = clock_nanosleep(MonotonicClock, 0, in request, 0);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct TimeSpec(long Seconds, long Nanoseconds);

    [LibraryImport("libc")]
    private static partial int clock_nanosleep(int clock, int flags, in TimeSpec request, nint remaining);
}
