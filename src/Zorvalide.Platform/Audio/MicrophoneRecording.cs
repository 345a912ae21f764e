namespace Zorvalide.Platform.Audio;

/// <summary>
/// A running recording of one channel into <see cref="Clip"/>, which is as long as was asked from the start and fills
/// as the device delivers. The device side writes from a thread of its own (or when the frame thread asks, for a
/// device paced by the frame clock); the frame thread reads <see cref="Position"/> and the samples before it. The
/// recording stops by itself when the clip is full, when the device fails or when <see cref="End"/> is called;
/// disposing it releases the device.
/// </summary>
public abstract class MicrophoneRecording : IDisposable
{
    private readonly float[] samples;
    private int position;
    private int recording = 1;
    private string? error;
    private bool released;

    protected MicrophoneRecording(string deviceName, int lengthSeconds, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        DeviceName = deviceName;
        samples = new float[checked(lengthSeconds * frequency)];
        Clip = new AudioClip(deviceName, samples, 1, frequency);
    }

    public string DeviceName { get; }

    /// <summary>The recording's clip: silence beyond <see cref="Position"/>.</summary>
    public AudioClip Clip { get; }

    /// <summary>Samples recorded so far.</summary>
    public int Position
    {
        get
        {
            Poll();
            return Volatile.Read(ref position);
        }
    }

    /// <summary>False once the clip is full, the device failed or the recording was ended.</summary>
    public bool IsRecording
    {
        get
        {
            Poll();
            return Volatile.Read(ref recording) == 1;
        }
    }

    /// <summary>Why the device stopped before the clip was full (unplugged, access refused, ...); null while it works.</summary>
    public string? Error => Volatile.Read(ref error);

    /// <summary>Stops recording; what was recorded stays in the clip.</summary>
    public void End() => Volatile.Write(ref recording, 0);

    /// <summary>Ends the recording and releases the device; for the frame thread.</summary>
    public void Dispose()
    {
        End();
        if (!released)
        {
            released = true;
            Release();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Device side: appends what the device delivered; what does not fit is dropped and a full clip ends the
    /// recording. Returns whether the recording goes on.</summary>
    protected bool Write(ReadOnlySpan<float> delivered)
    {
        if (Volatile.Read(ref recording) == 0)
        {
            return false;
        }
        var at = Volatile.Read(ref position);
        var count = Math.Min(delivered.Length, samples.Length - at);
        delivered[..count].CopyTo(samples.AsSpan(at));
        // The samples are in place before the position that shows them.
        Volatile.Write(ref position, at + count);
        if (at + count < samples.Length)
        {
            return true;
        }
        End();
        return false;
    }

    /// <summary>Device side: the device failed; the recording stops with <paramref name="message"/>.</summary>
    protected void ReportError(string message)
    {
        Interlocked.CompareExchange(ref error, message, null);
        End();
    }

    /// <summary>Whether the recording has stopped, read without asking the device for what is due.</summary>
    protected bool Ended => Volatile.Read(ref recording) == 0;

    /// <summary>Free space left in the clip, in samples.</summary>
    protected int Remaining => samples.Length - Volatile.Read(ref position);

    /// <summary>Called on the frame thread before the position or the state is read: a device paced by a clock delivers what is due.</summary>
    protected virtual void Poll()
    {
    }

    /// <summary>Releases the device; called once, on the frame thread.</summary>
    protected abstract void Release();
}
