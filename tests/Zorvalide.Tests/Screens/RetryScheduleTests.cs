/*
 * Pins the back-off that decides when a failed address may be tried again. Times are passed in by
 * hand, so a RetrySchedule is driven without clock or network: a failure sets the address's next
 * try, a success clears it, and a refresh lifts the waits but keeps what was already reported.
 */
using Zorvalide.Screens;

namespace Zorvalide.Tests.Screens;

public class RetryScheduleTests
{
    [Fact]
    public void EachFailureDoublesTheWaitUpToAMinuteAndIsReportedOnceUntilASuccess()
    {
        var schedule = new RetrySchedule();
        var now = 0f;
        var waits = new List<float>();
        var reports = 0;
        for (var failure = 0; failure < 9; failure++)
        {
            reports += schedule.Failed("/covers/a.png", now) ? 1 : 0;
            var next = now;
            // A quarter second is exact in a float, so the measured waits can be compared for
            // equality.
            while (!schedule.MayTry("/covers/a.png", next))
            {
                next += 0.25f;
            }
            waits.Add(next - now);
            now = next;
        }

        Assert.Equal([1f, 2f, 4f, 8f, 16f, 32f, 60f, 60f, 60f], waits);
        Assert.Equal(1, reports);
        Assert.True(schedule.MayTry("/covers/b.png", now));

        schedule.Succeeded("/covers/a.png");
        Assert.True(schedule.MayTry("/covers/a.png", now));
        Assert.True(schedule.Failed("/covers/a.png", now));
    }

    [Fact]
    public void ARefreshLetsEveryAddressBeTriedAtOnceWithoutReportingAgain()
    {
        var schedule = new RetrySchedule();
        Assert.True(schedule.Failed("/covers/a.png", 0));

        schedule.TryAllAgain();

        Assert.True(schedule.MayTry("/covers/a.png", 0));
        Assert.False(schedule.Failed("/covers/a.png", 0));
    }

    [Fact]
    public void TheNextTryIsTheEarliestOfTheFailedAddresses()
    {
        var schedule = new RetrySchedule();
        Assert.Equal(float.PositiveInfinity, schedule.NextTry);

        schedule.Failed("/covers/a.png", 0);
        schedule.Failed("/covers/b.png", 0.5f);
        Assert.Equal(1f, schedule.NextTry);
        schedule.Failed("/covers/a.png", 1);
        Assert.Equal(1.5f, schedule.NextTry);
        schedule.Succeeded("/covers/b.png");
        // The second failure of a.png came at 1 and doubled its wait to 2, so it is due at 3 once
        // b.png no longer counts.
        Assert.Equal(3f, schedule.NextTry);
        schedule.TryAllAgain();
        Assert.Equal(float.PositiveInfinity, schedule.NextTry);
    }
}
