using System.Globalization;
using System.Text;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>Collects the log of the run while enabled, for the support e-mail. Lines come from whichever thread logs.</summary>
public sealed class Logger : Component, ILogSink
{
    private readonly StringBuilder collected = new();
    private readonly Lock collectedLock = new();
    private LogSinks? sinks;

    /// <summary>Every message since the collector was enabled: date and time, type, message, then its stack trace.</summary>
    public string log
    {
        get
        {
            lock (collectedLock)
            {
                return collected.ToString();
            }
        }
    }

    void ILogSink.Write(LogMessage message)
    {
        var line = DateTime.Now.ToString(CultureInfo.CurrentCulture) + " " + message.Level + ": " + message.Text + "\n"
            + "StackTrace: " + message.StackTrace + "\n";
        lock (collectedLock)
        {
            collected.Append(line);
        }
    }

    protected override void OnEnable()
    {
        sinks = Engine.Services.LogSinks;
        sinks.Add(this);
    }

    protected override void OnDisable() => sinks?.Remove(this);
}
