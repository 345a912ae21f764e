/*
 * Checks how iterator-based tasks are started, resumed, nested and stopped on a component.
 * StartTask runs the iterator up to its first yield at once; later steps run during host.Step,
 * after updates, with end-of-frame waits resumed last. Test iterators call Mark, which adds the
 * frame number and a label to the scene's journal, so expectations fix both order and timing.
 * Stopping is tested by handle, by name, through deactivation or destruction of the owner, and
 * after an exception.
 */
using System.Collections;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Tests.Support;

namespace Zorvalide.Platform.Tests.Scene;

public class TaskTests
{
    private readonly HeadlessHost host = new();
    private readonly Runner runner;
    private readonly List<string> journal;

    public TaskTests()
    {
        runner = host.Scene.CreateObject("runner").AddComponent<Runner>();
        // The scene's journal serves as a plain shared list here; no Recorder component is
        // attached.
        journal = Recorder.JournalOf(host.Scene);
    }

    /// <summary>
    /// The frame count as prefix tells a step that ran in the right order but a frame late from a
    /// correct one, as in "2:third".
    /// </summary>
    private void Mark(string entry) => journal.Add($"{host.Clock.FrameCount}:{entry}");

    [Fact]
    public void TheFirstStepRunsAtOnceAndNullResumesNextFrame()
    {
        runner.StartTask(Steps());
        Assert.Equal(["0:first"], journal);

        host.Step(3);

        Assert.Equal(["0:first", "1:second", "2:third"], journal);

        IEnumerator Steps()
        {
            Mark("first");
            yield return null;
            Mark("second");
            yield return null;
            Mark("third");
        }
    }

    [Fact]
    public void TaskStepsComeAfterUpdatesAndEndOfFrameAfterEveryStep()
    {
        host.Step();
        runner.OnUpdate = () => Mark("update");
        // Late starts before Plain, yet must finish after it, so the result depends on the phase
        // and not on the starting order.
        runner.StartTask(Late());
        runner.StartTask(Plain());
        journal.Clear();

        host.Step();

        Assert.Equal(["2:update", "2:plain", "2:late"], journal);

        IEnumerator Late()
        {
            yield return Wait.EndOfFrame;
            Mark("late");
        }

        IEnumerator Plain()
        {
            yield return null;
            Mark("plain");
        }
    }

    [Fact]
    public void EndOfFrameYieldedAtTheEndOfAFrameWaitsForTheNext()
    {
        var handle = runner.StartTask(Twice());
        host.Step();
        Assert.Equal(["1:once"], journal);
        host.Step();
        Assert.Equal(["1:once", "2:twice"], journal);
        Assert.True(handle.IsDone);

        IEnumerator Twice()
        {
            yield return Wait.EndOfFrame;
            Mark("once");
            // This yield is reached during the end-of-frame phase of frame 1. It must not resume
            // in that same phase, so "twice" belongs to frame 2.
            yield return Wait.EndOfFrame;
            Mark("twice");
        }
    }

    [Theory]
    [InlineData(1f / 60, 1f, 60)]
    [InlineData(1f / 60, 0.5f, 30)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(1f / 60, 0f, 1)]
    public void SecondsResumeOnTheFirstFrameWhereEnoughTimePassed(float step, float seconds, int frames)
    {
        var fixedHost = new HeadlessHost(step);
        var owner = fixedHost.Scene.CreateObject("owner").AddComponent<Runner>();
        long resumedAt = -1;
        owner.StartTask(Waiting());

        // Two spare frames let a late resume show up as a wrong frame number instead of leaving
        // resumedAt at -1.
        fixedHost.Step(frames + 2);

        Assert.Equal(frames, resumedAt);

        IEnumerator Waiting()
        {
            yield return Wait.Seconds(seconds);
            resumedAt = fixedHost.Clock.FrameCount;
        }
    }

    [Fact]
    public void YieldingATaskOrAnIteratorWaitsForIt()
    {
        var inner = runner.StartTask(Inner("handle", 2));
        runner.StartTask(Outer());
        host.Step(6);

        // A nested iterator hands control back in the frame where it ends, so "after nested"
        // shares frame 2. The handle task is already finished by then, and yielding a finished
        // task still costs a frame, hence "after handle" on frame 3.
        Assert.Equal(["0:handle 0", "0:nested 0", "1:handle 1", "1:nested 1", "2:handle done", "2:after nested", "3:after handle"], journal);

        IEnumerator Outer()
        {
            yield return Inner("nested", 2);
            Mark("after nested");
            yield return inner;
            Mark("after handle");
        }

        IEnumerator Inner(string label, int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                Mark($"{label} {i}");
                yield return null;
            }
            if (label == "handle")
            {
                Mark("handle done");
            }
        }
    }

    [Fact]
    public void AWaitingTaskGoesOnInThePhaseWhereItsTaskEnds()
    {
        host.Step();
        runner.StartTask(TwoFades());
        var start = host.Clock.FrameCount;

        host.RunUntil(() => journal.Count == 2, 1);

        // A fade of 0.1 s at 60 frames per second takes 6 frames. The outer task goes on in the
        // same end-of-frame phase where the fade ends, so the second fade starts without losing a
        // frame and ends at 12, not 13.
        Assert.Equal([$"{start + 6}:faded out", $"{start + 12}:faded in"], journal);

        IEnumerator TwoFades()
        {
            yield return runner.StartTask(Fade(0.1f));
            Mark("faded out");
            yield return runner.StartTask(Fade(0.1f));
            Mark("faded in");
        }

        IEnumerator Fade(float seconds)
        {
            var end = host.Clock.Time + seconds;
            // The small tolerance keeps rounding in the summed float time from adding a frame to
            // the fade.
            while (host.Clock.Time < end - 1e-4f)
            {
                yield return Wait.EndOfFrame;
            }
        }
    }

    [Fact]
    public void StopByNameStopsEveryTaskOfThatNameOnTheComponent()
    {
        var other = host.Scene.CreateObject("other").AddComponent<Runner>();
        var a = runner.StartTask(Forever(), "poll");
        var b = runner.StartTask(Forever(), "poll");
        var c = runner.StartTask(Forever(), "fade");
        var d = other.StartTask(Forever(), "poll");

        // Names are scoped to the component: both "poll" tasks here stop, while "fade" and the
        // "poll" of the other component go on.
        runner.StopTask("poll");
        host.Step();

        Assert.Equal([true, true, false, false], new[] { a, b, c, d }.Select(task => task.IsDone));
        runner.StopTask(c);
        other.StopAllTasks();
        Assert.True(c.IsDone);
        Assert.True(d.IsDone);
    }

    [Fact]
    public void DeactivatingOrDestroyingTheObjectStopsItsTasksButDisablingTheComponentDoesNot()
    {
        var child = runner.SceneObject.CreateChild("child").AddComponent<Runner>();
        var ticks = 0;
        var own = runner.StartTask(Counting());
        var childs = child.StartTask(Forever());

        runner.Enabled = false;
        host.Step(2);
        // One tick comes from the immediate first step and two from the frames, even though the
        // component is disabled.
        Assert.Equal(3, ticks);
        Assert.False(own.IsDone);

        runner.SceneObject.SetActive(false);
        Assert.True(own.IsDone);
        // The child's task ends too, because deactivating the parent makes the child inactive in
        // the hierarchy.
        Assert.True(childs.IsDone);
        runner.SceneObject.SetActive(true);
        host.Step();
        // Reactivation does not revive a stopped task, so the count stays at 3.
        Assert.Equal(3, ticks);

        var again = runner.StartTask(Counting());
        runner.SceneObject.Destroy();
        // Destruction takes effect at the end of a frame, so a step is needed before the task is
        // expected to be done.
        host.Step();
        Assert.True(again.IsDone);

        IEnumerator Counting()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void AnExceptionIsLoggedAndEndsOnlyThatTask()
    {
        var log = host.Log;
        var survivor = runner.StartTask(Forever());
        var failing = runner.StartTask(Failing());

        host.Step(2);

        Assert.True(failing.IsDone);
        Assert.False(survivor.IsDone);
        var message = Assert.Single(log.Messages);
        Assert.Equal(LogLevel.Exception, message.Level);
        Assert.Contains("broken step", message.Text);

        static IEnumerator Failing()
        {
            yield return null;
            // Thrown after a yield, so the failure happens while a frame is resuming tasks and not
            // inside StartTask.
            throw new InvalidOperationException("broken step");
        }
    }

    [Fact]
    public void ATaskCannotStartOnAnInactiveObject()
    {
        var log = host.Log;
        runner.SceneObject.SetActive(false);
        var started = false;

        var task = runner.StartTask(Starting());

        // The refusal is an error in the log plus a handle that is already done, so callers get no
        // exception, and the iterator body never runs.
        Assert.True(task.IsDone);
        Assert.False(started);
        Assert.Equal(LogLevel.Error, Assert.Single(log.Messages).Level);

        IEnumerator Starting()
        {
            started = true;
            yield break;
        }
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Runner : Component
    {
        public Action? OnUpdate { get; set; }

        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
