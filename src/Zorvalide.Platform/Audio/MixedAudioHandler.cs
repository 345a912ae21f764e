namespace Zorvalide.Platform.Audio;

/// <summary>Receives one block of the mixer's output: interleaved frames of <see cref="AudioMixer.Channels"/>
/// samples, valid only during the call (copy what is kept).</summary>
public delegate void MixedAudioHandler(ReadOnlySpan<float> interleaved);
