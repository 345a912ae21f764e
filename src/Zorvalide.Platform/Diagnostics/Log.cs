using System.Diagnostics;

namespace Zorvalide.Platform.Diagnostics;

/// <summary>The debug log: plain English lines at three levels, echoed to the standard error stream.</summary>
public static class Log
{
    /// <summary>Raised on the thread that logged, for every message.</summary>
    public static event Action<LogMessage>? MessageReceived;

    /// <summary>Whether messages are echoed to the standard error stream.</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Log, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    private static void Write(LogLevel level, string message)
    {
        if (EchoToConsole)
        {
            Console.Error.WriteLine(level == LogLevel.Log ? message : $"{level}: {message}");
        }
        var handlers = MessageReceived;
        if (handlers != null)
        {
            handlers(new LogMessage(level, message, new StackTrace(2, false).ToString()));
        }
    }
}
