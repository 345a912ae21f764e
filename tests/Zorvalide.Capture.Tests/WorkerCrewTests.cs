/*
 * Tests the parallel loop of WorkerCrew through its Shared instance: nested loops, chunks that may
 * be repeated, and failures. The bodies run on several threads at once, so shared counters are
 * changed through Interlocked.
 */
namespace Zorvalide.Capture.Tests;

public class WorkerCrewTests
{
    [Fact]
    public void EveryChunkRunsOnceEvenWhenABodyStartsAnotherLoop()
    {
        var outer = new int[200];
        var inner = new int[200 * 8];

        WorkerCrew.Shared.For(outer.Length, k =>
        {
            Interlocked.Increment(ref outer[k]);
            // Each pair of loops has its own slot, k = 3 and n = 2 giving 26, so a chunk skipped
            // or run twice shows up as a count other than 1.
            WorkerCrew.Shared.For(8, n => Interlocked.Increment(ref inner[k * 8 + n]));
        });

        Assert.All(outer, runs => Assert.Equal(1, runs));
        Assert.All(inner, runs => Assert.Equal(1, runs));
    }

    [Fact]
    public void RepeatableChunkHeldByAStalledWorkerIsRunAgainByTheCaller()
    {
        var caller = Environment.CurrentManagedThreadId;
        var written = new int[64];
        var stalled = 0;
        var stalledRunEnded = false;
        using var release = new ManualResetEventSlim();

        WorkerCrew.Shared.For(written.Length, k =>
        {
            // Exchange returns 0 only to the first worker that gets here, so at most one run
            // stalls, and never the caller's.
            if (Environment.CurrentManagedThreadId != caller && Interlocked.Exchange(ref stalled, 1) == 0)
            {
                // The time limit keeps a crew that waits for the stalled worker from hanging the
                // test; stalledRunEnded would then be true.
                release.Wait(TimeSpan.FromSeconds(30));
                // A late run stores the same value as the repeat, as a repeatable body must.
                written[k] = k + 1;
                Volatile.Write(ref stalledRunEnded, true);
                return;
            }
            written[k] = k + 1;
        }, repeatable: true);

        // Has to be checked before release is set, because the stalled run may finish right after.
        Assert.False(Volatile.Read(ref stalledRunEnded));
        Assert.Equal(Enumerable.Range(1, 64), written);
        release.Set();
    }

    [Fact]
    public void FailureOfAChunkReachesTheCallerAndTheCrewStaysUsable()
    {
        // Assert.Throws accepts only the exact type, so the exception must arrive unwrapped, not
        // inside an AggregateException.
        var failure = Assert.Throws<IndexOutOfRangeException>(() => WorkerCrew.Shared.For(100, k =>
        {
            if (k == 37)
            {
                throw new IndexOutOfRangeException("chunk 37");
            }
        }));
        Assert.Equal("chunk 37", failure.Message);

        var sum = 0;
        WorkerCrew.Shared.For(50, k => Interlocked.Add(ref sum, k));
        Assert.Equal(50 * 49 / 2, sum);
    }
}
