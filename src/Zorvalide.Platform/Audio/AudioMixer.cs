using System.Numerics;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Platform.Audio;

/// <summary>
/// Sums the playing audio sources of a scene into 44.1 kHz stereo float frames, clamped to [−1, 1], for
/// the one output that pulls them (<see cref="IAudioOutput"/>). Clips of other rates are resampled
/// linearly; a mono clip plays on both channels. A source moves on by exactly the frames mixed for it.
/// </summary>
/// <remarks><see cref="Mix"/> runs on the output's thread; sources are added, removed and changed from
/// the frame thread. The list of voices is replaced whole on a change, so a block reads it without a lock.</remarks>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    public const int Channels = 2;

    private readonly Lock registration = new();
    private AudioVoice[] voices = [];
    private long framesMixed;

    /// <summary>Every block mixed, after clamping, on the output's thread.</summary>
    public event MixedAudioHandler? Mixed;

    /// <summary>Frames mixed since the mixer was made.</summary>
    public long FramesMixed => Interlocked.Read(ref framesMixed);

    /// <summary>Overwrites <paramref name="interleaved"/> with the next frames of the mix. Called by one output at a time.</summary>
    public void Mix(Span<float> interleaved)
    {
        if (interleaved.Length % Channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not make whole frames of {Channels} channels.", nameof(interleaved));
        }
        var frames = interleaved.Length / Channels;
        interleaved.Clear();
        foreach (var voice in Volatile.Read(ref voices))
        {
            voice.MixInto(interleaved, frames);
        }
        Clamp(interleaved);
        Interlocked.Add(ref framesMixed, frames);
        try
        {
            Mixed?.Invoke(interleaved);
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }

    internal void Add(AudioVoice voice)
    {
        lock (registration)
        {
            if (Array.IndexOf(voices, voice) < 0)
            {
                Volatile.Write(ref voices, [.. voices, voice]);
            }
        }
    }

    internal void Remove(AudioVoice voice)
    {
        lock (registration)
        {
            if (Array.IndexOf(voices, voice) >= 0)
            {
                Volatile.Write(ref voices, Array.FindAll(voices, item => item != voice));
            }
        }
    }

    private static void Clamp(Span<float> samples)
    {
        var low = new Vector<float>(-1f);
        var high = new Vector<float>(1f);
        var i = 0;
        for (; i <= samples.Length - Vector<float>.Count; i += Vector<float>.Count)
        {
            var slice = samples.Slice(i, Vector<float>.Count);
            Vector.Clamp(new Vector<float>(slice), low, high).CopyTo(slice);
        }
        for (; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i], -1f, 1f);
        }
    }
}
