using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Platform.Scene;

/// <summary>
/// A script attached to a scene object. Hooks run in this order: <see cref="Awake"/> when added,
/// <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/> once before its
/// first <see cref="Update"/>, <see cref="OnDisable"/> when deactivated, <see cref="OnDestroy"/> last.
/// </summary>
/// <remarks>Exceptions thrown by hooks are logged; they never stop the frame loop.</remarks>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> UpdatesByType = new();

    private SceneObject? sceneObject;
    private bool enabled = true;
    private bool enableNotified;
    private List<TaskHandle>? tasks;

    public SceneObject SceneObject =>
        sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached: components are created by SceneObject.AddComponent.");

    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            sceneObject?.Scene.CheckFrameThread();
            enabled = value;
            sceneObject?.Scene.MarkStructureChanged();
            MarkGeometryChanged();
            RefreshEnabled();
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && sceneObject is { ActiveInHierarchy: true, IsDestroying: false };

    internal bool Started { get; private set; }

    /// <summary>Whether this type overrides <see cref="Update"/>; others are left out of the update pass.</summary>
    internal bool HasUpdate => UpdatesByType.GetOrAdd(GetType(), static type =>
        type.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component));

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The app went to the background (<paramref name="pauseStatus"/> true) or came back, told at the start of a frame.</summary>
    protected internal virtual void OnApplicationPause(bool pauseStatus) { }

    /// <summary>Starts a step-wise task; it runs its first step at once. Yield null for the next frame,
    /// a <see cref="Wait"/>, another <see cref="TaskHandle"/> to wait for it, or an iterator to run it
    /// inside this task. Tasks end when the object is deactivated or destroyed, not when the component
    /// is disabled; an exception in a step is logged and ends that task only.</summary>
    public TaskHandle StartTask(IEnumerator routine, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var owner = SceneObject;
        if (!owner.ActiveInHierarchy || owner.IsDestroying)
        {
            Log.Error($"The task {name ?? routine.GetType().Name} cannot start: the object \"{owner.Name}\" is inactive.");
            return TaskHandle.Finished(name);
        }
        var task = new TaskHandle(this, routine, name);
        (tasks ??= []).Add(task);
        owner.Scene.AddTask(task);
        task.Step(owner.Scene);
        return task;
    }

    public void StopTask(TaskHandle task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.Owner == this)
        {
            task.Stop();
        }
    }

    /// <summary>Stops every running task of this component started under <paramref name="name"/>.</summary>
    public void StopTask(string name)
    {
        if (tasks == null)
        {
            return;
        }
        foreach (var task in tasks.Where(task => task.Name == name).ToList())
        {
            task.Stop();
        }
    }

    public void StopAllTasks()
    {
        if (tasks == null)
        {
            return;
        }
        foreach (var task in tasks.ToList())
        {
            task.Stop();
        }
    }

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>Tells the layouts that a value they read changed (nothing to tell before it is attached).</summary>
    internal void MarkLayoutChanged()
    {
        sceneObject?.Scene.MarkLayoutChanged();
        MarkGeometryChanged();
    }

    /// <summary>Moves the geometry version of the object's subtree and of those above it.</summary>
    internal void MarkGeometryChanged() => sceneObject?.MarkGeometryChanged();

    /// <summary>Stores a value the layouts read, telling them only when it changed.</summary>
    internal void SetLayoutInput<T>(ref T stored, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(stored, value))
        {
            stored = value;
            MarkLayoutChanged();
        }
    }

    internal void ForgetTask(TaskHandle task) => tasks?.Remove(task);

    internal void MarkStarted()
    {
        Started = true;
        SceneObject.Scene.InvalidateUpdates();
    }

    /// <summary>Brings the OnEnable/OnDisable calls in line with the current state.</summary>
    internal void RefreshEnabled()
    {
        var should = IsActiveAndEnabled;
        if (should == enableNotified)
        {
            return;
        }
        enableNotified = should;
        if (should)
        {
            if (!Started)
            {
                SceneObject.Scene.ScheduleStart(this);
            }
            Run(OnEnable);
        }
        else
        {
            Run(OnDisable);
        }
    }

    /// <summary><see cref="Update"/>, as <see cref="Run"/> would call it, without making a delegate for each call.</summary>
    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }

    internal static void Run(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }
}
