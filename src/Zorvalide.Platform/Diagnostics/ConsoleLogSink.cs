namespace Zorvalide.Platform.Diagnostics;

/// <summary>Echoes log lines to the standard error stream, prefixed by their level unless they are plain information.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogMessage message) => Console.Error.WriteLine(Format(message.Level, message.Text));

    internal static string Format(LogLevel level, string text) => level == LogLevel.Log ? text : $"{level}: {text}";
}
