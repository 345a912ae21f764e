namespace Zorvalide.Platform.Diagnostics;

/// <summary>The log sinks of one scene's services; sinks can be added and removed from any thread.</summary>
public sealed class LogSinks
{
    private ILogSink[] sinks = [];

    public bool IsEmpty => Volatile.Read(ref sinks).Length == 0;

    public T Add<T>(T sink) where T : ILogSink
    {
        ArgumentNullException.ThrowIfNull(sink);
        Update(all => [.. all, sink]);
        return sink;
    }

    public void Remove(ILogSink sink) => Update(all => Array.FindAll(all, each => !ReferenceEquals(each, sink)));

    internal void Write(LogMessage message)
    {
        foreach (var sink in Volatile.Read(ref sinks))
        {
            sink.Write(message);
        }
    }

    private void Update(Func<ILogSink[], ILogSink[]> change)
    {
        ILogSink[] seen, changed;
        do
        {
            seen = Volatile.Read(ref sinks);
            changed = change(seen);
        }
        while (Interlocked.CompareExchange(ref sinks, changed, seen) != seen);
    }
}
