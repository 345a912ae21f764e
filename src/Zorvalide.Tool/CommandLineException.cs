namespace Zorvalide.Tool;

/// <summary>A command line that the tool cannot use: a missing, unknown or malformed option.</summary>
public sealed class CommandLineException(string message) : Exception(message);
