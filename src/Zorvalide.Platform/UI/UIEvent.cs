namespace Zorvalide.Platform.UI;

/// <summary>A list of listeners that a control calls in the order they were added.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            listener();
        }
    }
}
