using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Audio;

/// <summary>
/// A microphone that hears a WAV file as if it were spoken into it: recording starts at the file's beginning and goes
/// on with the frame clock, in chunks of 10 ms, with silence once the file has ended, until the recording is full.
/// Its one device records at the file's own sample rate only; several channels are heard as their mean.
/// </summary>
public sealed class WavMicrophone : IMicrophoneService
{
    /// <summary>Larger files are refused rather than read whole into memory.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    private readonly FrameClock clock;
    private (float[] Samples, int Frequency)? sound;
    private string? problem;

    /// <param name="clock">The frame loop's clock, which the sound is spoken by.</param>
    public WavMicrophone(string path, FrameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Path = path;
        this.clock = clock;
        DeviceName = "WAV microphone (" + System.IO.Path.GetFileName(path) + ")";
    }

    public string Path { get; }

    public string DeviceName { get; }

    public IReadOnlyList<MicrophoneDevice> Devices
    {
        get
        {
            GetDeviceFrequencies(DeviceName, out var min, out var max);
            return [new MicrophoneDevice(DeviceName, min, max)];
        }
    }

    /// <remarks>A file that does not read as WAV gives 0 and 0; starting a recording then says what is wrong.</remarks>
    public void GetDeviceFrequencies(string deviceName, out int minFreq, out int maxFreq)
    {
        minFreq = maxFreq = Matches(deviceName) && TryRead() is { } read ? read.Frequency : 0;
    }

    public MicrophoneRecording Start(string deviceName, int lengthSeconds, int frequency)
    {
        if (!Matches(deviceName))
        {
            throw new MicrophoneException($"No microphone is named \"{deviceName}\".");
        }
        var read = TryRead() ?? throw new MicrophoneException(problem!);
        if (frequency != read.Frequency)
        {
            throw new MicrophoneException($"The {DeviceName} records at {read.Frequency} Hz only, not at {frequency} Hz.");
        }
        return new Recording(DeviceName, lengthSeconds, frequency, read.Samples, clock);
    }

    private bool Matches(string deviceName) => deviceName.Length == 0 || deviceName == DeviceName;

    /// <summary>The file's sound as one channel, read once; null with <see cref="problem"/> set when it is no readable WAV file.</summary>
    private (float[] Samples, int Frequency)? TryRead()
    {
        if (sound != null || problem != null)
        {
            return sound;
        }
        try
        {
            var info = new FileInfo(Path);
            if (!info.Exists)
            {
                problem = $"There is no sound file at \"{Path}\".";
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                problem = $"The sound file \"{Path}\" is larger than {MaxFileBytes / (1024 * 1024)} MB.";
                return null;
            }
            var clip = WavDecoder.Decode(File.ReadAllBytes(Path), System.IO.Path.GetFileName(Path));
            sound = (Mono(clip), clip.Frequency);
        }
        catch (InvalidDataException exception)
        {
            problem = $"The file \"{Path}\" is not a WAV sound file this microphone can play: {exception.Message}";
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            problem = $"The sound file \"{Path}\" cannot be read: {exception.Message}";
        }
        return sound;
    }

    private static float[] Mono(AudioClip clip)
    {
        var data = clip.Data;
        if (clip.Channels == 1)
        {
            return data.ToArray();
        }
        var mono = new float[clip.Samples];
        for (var frame = 0; frame < mono.Length; frame++)
        {
            var sum = 0f;
            for (var channel = 0; channel < clip.Channels; channel++)
            {
                sum += data[(frame * clip.Channels) + channel];
            }
            mono[frame] = sum / clip.Channels;
        }
        return mono;
    }

    /// <summary>Delivers, whenever it is asked, the whole chunks that the time passed since its start has made due.</summary>
    private sealed class Recording : MicrophoneRecording
    {
        private readonly float[] speech;
        private readonly FrameClock clock;
        private readonly double startedAt;
        private readonly int chunk;
        private readonly float[] silence;
        private long delivered;

        public Recording(string deviceName, int lengthSeconds, int frequency, float[] speech, FrameClock clock)
            : base(deviceName, lengthSeconds, frequency)
        {
            this.speech = speech;
            this.clock = clock;
            startedAt = clock.PreciseTime;
            chunk = Math.Max(1, frequency / 100);
            silence = new float[chunk];
            Frequency = frequency;
        }

        private int Frequency { get; }

        protected override void Poll()
        {
            var due = (long)((clock.PreciseTime - startedAt) * Frequency) / chunk * chunk;
            while (delivered < due && Remaining > 0)
            {
                var from = (int)Math.Min(delivered, speech.Length);
                var spoken = speech.AsSpan(from, Math.Min(chunk, speech.Length - from));
                var going = spoken.Length == chunk ? Write(spoken) : WritePadded(spoken);
                delivered += chunk;
                if (!going)
                {
                    break;
                }
            }
        }

        protected override void Release()
        {
        }

        /// <summary>The file's last samples, then silence: the room after the speaker stopped.</summary>
        private bool WritePadded(ReadOnlySpan<float> spoken)
        {
            if (spoken.IsEmpty)
            {
                return Write(silence);
            }
            var padded = new float[chunk];
            spoken.CopyTo(padded);
            return Write(padded);
        }
    }
}
