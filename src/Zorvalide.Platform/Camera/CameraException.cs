namespace Zorvalide.Platform.Camera;

/// <summary>A camera could not be opened; the message says why, in words the user may see.</summary>
public sealed class CameraException(string message) : Exception(message);
