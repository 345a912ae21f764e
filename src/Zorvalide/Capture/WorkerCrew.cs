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
            // Shared by every scene, so the workers carry none's services.
            new Thread(Work) { IsBackground = true, Name = "Rectifier worker " + i }.UnsafeStart();
        }
    }

    public static WorkerCrew Shared { get; } = new(Math.Max(0, Environment.ProcessorCount - 1));

    public int WorkerCount { get; }

    /// <summary>
    /// Runs <paramref name="body"/> for every chunk 0 … count−1, on the caller and the workers; the first failure is
    /// rethrown. A <paramref name="repeatable"/> body only writes values determined by its chunk into places only that
    /// chunk writes: then the caller, once every chunk is taken, runs again itself any chunk that a worker has held for
    /// more than twice the caller's own time per chunk (a worker the system has descheduled), instead of waiting for
    /// it. The late worker later writes the same values again.
    /// </summary>
    public void For(int count, Action<int> body, bool repeatable = false)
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
            var started = Stopwatch.GetTimestamp();
            var own = job.RunChunks();
            var patience = own == 0 ? Stopwatch.Frequency / 1000 : 2 * (Stopwatch.GetTimestamp() - started) / own;
            var waitingSince = Stopwatch.GetTimestamp();
            var spinner = new SpinWait();
            while (Volatile.Read(ref job.Remaining) > 0)
            {
                if (repeatable && Stopwatch.GetTimestamp() - waitingSince > patience)
                {
                    job.RepeatUnfinished();
                    break;
                }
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
        private readonly int[] finished = new int[count];
        private int next = -1;

        /// <summary>Takes and runs chunks until none is left; returns how many this thread ran.</summary>
        public int RunChunks()
        {
            var ran = 0;
            int chunk;
            while ((chunk = Interlocked.Increment(ref next)) < chunks)
            {
                Run(chunk);
                ran++;
            }
            return ran;
        }

        /// <summary>Runs every chunk not yet finished, whoever holds it.</summary>
        public void RepeatUnfinished()
        {
            for (var chunk = 0; chunk < chunks; chunk++)
            {
                if (Volatile.Read(ref finished[chunk]) == 0)
                {
                    Run(chunk);
                }
            }
        }

        private void Run(int chunk)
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
                if (Interlocked.Exchange(ref finished[chunk], 1) == 0)
                {
                    Interlocked.Decrement(ref Remaining);
                }
            }
        }
    }
}
