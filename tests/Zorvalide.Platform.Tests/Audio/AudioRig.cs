using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Headless;
using PlatformScene = Zorvalide.Platform.Scene.Scene;

namespace Zorvalide.Platform.Tests.Audio;

/// <summary>A headless scene with its mixer and virtual output, and everything the mixer put out so far.</summary>
public sealed class AudioRig
{
    private readonly List<float> heard = [];

    /// <param name="listen">Whether to keep what is mixed (not for a mixer running without rest).</param>
    public AudioRig(bool listen = true)
    {
        Host = new HeadlessHost();
        Scene = Host.Scene;
        Mixer = Host.Services.Audio!;
        Output = Host.Audio;
        if (listen)
        {
            Mixer.Mixed += block => heard.AddRange(block);
        }
    }

    public HeadlessHost Host { get; }

    public PlatformScene Scene { get; }

    public AudioMixer Mixer { get; }

    public VirtualAudioOutput Output { get; }

    /// <summary>Interleaved stereo samples mixed so far.</summary>
    public IReadOnlyList<float> Heard => heard;

    public AudioSource Source(AudioClip? clip = null, float volume = 1f)
    {
        var source = Scene.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        return source;
    }

    /// <summary>The left and right samples of the frames heard from <paramref name="firstFrame"/> on.</summary>
    public (float[] Left, float[] Right) Channels(int firstFrame = 0)
    {
        var frames = heard.Count / 2 - firstFrame;
        var left = new float[frames];
        var right = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            left[i] = heard[2 * (firstFrame + i)];
            right[i] = heard[2 * (firstFrame + i) + 1];
        }
        return (left, right);
    }

    public static AudioClip Mono(int frequency, params float[] samples) => new("mono", samples, 1, frequency);

    /// <summary>A mono clip whose sample i is i / <paramref name="frames"/>.</summary>
    public static AudioClip Ramp(int frames, int frequency = AudioMixer.SampleRate) =>
        new("ramp", Enumerable.Range(0, frames).Select(i => (float)i / frames).ToArray(), 1, frequency);
}
