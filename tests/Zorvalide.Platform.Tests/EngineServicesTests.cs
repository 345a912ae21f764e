/*
 * Checks that engine services follow the host whose work is running, so that several hosts in one
 * process keep their own scene, log and extensions. The test framework builds the class anew for
 * each test, so the host in the field is fresh and its scene is the current one when the test body
 * starts. Components placed in a host's scene then record what they reach while that host steps.
 */
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Tests;

public class EngineServicesTests
{
    private readonly HeadlessHost first = new();

    [Fact]
    public async Task AHostMadeInAnAsynchronousMethodReplacesNoOtherHostsServices()
    {
        // What an asynchronous method changes in its execution context does not flow back to its
        // caller, so the first host must still be current after this await.
        var second = await MakeHostAsync();

        Assert.Same(first.Scene, Engine.Scene);
        var seenByFirst = first.Scene.CreateObject("probe").AddComponent<Probe>();
        var seenBySecond = second.Scene.CreateObject("probe").AddComponent<Probe>();
        // Steps are interleaved so that a host leaving its services behind would show up in the
        // other's probe.
        first.Step();
        second.Step();
        first.Step();

        Assert.Equal([first.Scene, first.Scene], seenByFirst.Scenes);
        Assert.Equal([second.Scene], seenBySecond.Scenes);
        Assert.Same(first.Scene, Engine.Scene);

        static async Task<HeadlessHost> MakeHostAsync()
        {
            await Task.Yield();
            return new HeadlessHost();
        }
    }

    [Fact]
    public async Task LinesOfBackgroundWorkGoToTheHostThatStartedIt()
    {
        var second = new HeadlessHost();
        var firstWork = first.Scene.CreateObject("worker").AddComponent<BackgroundLogger>();
        var secondWork = second.Scene.CreateObject("worker").AddComponent<BackgroundLogger>();

        first.Step();
        second.Step();
        // Start fills the Work lists during the steps, so they are read only now. The lines come
        // from several threads in no fixed order, hence the sorting below.
        await Task.WhenAll([.. firstWork.Work, .. secondWork.Work]);

        Assert.Equal(["background work", "pool worker", "thread"], first.Log.Lines.Order());
        Assert.Equal(["background work", "pool worker", "thread"], second.Log.Lines.Order());
    }

    [Fact]
    public void OutsideAnySceneNothingIsCurrent()
    {
        // Starts out non-null, so the null seen later proves that the thread really ran and found
        // nothing.
        EngineServices? seen = first.Services;
        // A new thread normally inherits its creator's execution context; suppressing the flow
        // starts it without one.
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() => seen = EngineServices.Current);
            thread.Start();
            thread.Join();
        }

        Assert.Null(seen);
        // Services made without a host have no scene, and leaving the scope brings the first
        // host's back.
        using (new EngineServices().Enter())
        {
            Assert.Throws<InvalidOperationException>(() => Engine.Scene);
        }
        Assert.Same(first.Scene, Engine.Scene);
    }

    [Fact]
    public void EachServicesObjectHoldsItsOwnExtensions()
    {
        var other = new EngineServices();

        first.Services.Extension<Settings>().Value = "first";

        Assert.Same(first.Services.Extension<Settings>(), first.Services.Extension<Settings>());
        Assert.Equal("first", first.Services.Extension<Settings>().Value);
        Assert.Equal("default", other.Extension<Settings>().Value);
    }

    private sealed class Settings
    {
        public string Value { get; set; } = "default";
    }

    private sealed class Probe : Component
    {
        public List<Platform.Scene.Scene> Scenes { get; } = [];

        protected internal override void Update() => Scenes.Add(Engine.Scene);
    }

    private sealed class BackgroundLogger : Component
    {
        public List<Task> Work { get; } = [];

        protected internal override void Start()
        {
            Work.Add(EngineServices.RunInBackground(() => Log.Info("background work")));
            Work.Add(Task.Run(() => Log.Info("pool worker")));
            var thread = new Thread(() => Log.Info("thread"));
            thread.Start();
            // Wraps the join in a task, so that awaiting Work covers the plain thread as well.
            Work.Add(Task.Run(thread.Join));
        }
    }
}
