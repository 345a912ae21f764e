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
            WorkerCrew.Shared.For(8, n => Interlocked.Increment(ref inner[k * 8 + n]));
        });

        Assert.All(outer, runs => Assert.Equal(1, runs));
        Assert.All(inner, runs => Assert.Equal(1, runs));
    }

    [Fact]
    public void FailureOfAChunkReachesTheCallerAndTheCrewStaysUsable()
    {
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
