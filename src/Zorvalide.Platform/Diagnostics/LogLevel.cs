namespace Zorvalide.Platform.Diagnostics;

/// <summary>Message types, named as the support log writes them.</summary>
public enum LogLevel
{
    Log,
    Warning,
    Error,
    Assert,
    Exception,
}
