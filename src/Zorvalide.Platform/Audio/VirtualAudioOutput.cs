namespace Zorvalide.Platform.Audio;

/// <summary>
/// The output of a host without a sound device, paced by its frame clock: each frame the host hands it
/// the time that passed, and it mixes exactly that many frames (the fraction of a frame left over is
/// carried to the next call), so that n steps of 1/60 s mix n × 735 frames. The mix is heard by no one
/// but the mixer's <see cref="AudioMixer.Mixed"/> subscribers.
/// </summary>
public sealed class VirtualAudioOutput : IAudioOutput
{
    private const int BlockFrames = 1024;

    // Steps such as 1f / 60 are not exact in binary; a frame short by less than this is a whole one.
    private const double Tolerance = 1e-6;

    private readonly float[] block = new float[BlockFrames * AudioMixer.Channels];
    private double owed;
    private bool disconnected;

    public VirtualAudioOutput(AudioMixer mixer) => Mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));

    public AudioMixer Mixer { get; }

    public string Name => "virtual";

    public long FramesPulled { get; private set; }

    /// <summary>Behaves as a sound card that was unplugged: from now on nothing is mixed.</summary>
    public void Disconnect() => disconnected = true;

    /// <summary>Mixes the frames of <paramref name="seconds"/> more of frame time, on the calling thread.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time moves on by a finite, non-negative amount.");
        }
        owed += seconds * AudioMixer.SampleRate;
        var frames = (long)Math.Floor(owed + Tolerance);
        owed -= frames;
        Pull(frames);
    }

    /// <summary>Mixes exactly <paramref name="frames"/> frames.</summary>
    public void Pull(long frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        while (frames > 0 && !disconnected)
        {
            var now = (int)Math.Min(frames, BlockFrames);
            Mixer.Mix(block.AsSpan(0, now * AudioMixer.Channels));
            frames -= now;
            FramesPulled += now;
        }
    }

    public void Dispose()
    {
    }
}
