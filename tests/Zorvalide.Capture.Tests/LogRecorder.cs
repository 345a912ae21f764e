/*
 * Subscribes to the log event on construction and keeps the text of messages raised on that same
 * thread until disposed, so tests running in parallel don't see each other's lines.
 */
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Capture.Tests;

/// <summary>Collects the log lines written on the creating thread while it lives.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<string> lines = [];

    public LogRecorder()
    {
        Log.MessageReceived += Record;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                // A copy, so a caller can enumerate it while more lines arrive.
                return [.. lines];
            }
        }
    }

    public void Dispose() => Log.MessageReceived -= Record;

    private void Record(LogMessage message)
    {
        if (Environment.CurrentManagedThreadId != thread)
        {
            return;
        }
        lock (lines)
        {
            lines.Add(message.Text);
        }
    }
}
