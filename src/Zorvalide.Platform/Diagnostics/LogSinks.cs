namespace Zorvalide.Platform.Diagnostics;

/// <summary>The log sinks of one scene's services; a sink can be added from any thread.</summary>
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

    internal void Write(LogMessage message)
    {
        foreach (var sink in Volatile.Read(ref sinks))
        {
            sink.Write(message);
        }
    }
}
