namespace Zorvalide.Platform.Audio;

/// <summary>
/// A sound held in memory: interleaved float samples in [−1, 1], a channel count and a sample rate.
/// A clip decoded in the background knows its length at once; reading samples it has not decoded
/// yet waits for them.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;
    private readonly object gate = new();
    private int decoded;
    private bool finished;

    public AudioClip(string name, float[] interleavedSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        Validate(name, interleavedSamples.Length, channels, frequency);
        Name = name;
        data = interleavedSamples;
        Channels = channels;
        Frequency = frequency;
        decoded = data.Length;
        finished = true;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> interleaved samples that <paramref name="fill"/>
    /// writes on a worker thread, calling its progress action with the count written so far.</summary>
    internal AudioClip(string name, int sampleCount, int channels, int frequency, Action<float[], Action<int>> fill)
    {
        Validate(name, sampleCount, channels, frequency);
        Name = name;
        data = new float[sampleCount];
        Channels = channels;
        Frequency = frequency;
        EngineServices.RunInBackground(() =>
        {
            try
            {
                fill(data, Progress);
            }
            finally
            {
                lock (gate)
                {
                    // What the decoder did not write stays silence.
                    Volatile.Write(ref decoded, data.Length);
                    finished = true;
                    Monitor.PulseAll(gate);
                }
            }
        });
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples => data.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Whether every sample is decoded (or the decoder gave up).</summary>
    public bool IsLoaded
    {
        get
        {
            lock (gate)
            {
                return finished || decoded == data.Length;
            }
        }
    }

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
        WaitFor((int)start + count);
        data.AsSpan((int)start, count).CopyTo(target);
        return count;
    }

    /// <summary>Overwrites interleaved samples from frame <paramref name="offsetSamples"/> on (after the decoder has
    /// written them); values past the end of the clip are left out. Returns whether anything was written.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        var start = (long)offsetSamples * Channels;
        if (start >= data.Length || source.IsEmpty)
        {
            return false;
        }
        var count = (int)Math.Min(source.Length, data.Length - start);
        WaitFor((int)start + count);
        source[..count].CopyTo(data.AsSpan((int)start, count));
        return true;
    }

    /// <summary>All the samples, once decoded.</summary>
    public ReadOnlySpan<float> Data
    {
        get
        {
            WaitFor(data.Length);
            return data;
        }
    }

    /// <summary>The whole sample array, once the first <paramref name="frames"/> frames are decoded: the mixer's
    /// read, which takes no lock once they are.</summary>
    internal float[] DecodedThrough(int frames)
    {
        var count = Math.Min((long)frames * Channels, data.Length);
        if (Volatile.Read(ref decoded) < count)
        {
            WaitFor((int)count);
        }
        return data;
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";

    private void Progress(int count)
    {
        lock (gate)
        {
            Volatile.Write(ref decoded, count);
            Monitor.PulseAll(gate);
        }
    }

    private void WaitFor(int count)
    {
        lock (gate)
        {
            while (decoded < count && !finished)
            {
                Monitor.Wait(gate);
            }
        }
    }

    private static void Validate(string name, int samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (samples % channels != 0)
        {
            throw new ArgumentException($"{samples} samples do not make whole frames of {channels} channels.");
        }
    }
}
