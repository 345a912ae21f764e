using System.Diagnostics;

namespace Zorvalide.Platform.Diagnostics;

/// <summary>
/// The debug log: plain English lines at three levels, written to the sinks of the current
/// <see cref="EngineServices"/>; a line logged outside any scene, or by services without sinks, goes to the
/// standard error stream.
/// </summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Log, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    private static void Write(LogLevel level, string message)
    {
        var sinks = EngineServices.Current?.LogSinks;
        if (sinks == null || sinks.IsEmpty)
        {
            Console.Error.WriteLine(ConsoleLogSink.Format(level, message));
            return;
        }
        sinks.Write(new LogMessage(level, message, new StackTrace(2, false).ToString()));
    }
}
