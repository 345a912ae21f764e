namespace Zorvalide.Platform.Diagnostics;

/// <summary>Where log lines go. Called on the thread that logged, so it must take lines from any thread.</summary>
public interface ILogSink
{
    void Write(LogMessage message);
}
