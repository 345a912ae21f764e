namespace Zorvalide.Platform.Audio;

/// <summary>A sound held in memory: interleaved float samples in [−1, 1], a channel count and a sample rate.</summary>
public sealed class AudioClip
{
    private readonly float[] data;

    public AudioClip(string name, float[] interleavedSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (interleavedSamples.Length % channels != 0)
        {
            throw new ArgumentException($"{interleavedSamples.Length} samples do not make whole frames of {channels} channels.", nameof(interleavedSamples));
        }
        Name = name;
        data = interleavedSamples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples => data.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> on; returns how many values were copied.</summary>
    public int GetData(Span<float> target, int offsetSamples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        var start = (long)offsetSamples * Channels;
        if (start >= data.Length)
        {
            return 0;
        }
        var count = (int)Math.Min(target.Length, data.Length - start);
        data.AsSpan((int)start, count).CopyTo(target);
        return count;
    }

    /// <summary>The samples themselves, read only.</summary>
    public ReadOnlySpan<float> Data => data;

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
