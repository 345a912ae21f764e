using System.Collections;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Platform.Scene;

/// <summary>A running step-wise task; yielding it from another task waits until it ends.</summary>
/// <remarks>A task waiting for another goes on in the same frame phase in which the other runs to its end
/// (one that ended by an exception or was stopped is noticed in the next task phase). A stopped task
/// simply never resumes: its iterator is not disposed, so its finally blocks do not run.</remarks>
public sealed class TaskHandle
{
    private readonly Stack<IEnumerator> frames = new();
    private WaitKind waitKind;
    private long waitFrame;
    private double waitUntil;
    private long waitSerial;
    private TaskHandle? awaited;
    private List<TaskHandle>? waiters;

    internal TaskHandle(Component owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        frames.Push(routine);
    }

    private TaskHandle(string? name)
    {
        Name = name;
        IsDone = true;
    }

    private enum WaitKind
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Task,
    }

    public string? Name { get; }

    public bool IsDone { get; private set; }

    internal Component? Owner { get; }

    /// <summary>A task that ended before it began (its object was inactive).</summary>
    internal static TaskHandle Finished(string? name) => new(name);

    /// <summary>Whether the wait is over in the task phase numbered <paramref name="phaseSerial"/>.</summary>
    internal bool IsReady(FrameClock clock, long phaseSerial) => waitKind switch
    {
        WaitKind.NextFrame => clock.FrameCount > waitFrame,
        WaitKind.Seconds => clock.FrameCount > waitFrame && clock.PreciseTime + 1e-6 >= waitUntil,
        WaitKind.Task => awaited!.IsDone && phaseSerial > waitSerial,
        _ => false,
    };

    /// <summary>Whether an end-of-frame wait is over in the end-of-frame phase numbered <paramref name="phaseSerial"/>.</summary>
    internal bool IsReadyAtEndOfFrame(long phaseSerial) => waitKind == WaitKind.EndOfFrame && phaseSerial > waitSerial;

    /// <summary>Runs the task up to its next yield; a yielded iterator runs inside this task at once.</summary>
    internal void Step(Scene scene)
    {
        while (!IsDone)
        {
            var top = frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
                Stop();
                return;
            }
            if (IsDone)
            {
                return;
            }
            if (!moved)
            {
                frames.Pop();
                if (frames.Count == 0)
                {
                    Stop();
                    ResumeWaiters(scene);
                    return;
                }
                continue;
            }
            var clock = scene.Clock;
            waitFrame = clock.FrameCount;
            awaited = null;
            switch (top.Current)
            {
                case Wait.SecondsWait seconds:
                    waitKind = WaitKind.Seconds;
                    waitUntil = clock.PreciseTime + seconds.Duration;
                    return;
                case Wait.EndOfFrameWait:
                    waitKind = WaitKind.EndOfFrame;
                    waitSerial = scene.EndOfFramePhaseSerial;
                    return;
                case TaskHandle other when other != this:
                    waitKind = WaitKind.Task;
                    awaited = other;
                    waitSerial = scene.TaskPhaseSerial;
                    if (!other.IsDone)
                    {
                        (other.waiters ??= []).Add(this);
                    }
                    return;
                case IEnumerator nested:
                    frames.Push(nested);
                    continue;
                default:
                    waitKind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Tasks waiting for this one go on at once, in the same phase, when it runs to its end.</summary>
    private void ResumeWaiters(Scene scene)
    {
        var waiting = waiters;
        waiters = null;
        if (waiting == null)
        {
            return;
        }
        foreach (var waiter in waiting)
        {
            if (!waiter.IsDone && waiter.awaited == this)
            {
                waiter.Step(scene);
            }
        }
    }

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        // Disposing runs the iterators' finally blocks, so a task stopped while waiting still releases what it holds.
        while (frames.TryPop(out var frame))
        {
            (frame as IDisposable)?.Dispose();
        }
        awaited = null;
        Owner?.ForgetTask(this);
    }
}
