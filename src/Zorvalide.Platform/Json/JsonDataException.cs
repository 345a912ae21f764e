namespace Zorvalide.Platform.Json;

/// <summary>A JSON text that cannot be parsed, or a value that is missing or of another kind than the reader needs.</summary>
public sealed class JsonDataException(string message) : Exception(message);
