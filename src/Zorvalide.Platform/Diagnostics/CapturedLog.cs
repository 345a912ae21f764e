namespace Zorvalide.Platform.Diagnostics;

/// <summary>Keeps every line it is given, from whichever thread logged it.</summary>
public sealed class CapturedLog : ILogSink
{
    private readonly List<LogMessage> messages = [];

    /// <summary>The lines so far, in the order they were logged.</summary>
    public IReadOnlyList<LogMessage> Messages
    {
        get
        {
            lock (messages)
            {
                return [.. messages];
            }
        }
    }

    /// <summary>The texts of the lines so far, whatever their level.</summary>
    public IReadOnlyList<string> Lines => [.. Messages.Select(message => message.Text)];

    public IEnumerable<string> Texts(LogLevel level) => Messages.Where(message => message.Level == level).Select(message => message.Text);

    public void Write(LogMessage message)
    {
        lock (messages)
        {
            messages.Add(message);
        }
    }
}
