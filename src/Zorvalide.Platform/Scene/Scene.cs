using System.Collections.Concurrent;
using System.Diagnostics;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Platform.Scene;

/// <summary>The whole app: root objects, the frame clock, the frame loop, and the services its code sees.</summary>
/// <remarks>The scene is touched only by its frame thread: while a frame runs, by the thread running it; never
/// by background work (<see cref="EngineServices.RunInBackground(Action)"/>). Debug builds check this.</remarks>
public sealed class Scene
{
    private readonly ConcurrentQueue<PostedMessage> messages = new();
    private readonly List<Component> pendingStarts = [];
    private readonly List<TaskHandle> tasks = [];
    private readonly List<SceneObject> pendingDestructions = [];
    private readonly List<Component> updateList = [];
    private bool updateListStale = true;
    private int frameThread;
    private int pauseRequested;

    /// <summary>Makes the scene of <paramref name="services"/>, which then answer <see cref="Engine.Scene"/> with it.</summary>
    public Scene(FrameClock clock, EngineServices services)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Services = services ?? throw new ArgumentNullException(nameof(services));
        services.Scene = this;
        Roots = RootList.AsReadOnly();
    }

    public FrameClock Clock { get; }

    public EngineServices Services { get; }

    public IReadOnlyList<SceneObject> Roots { get; }

    internal List<SceneObject> RootList { get; } = [];

    /// <summary>Moves whenever something a layout reads changes (the tree, activity, enabling, sizes, texts, layout settings).</summary>
    internal long LayoutSerial { get; private set; }

    /// <summary>How many task phases have begun; waits on another task compare with it.</summary>
    internal long TaskPhaseSerial { get; private set; }

    /// <summary>How many end-of-frame phases have begun.</summary>
    internal long EndOfFramePhaseSerial { get; private set; }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var created = new SceneObject(this, name);
        created.SetParent(parent);
        return created;
    }

    /// <summary>The first active object named exactly <paramref name="name"/>, in pre-order over the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in RootList)
        {
            var found = root.FindActive(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class => FindComponents<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var root in RootList)
        {
            root.CollectComponents(found, includeInactive);
        }
        return found;
    }

    /// <summary>Whether the app is in the background, as the components were last told.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>Tells the scene that the app went to the background or came back; the active components hear it
    /// (<see cref="Component.OnApplicationPause"/>) at the start of the next frame, once per change.</summary>
    /// <remarks>May be called from any thread (a window's or a device's event).</remarks>
    public void SetApplicationPaused(bool paused) => Volatile.Write(ref pauseRequested, paused ? 1 : 0);

    /// <summary>Posts a message to the object named <paramref name="objectName"/>, delivered at the start of the next frame.</summary>
    /// <remarks>The one member that may be called from any thread (a host process finishing in the background).</remarks>
    public void PostMessage(string objectName, string methodName, string argument) =>
        messages.Enqueue(new PostedMessage(objectName, methodName, argument));

    /// <summary>One frame: messages, starts, updates, task steps, end-of-frame steps, destructions; the
    /// scene's services are current on this thread meanwhile.</summary>
    public void RunFrame()
    {
        var outer = EngineServices.Current;
        if (outer != Services)
        {
            Services.MakeCurrent();
        }
        CheckFrameThread();
        frameThread = Environment.CurrentManagedThreadId;
        try
        {
            DeliverApplicationPause();
            DeliverMessages();
            RunStarts();
            RunUpdates();
            RunTasks();
            RunEndOfFrameTasks();
            RunDestructions();
        }
        finally
        {
            frameThread = 0;
            if (outer != Services)
            {
                EngineServices.Restore(outer);
            }
        }
    }

    /// <summary>Fails in debug builds when the calling code may not touch this scene: background work, a thread
    /// that runs no scene's code (a device's callback), or any thread but the one running the scene's frame.</summary>
    [Conditional("DEBUG")]
    internal void CheckFrameThread()
    {
        if (EngineServices.InBackground)
        {
            throw new InvalidOperationException("Background work touched the scene: only its frame thread may.");
        }
        if (EngineServices.Current == null)
        {
            throw new InvalidOperationException("A thread outside any scene touched the scene: only its frame thread may.");
        }
        var running = Volatile.Read(ref frameThread);
        if (running != 0 && running != Environment.CurrentManagedThreadId)
        {
            throw new InvalidOperationException($"Thread {Environment.CurrentManagedThreadId} touched the scene while thread {running} runs its frame.");
        }
    }

    internal void ScheduleStart(Component component) => pendingStarts.Add(component);

    /// <summary>Something the update pass depends on changed (activity, order, enabling, a start): it is collected again next frame.</summary>
    internal void InvalidateUpdates() => updateListStale = true;

    internal void MarkLayoutChanged() => LayoutSerial++;

    /// <summary>The tree's shape, an object's activity or a component's enabling changed: both the update pass and the layouts see it.</summary>
    internal void MarkStructureChanged()
    {
        updateListStale = true;
        LayoutSerial++;
    }

    internal void ScheduleDestroy(SceneObject item) => pendingDestructions.Add(item);

    internal void AddTask(TaskHandle task) => tasks.Add(task);

    private void DeliverApplicationPause()
    {
        var paused = Volatile.Read(ref pauseRequested) == 1;
        if (paused == IsApplicationPaused)
        {
            return;
        }
        IsApplicationPaused = paused;
        foreach (var component in FindComponents<Component>())
        {
            if (component.IsActiveAndEnabled)
            {
                Component.Run(() => component.OnApplicationPause(paused));
            }
        }
    }

    private void DeliverMessages()
    {
        for (var due = messages.Count; due > 0 && messages.TryDequeue(out var message); due--)
        {
            var target = Find(message.ObjectName);
            if (target == null)
            {
                Log.Warning($"The message {message.MethodName} found no active object named \"{message.ObjectName}\".");
                continue;
            }
            target.SendMessage(message.MethodName, message.Argument);
        }
    }

    private void RunStarts()
    {
        // Components added by a Start hook start in this same pass.
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var component = pendingStarts[i];
            if (!component.Started && component.IsActiveAndEnabled)
            {
                component.MarkStarted();
                Component.Run(component.Start);
            }
        }
        pendingStarts.Clear();
    }

    private void RunUpdates()
    {
        // The list is what a pre-order walk would collect now; changes made by an update show from the next frame on.
        if (updateListStale)
        {
            updateListStale = false;
            updateList.Clear();
            foreach (var root in RootList)
            {
                root.CollectUpdates(updateList);
            }
        }
        foreach (var component in updateList)
        {
            if (component.IsActiveAndEnabled)
            {
                component.RunUpdate();
            }
        }
    }

    private void RunTasks()
    {
        TaskPhaseSerial++;
        var count = tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = tasks[i];
            if (!task.IsDone && task.IsReady(Clock, TaskPhaseSerial))
            {
                task.Step(this);
            }
        }
        tasks.RemoveAll(task => task.IsDone);
    }

    private void RunEndOfFrameTasks()
    {
        EndOfFramePhaseSerial++;
        var count = tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = tasks[i];
            if (!task.IsDone && task.IsReadyAtEndOfFrame(EndOfFramePhaseSerial))
            {
                task.Step(this);
            }
        }
        tasks.RemoveAll(task => task.IsDone);
    }

    private void RunDestructions()
    {
        // OnDestroy hooks may destroy more objects; they go in this same pass.
        for (var i = 0; i < pendingDestructions.Count; i++)
        {
            pendingDestructions[i].DestroyNow();
        }
        pendingDestructions.Clear();
    }

    private readonly record struct PostedMessage(string ObjectName, string MethodName, string Argument);
}
