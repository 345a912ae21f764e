namespace Zorvalide.Platform.Audio;

/// <summary>A microphone could not start recording; the message says why, in words the user may see.</summary>
public sealed class MicrophoneException(string message) : Exception(message);
