namespace Zorvalide.Platform.Audio;

/// <summary>A microphone the app can record from by <see cref="Name"/>.</summary>
/// <param name="Name">Unique among the devices of one microphone service.</param>
/// <param name="MinFrequency">The lowest sample rate the device records at; 0 with <paramref name="MaxFrequency"/> 0 when it takes any rate.</param>
/// <param name="MaxFrequency">The highest sample rate the device records at.</param>
public sealed record MicrophoneDevice(string Name, int MinFrequency, int MaxFrequency);
