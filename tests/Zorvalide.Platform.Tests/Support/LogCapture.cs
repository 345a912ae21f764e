using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Platform.Tests.Support;

/// <summary>Collects what is logged on the current thread while it lives (tests of other classes run in parallel).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<LogMessage> messages = [];

    public LogCapture() => Log.MessageReceived += Receive;

    public IReadOnlyList<LogMessage> Messages => messages;

    public void Dispose() => Log.MessageReceived -= Receive;

    private void Receive(LogMessage message)
    {
        if (Environment.CurrentManagedThreadId == thread)
        {
            messages.Add(message);
        }
    }
}
