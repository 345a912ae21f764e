namespace Zorvalide.Platform.Audio;

/// <summary>
/// One playback of a clip inside the mixer. The frame thread changes its state and the mixing thread
/// advances it, each under the voice's lock, which the mixer holds for one block at a time.
/// </summary>
/// <remarks>The position is kept in ticks of one clip frame × the mixer's rate, so that each mixed frame
/// moves it by exactly the clip's rate and no rounding ever accumulates.</remarks>
internal sealed class AudioVoice
{
    private const int Rate = AudioMixer.SampleRate;

    private readonly Lock gate = new();
    private AudioClip? clip;
    private long ticks;
    private bool playing;
    private bool paused;
    private bool loop;
    private float gain = 1f;

    public AudioClip? Clip
    {
        get
        {
            lock (gate)
            {
                return clip;
            }
        }
        set
        {
            lock (gate)
            {
                clip = value;
                playing = paused = false;
                ticks = 0;
            }
        }
    }

    public bool Loop
    {
        get
        {
            lock (gate)
            {
                return loop;
            }
        }
        set
        {
            lock (gate)
            {
                loop = value;
            }
        }
    }

    public float Gain
    {
        set
        {
            lock (gate)
            {
                gain = value;
            }
        }
    }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            lock (gate)
            {
                return playing && !paused;
            }
        }
    }

    /// <summary>Playing, paused or not: a paused voice keeps its place.</summary>
    public bool IsStarted
    {
        get
        {
            lock (gate)
            {
                return playing;
            }
        }
    }

    public int TimeSamples
    {
        get
        {
            lock (gate)
            {
                return (int)(ticks / Rate);
            }
        }
        set
        {
            lock (gate)
            {
                if (clip != null)
                {
                    ticks = (long)Math.Clamp(value, 0, clip.Samples) * Rate;
                }
            }
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public double Time
    {
        get
        {
            lock (gate)
            {
                return clip == null ? 0 : ticks / ((double)Rate * clip.Frequency);
            }
        }
        set
        {
            lock (gate)
            {
                if (clip != null && double.IsFinite(value))
                {
                    // A time set from a float lands on the sample it names, not one before.
                    var frame = (long)Math.Floor(value * clip.Frequency + 1e-4);
                    ticks = Math.Clamp(frame, 0, clip.Samples) * Rate;
                }
            }
        }
    }

    /// <summary>Plays from the current position; resumes a paused voice.</summary>
    public bool Play()
    {
        lock (gate)
        {
            if (clip == null)
            {
                return false;
            }
            playing = true;
            paused = false;
            return true;
        }
    }

    public void Pause()
    {
        lock (gate)
        {
            paused = playing;
        }
    }

    public void UnPause()
    {
        lock (gate)
        {
            paused = false;
        }
    }

    public void Stop()
    {
        lock (gate)
        {
            playing = paused = false;
            ticks = 0;
        }
    }

    /// <summary>Adds <paramref name="frames"/> frames of this voice into the interleaved stereo <paramref name="mix"/>.</summary>
    public void MixInto(Span<float> mix, int frames)
    {
        lock (gate)
        {
            if (!playing || paused || clip == null)
            {
                return;
            }
            var count = clip.Samples;
            if (count == 0)
            {
                playing = false;
                return;
            }
            var channels = clip.Channels;
            var step = clip.Frequency;
            var index = ticks / Rate;
            var fraction = (int)(ticks % Rate);
            var needed = (int)Math.Min(count, index + (long)frames * step / Rate + 2);
            var data = clip.DecodedThrough(needed);
            var right = channels > 1 ? 1 : 0;
            const float perTick = 1f / Rate;
            for (var frame = 0; frame < frames; frame++)
            {
                if (index >= count)
                {
                    if (!loop)
                    {
                        playing = false;
                        ticks = 0;
                        return;
                    }
                    index %= count;
                }
                var at = (int)index * channels;
                var next = index + 1 < count ? at + channels : loop ? 0 : at;
                var t = fraction * perTick;
                var left0 = data[at];
                var right0 = data[at + right];
                mix[2 * frame] += (left0 + (data[next] - left0) * t) * gain;
                mix[2 * frame + 1] += (right0 + (data[next + right] - right0) * t) * gain;
                fraction += step;
                while (fraction >= Rate)
                {
                    fraction -= Rate;
                    index++;
                }
            }
            if (index >= count && !loop)
            {
                playing = false;
                ticks = 0;
                return;
            }
            ticks = index * Rate + fraction;
        }
    }
}
