using System.Collections.Concurrent;
using System.Reflection;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Platform.Scene;

/// <summary>A named node of the scene: activation, a parent, ordered children and components.</summary>
public sealed class SceneObject
{
    private static readonly ConcurrentDictionary<(Type Type, string Method), MethodInfo?> MessageReceivers = new();

    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private string name;
    private SceneObject? parent;
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    internal SceneObject(Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Scene = scene;
        this.name = name;
        Children = children.AsReadOnly();
        Components = components.AsReadOnly();
    }

    public string Name
    {
        get => name;
        set => name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Scene Scene { get; }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children { get; }

    public IReadOnlyList<Component> Components { get; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Moves whenever something in this subtree that places its rectangles may have changed: a rectangle's
    /// inputs, an object's activity, the tree below, a component added or enabled. What is drawn from the
    /// subtree's geometry can be kept while it stands still and the parent's frame keeps its size and scale.
    /// </summary>
    public long GeometryVersion { get; private set; }

    /// <summary>Position among its parent's children (or the scene's roots).</summary>
    public int SiblingIndex => Siblings.IndexOf(this);

    /// <summary>From <see cref="Destroy"/>'s frame end until gone: hooks are being called for the last time.</summary>
    internal bool IsDestroying { get; private set; }

    internal bool DestroyRequested { get; private set; }

    private List<SceneObject> Siblings => parent?.children ?? Scene.RootList;

    public void SetActive(bool active)
    {
        Scene.CheckFrameThread();
        ThrowIfDestroyed();
        if (activeSelf == active)
        {
            return;
        }
        activeSelf = active;
        Scene.MarkStructureChanged();
        MarkGeometryChanged();
        RefreshHierarchy();
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of its scene), as its last child.</summary>
    public void SetParent(SceneObject? parent)
    {
        Scene.CheckFrameThread();
        ThrowIfDestroyed();
        if (parent != null)
        {
            if (parent.Scene != Scene)
            {
                throw new InvalidOperationException($"\"{parent.Name}\" belongs to another scene than \"{name}\".");
            }
            parent.ThrowIfDestroyed();
            for (var ancestor = parent; ancestor != null; ancestor = ancestor.parent)
            {
                if (ancestor == this)
                {
                    throw new InvalidOperationException($"\"{name}\" cannot become a child of itself or of its own descendant \"{parent.Name}\".");
                }
            }
        }
        this.parent?.MarkGeometryChanged();
        Siblings.Remove(this);
        this.parent = parent;
        Siblings.Add(this);
        Scene.MarkStructureChanged();
        MarkGeometryChanged();
        RefreshHierarchy();
    }

    /// <summary>Moves this object to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        Scene.CheckFrameThread();
        ThrowIfDestroyed();
        var siblings = Siblings;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Scene.MarkStructureChanged();
        MarkGeometryChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public SceneObject CreateChild(string name) => Scene.CreateObject(name, this);

    /// <summary>The descendant at <paramref name="path"/>: child names separated by "/", inactive ones included.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.children.Find(child => child.name == part);
            if (current == null)
            {
                return null;
            }
        }
        return current;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        Scene.CheckFrameThread();
        ThrowIfDestroyed();
        var component = new T();
        component.Attach(this);
        components.Add(component);
        Scene.MarkLayoutChanged();
        MarkGeometryChanged();
        Component.Run(component.Awake);
        component.RefreshEnabled();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>The first match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var current = this; current != null; current = current.parent)
        {
            if (current.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first match in pre-order over this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectComponents(found, includeInactive);
        return found;
    }

    /// <summary>Runs the public or private method <paramref name="methodName"/> taking one text on every
    /// component of this object that has one (how the host activity's answers arrive).</summary>
    public void SendMessage(string methodName, string argument)
    {
        var received = false;
        foreach (var component in components.ToList())
        {
            var method = MessageReceivers.GetOrAdd((component.GetType(), methodName), static key =>
                key.Type.GetMethod(key.Method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]));
            if (method == null)
            {
                continue;
            }
            received = true;
            try
            {
                method.Invoke(component, [argument]);
            }
            catch (TargetInvocationException exception)
            {
                Log.Exception(exception.InnerException ?? exception);
            }
        }
        if (!received)
        {
            Log.Warning($"The message {methodName} to \"{name}\" has no receiver.");
        }
    }

    /// <summary>Destroys this object and its subtree at the end of the current frame.</summary>
    public void Destroy()
    {
        Scene.CheckFrameThread();
        if (IsDestroyed || DestroyRequested)
        {
            return;
        }
        DestroyRequested = true;
        Scene.ScheduleDestroy(this);
    }

    public override string ToString() => name;

    /// <summary>Moves the geometry version of this object and of every ancestor.</summary>
    internal void MarkGeometryChanged()
    {
        for (var current = this; current != null; current = current.parent)
        {
            current.GeometryVersion++;
        }
    }

    internal void CollectComponents<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        foreach (var component in components)
        {
            if (component is T match)
            {
                found.Add(match);
            }
        }
        foreach (var child in children)
        {
            child.CollectComponents(found, includeInactive);
        }
    }

    /// <summary>Adds the enabled, started components that update, in pre-order over the active subtree.</summary>
    internal void CollectUpdates(List<Component> found)
    {
        if (!activeInHierarchy)
        {
            return;
        }
        foreach (var component in components)
        {
            if (component.Enabled && component.Started && component.HasUpdate)
            {
                found.Add(component);
            }
        }
        foreach (var child in children)
        {
            child.CollectUpdates(found);
        }
    }

    internal SceneObject? FindActive(string wanted)
    {
        if (!activeInHierarchy)
        {
            return null;
        }
        if (name == wanted)
        {
            return this;
        }
        foreach (var child in children)
        {
            var found = child.FindActive(wanted);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Ends this subtree: its tasks stop, OnDisable then OnDestroy run, and it leaves the scene.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        var subtree = new List<SceneObject>();
        CollectSubtree(subtree);
        foreach (var item in subtree)
        {
            item.IsDestroying = true;
            item.StopTasks();
        }
        foreach (var item in subtree)
        {
            foreach (var component in item.components.ToList())
            {
                component.RefreshEnabled();
            }
        }
        foreach (var item in subtree)
        {
            foreach (var component in item.components.ToList())
            {
                Component.Run(component.OnDestroy);
            }
        }
        parent?.MarkGeometryChanged();
        Siblings.Remove(this);
        parent = null;
        Scene.MarkStructureChanged();
        foreach (var item in subtree)
        {
            item.IsDestroyed = true;
            item.activeInHierarchy = false;
        }
    }

    private void CollectSubtree(List<SceneObject> found)
    {
        found.Add(this);
        foreach (var child in children)
        {
            child.CollectSubtree(found);
        }
    }

    /// <summary>Recomputes activity down the subtree, then calls the hooks of every component whose state changed.</summary>
    private void RefreshHierarchy()
    {
        var changed = new List<SceneObject>();
        UpdateActivity(changed);
        foreach (var item in changed)
        {
            if (!item.activeInHierarchy)
            {
                item.StopTasks();
            }
        }
        foreach (var item in changed)
        {
            foreach (var component in item.components.ToList())
            {
                component.RefreshEnabled();
            }
        }
    }

    private void UpdateActivity(List<SceneObject> changed)
    {
        var active = activeSelf && (parent == null || parent.activeInHierarchy);
        if (active == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = active;
        Scene.MarkStructureChanged();
        changed.Add(this);
        foreach (var child in children)
        {
            child.UpdateActivity(changed);
        }
    }

    private void StopTasks()
    {
        foreach (var component in components)
        {
            component.StopAllTasks();
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"\"{name}\" was destroyed.");
        }
    }
}
