namespace Zorvalide.Platform.Scene;

/// <summary>The whole app: root objects, the frame clock, and the frame loop.</summary>
public sealed class Scene
{
    public Scene(FrameClock clock) => throw new NotImplementedException();

    public FrameClock Clock => throw new NotImplementedException();

    public IReadOnlyList<SceneObject> Roots => throw new NotImplementedException();

    public SceneObject CreateObject(string name, SceneObject? parent = null) => throw new NotImplementedException();

    /// <summary>The first active object named exactly <paramref name="name"/>, in pre-order over the roots.</summary>
    public SceneObject? Find(string name) => throw new NotImplementedException();

    public T? FindComponent<T>(bool includeInactive = false) where T : class => throw new NotImplementedException();

    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class => throw new NotImplementedException();

    /// <summary>Posts a message to the object named <paramref name="objectName"/>, delivered at the start of the next frame.</summary>
    public void PostMessage(string objectName, string methodName, string argument) => throw new NotImplementedException();

    /// <summary>One frame: messages, starts, updates, task steps, end-of-frame steps, destructions.</summary>
    public void RunFrame() => throw new NotImplementedException();
}
