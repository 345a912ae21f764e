/*
 * Subscribes to the log event on construction and unsubscribes on Dispose, so it must be disposed
 * or it goes on collecting.
 */
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Desktop.Tests.Support;

/// <summary>Collects what is logged on the current thread while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<LogMessage> messages = [];

    public LogCapture() => Log.MessageReceived += Receive;

    public IReadOnlyList<LogMessage> Messages => messages;

    public void Dispose() => Log.MessageReceived -= Receive;

    private void Receive(LogMessage message)
    {
        // Messages raised on other threads, such as by tests running in parallel, are dropped.
        if (Environment.CurrentManagedThreadId == thread)
        {
            lock (messages)
            {
                messages.Add(message);
            }
        }
    }
}
