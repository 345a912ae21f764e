using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Zorvalide.Capture;

/// <summary>
/// Worker threads for the rectifier's pixel loops. After a job the workers keep spinning for a short while, so the
/// next job of the same pipeline finds all of them awake instead of waking them one after another.
/// One job runs at a time; a caller that finds the crew busy runs its loop itself.
/// </summary>
internal sealed class WorkerCrew
{
    private static readonly long SpinTicks = Stopwatch.Frequency / 200; // 5 ms

    private readonly object gate = new();
    private int busy;
    private Job? current;
    private int generation;
    private int sleepers;

    private WorkerCrew(int workers)
    {
        WorkerCount = workers;
        for (var i = 0; i < workers; i++)
        {
            new Thread(Work) { IsBackground = true, Name = "Rectifier worker " + i }.Start();
        }
    }

    public static WorkerCrew Shared { get; } = new(Math.Max(0, Environment.ProcessorCount - 1));

    public int WorkerCount { get; }

    /// <summary>Runs <paramref name="body"/> for every chunk 0 … count−1, on the caller and the workers; the first failure is rethrown.</summary>
    public void For(int count, Action<int> body)
    {
        if (count <= 0)
        {
            return;
        }
        if (WorkerCount == 0 || count == 1 || Interlocked.CompareExchange(ref busy, 1, 0) != 0)
        {
            for (var chunk = 0; chunk < count; chunk++)
            {
                body(chunk);
            }
            return;
        }
        try
        {
            var job = new Job(count, body);
            Volatile.Write(ref current, job);
            Interlocked.Increment(ref generation);
            if (Volatile.Read(ref sleepers) > 0)
            {
                lock (gate)
                {
                    Monitor.PulseAll(gate);
                }
            }
            job.RunChunks();
            var spinner = new SpinWait();
            while (Volatile.Read(ref job.Remaining) > 0)
            {
                spinner.SpinOnce(sleep1Threshold: -1);
            }
            job.Failure?.Throw();
        }
        finally
        {
            Volatile.Write(ref busy, 0);
        }
    }

    private void Work()
    {
        var seen = 0;
        while (true)
        {
            var idleSince = Stopwatch.GetTimestamp();
            while (Volatile.Read(ref generation) == seen)
            {
                if (Stopwatch.GetTimestamp() - idleSince < SpinTicks)
                {
                    Thread.SpinWait(20);
                    continue;
                }
                lock (gate)
                {
                    Interlocked.Increment(ref sleepers);
                    while (Volatile.Read(ref generation) == seen)
                    {
                        Monitor.Wait(gate);
                    }
                    Interlocked.Decrement(ref sleepers);
                }
            }
            seen = Volatile.Read(ref generation);
            Volatile.Read(ref current)?.RunChunks();
        }
    }

    private sealed class Job(int count, Action<int> body)
    {
        public int Remaining = count;
        public ExceptionDispatchInfo? Failure;
        private readonly int chunks = count;
        private int next = -1;

        public void RunChunks()
        {
            int chunk;
            while ((chunk = Interlocked.Increment(ref next)) < chunks)
            {
                try
                {
                    if (Volatile.Read(ref Failure) == null)
                    {
                        body(chunk);
                    }
                }
                catch (Exception exception)
                {
                    Interlocked.CompareExchange(ref Failure, ExceptionDispatchInfo.Capture(exception), null);
                }
                finally
                {
                    Interlocked.Decrement(ref Remaining);
                }
            }
        }
    }
}
