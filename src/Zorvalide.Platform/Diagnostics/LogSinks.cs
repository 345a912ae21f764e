namespace Zorvalide.Platform.Diagnostics;

/// <summary>The log sinks of one scene's services; a sink can be added and removed from any thread.</summary>
public sealed class LogSinks
{
    private ILogSink[] sinks = [];

    internal bool IsEmpty => Volatile.Read(ref sinks).Length == 0;

    public T Add<T>(T sink) where T : ILogSink
    {
        ArgumentNullException.ThrowIfNull(sink);
        ILogSink[] seen;
        do
        {
            seen = Volatile.Read(ref sinks);
        }
        while (Interlocked.CompareExchange(ref sinks, [.. seen, sink], seen) != seen);
        return sink;
    }

    /// <summary>Stops writing to <paramref name="sink"/>; a sink that was never added is ignored.</summary>
    public void Remove(ILogSink sink)
    {
        ILogSink[] seen;
        do
        {
            seen = Volatile.Read(ref sinks);
            if (Array.IndexOf(seen, sink) < 0)
            {
                return;
            }
        }
        while (Interlocked.CompareExchange(ref sinks, [.. seen.Where(kept => !ReferenceEquals(kept, sink))], seen) != seen);
    }

    internal void Write(LogMessage message)
    {
        foreach (var sink in Volatile.Read(ref sinks))
        {
            sink.Write(message);
        }
    }
}
