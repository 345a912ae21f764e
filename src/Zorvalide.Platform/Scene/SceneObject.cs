namespace Zorvalide.Platform.Scene;

/// <summary>A named node of the scene: activation, a parent, ordered children and components.</summary>
public sealed class SceneObject
{
    public string Name
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public Scene Scene => throw new NotImplementedException();

    public SceneObject? Parent => throw new NotImplementedException();

    public IReadOnlyList<SceneObject> Children => throw new NotImplementedException();

    public bool ActiveSelf => throw new NotImplementedException();

    public bool ActiveInHierarchy => throw new NotImplementedException();

    public bool IsDestroyed => throw new NotImplementedException();

    public void SetActive(bool active) => throw new NotImplementedException();

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of its scene), as its last child.</summary>
    public void SetParent(SceneObject? parent) => throw new NotImplementedException();

    public SceneObject CreateChild(string name) => throw new NotImplementedException();

    public T AddComponent<T>() where T : Component, new() => throw new NotImplementedException();

    public T? GetComponent<T>() where T : class => throw new NotImplementedException();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => throw new NotImplementedException();

    /// <summary>Runs the public or private method <paramref name="methodName"/> taking one text on every
    /// component of this object that has one (how the host activity's answers arrive).</summary>
    public void SendMessage(string methodName, string argument) => throw new NotImplementedException();

    /// <summary>Destroys this object and its subtree at the end of the current frame.</summary>
    public void Destroy() => throw new NotImplementedException();
}
