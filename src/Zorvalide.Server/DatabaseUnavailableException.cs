namespace Zorvalide.Server;

/// <summary>The upload database given to the server cannot be reached or used; the server does not start.</summary>
public sealed class DatabaseUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
