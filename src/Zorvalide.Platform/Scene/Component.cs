using System.Collections;

namespace Zorvalide.Platform.Scene;

/// <summary>
/// A script attached to a scene object. Hooks run in this order: <see cref="Awake"/> when added,
/// <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/> once before its
/// first <see cref="Update"/>, <see cref="OnDisable"/> when deactivated, <see cref="OnDestroy"/> last.
/// </summary>
public abstract class Component
{
    public SceneObject SceneObject => throw new NotImplementedException();

    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => throw new NotImplementedException();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a step-wise task; it runs its first step at once. Yield null for the next frame,
    /// a <see cref="Wait"/>, or another <see cref="TaskHandle"/> to wait for it.</summary>
    public TaskHandle StartTask(IEnumerator routine, string? name = null) => throw new NotImplementedException();

    public void StopTask(TaskHandle task) => throw new NotImplementedException();

    /// <summary>Stops every running task of this component started under <paramref name="name"/>.</summary>
    public void StopTask(string name) => throw new NotImplementedException();

    public void StopAllTasks() => throw new NotImplementedException();
}
