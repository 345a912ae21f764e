using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zorvalide.Desktop;

/// <summary>Keeps frames to the target rate by waiting out what is left of each, and measures them.</summary>
/// <remarks>A sleep ends when the system next runs the thread, often a fraction of a millisecond late on a busy machine.
/// For frames that are busy anyway (a 3D scene, a recording) the pacer sleeps only until a margin before the deadline,
/// the margin following the late wake-ups it saw, and spins the rest; an idle screen only sleeps, as that costs nothing.</remarks>
internal sealed partial class FramePacer
{
    private const int MonotonicClock = 1;
    private const long NanosecondsPerSecond = 1_000_000_000;
    private const double MinMargin = 0.25e-3;
    private const double MaxMargin = 3e-3;

    /// <summary>Share of the margin kept from one busy frame to the next, so that one long wake-up is forgotten in about a second.</summary>
    private const double MarginDecay = 0.99;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double frameStart;
    private double deadline;
    private double margin = 1e-3;

    /// <summary>When the frame under way started, as a <see cref="Stopwatch"/> timestamp.</summary>
    public long FrameStarted { get; private set; }

    /// <summary>Starts a frame; returns the seconds since the previous one started.</summary>
    public double BeginFrame()
    {
        FrameStarted = Stopwatch.GetTimestamp();
        var now = clock.Elapsed.TotalSeconds;
        var elapsed = now - frameStart;
        frameStart = now;
        return elapsed;
    }

    /// <summary>Waits until the next frame is due at <paramref name="rate"/> frames a second; to the microsecond when
    /// <paramref name="busy"/>, at the cost of spinning out the last part of the wait.</summary>
    public void WaitForNextFrame(int rate, bool busy)
    {
        var period = 1.0 / rate;
        deadline += period;
        var now = clock.Elapsed.TotalSeconds;
        if (deadline < now - period)
        {
            // Fell behind by more than a frame: start counting again rather than rush to catch up.
            deadline = now;
        }
        var wake = busy ? deadline - margin : deadline;
        Sleep(wake);
        if (!busy)
        {
            return;
        }
        var late = clock.Elapsed.TotalSeconds - wake;
        margin = Math.Clamp(Math.Max(margin * MarginDecay, 1.25 * late), MinMargin, MaxMargin);
        while (clock.Elapsed.TotalSeconds < deadline)
        {
            Thread.SpinWait(20);
        }
    }

    /// <summary>Sleeps until <paramref name="until"/> seconds on the pacer's clock.</summary>
    /// <remarks>Thread.Sleep counts whole milliseconds, which would start frames up to one early; the system's own sleep
    /// takes nanoseconds. It can end early on a signal, hence the loop.</remarks>
    private void Sleep(double until)
    {
        for (var remaining = until - clock.Elapsed.TotalSeconds; remaining > 0; remaining = until - clock.Elapsed.TotalSeconds)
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
