namespace Zorvalide.Platform.Audio;

/// <summary>Where a mixer's frames go: a sound device, or a clock that consumes them unheard.</summary>
public interface IAudioOutput : IDisposable
{
    AudioMixer Mixer { get; }

    /// <summary>What plays the sound, for the log ("virtual", "SDL pulseaudio", ...).</summary>
    string Name { get; }

    /// <summary>Frames taken from the mixer since the output was opened.</summary>
    long FramesPulled { get; }
}
