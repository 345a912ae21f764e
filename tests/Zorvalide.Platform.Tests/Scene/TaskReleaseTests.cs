/*
 * Checks that stopping a task releases the iterators it has suspended. The outer iterator waits on
 * a nested one that never ends, so StopTask has to unwind both, and the finally blocks report the
 * order in a shared list.
 */
using System.Collections;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Tests.Scene;

public class TaskReleaseTests
{
    private sealed class Holder : Component;

    [Fact]
    public void AStoppedTaskRunsTheFinallyBlocksOfItsWaitingIterators()
    {
        var host = new HeadlessHost();
        var holder = host.Scene.CreateObject("holder").AddComponent<Holder>();
        var released = new List<string>();

        IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                released.Add("inner");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                released.Add("outer");
            }
        }

        var task = holder.StartTask(Outer());
        // Leaves both iterators suspended inside their try blocks, so their finally blocks can run
        // only through the stop.
        host.Step(3);
        holder.StopTask(task);

        // The innermost iterator is released first, as with nested calls.
        Assert.Equal(["inner", "outer"], released);
    }
}
