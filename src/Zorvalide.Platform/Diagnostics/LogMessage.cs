/*
 * Carries one logged line and its stack trace to sinks.
 */
namespace Zorvalide.Platform.Diagnostics;

public readonly record struct LogMessage(LogLevel Level, string Text, string StackTrace);
