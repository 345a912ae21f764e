/*
 * Tests HeadlessHost as a frame driver: Step advances by a number of frames, RunFor by an amount
 * of simulated seconds, and RunUntil until a condition holds or its time budget is spent. Results
 * are read back from the host's Clock. One test also checks that the static Engine resolves to the
 * services of the host built in the current execution context.
 */
using Zorvalide.Platform.Headless;

namespace Zorvalide.Platform.Tests.Scene;

public class HeadlessHostTests
{
    private readonly HeadlessHost installed = new();

    [Fact]
    public void EachHostSeesItsOwnServicesWhileOthersRunInParallel()
    {
        HeadlessHost? elsewhere = null;
        // With flow suppressed, the new thread does not inherit this test's execution context, so
        // the host built there must leave what Engine returns here untouched.
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() => elsewhere = new HeadlessHost());
            thread.Start();
            thread.Join();
        }

        Assert.NotNull(elsewhere);
        Assert.Same(installed.Scene, Engine.Scene);
        Assert.Same(installed.Resources, Engine.Resources);
    }

    [Fact]
    public void FramesAdvanceTheClockByTheFixedStep()
    {
        var host = new HeadlessHost(0.05f);

        host.Step(4);
        host.RunFor(1);

        // 4 frames plus 1 s / 0.05 s = 20 frames gives 24, and 24 × 0.05 = 1.2 s.
        Assert.Equal(24, host.Clock.FrameCount);
        Assert.Equal(1.2f, host.Clock.Time, 4);
        Assert.Equal(0.05f, host.Clock.DeltaTime);
        Assert.Equal(60, host.Clock.TargetFrameRate);
    }

    [Fact]
    public void TenMinutesOfAppTimeRunAtTheDefaultRate()
    {
        var host = new HeadlessHost();

        host.RunFor(600);

        Assert.Equal(36_000, host.Clock.FrameCount);
        Assert.Equal(600, host.Clock.Time, 2);
    }

    [Fact]
    public void RunUntilStopsOnTheFrameWhereTheConditionHolds()
    {
        var host = new HeadlessHost();

        var frames = host.RunUntil(() => host.Clock.Time >= 2, maxSeconds: 5);

        Assert.Equal(120, frames);
        // A condition that already holds returns 0 without running a frame, even with no time
        // budget.
        Assert.Equal(0, host.RunUntil(() => true, 0));
    }

    [Fact]
    public void RunUntilNamesTheConditionThatNeverHeld()
    {
        var host = new HeadlessHost();
        var ready = false;

        var failure = Assert.Throws<TimeoutException>(() => host.RunUntil(() => ready, maxSeconds: 3));

        Assert.Contains("() => ready", failure.Message);
        Assert.Contains("3 s", failure.Message);
        Assert.Equal(180, host.Clock.FrameCount);
    }
}
