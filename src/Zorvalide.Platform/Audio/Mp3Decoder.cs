using NLayer;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Platform.Audio;

/// <summary>
/// Decodes MPEG audio (layers 1 to 3). The clip's length comes from the frame headers at once; its
/// samples are decoded on a worker thread, far faster than they play.
/// </summary>
public static class Mp3Decoder
{
    private const int MaxSamples = 1 << 28;

    /// <summary>
    /// Sample frames by which the decoder's synthesis filters delay its output behind the encoded sound. The decoder
    /// takes the encoder's own delay and padding from its gapless tag, but not this: without it, every sound would
    /// start 12 ms late against the picture it goes with. The clip keeps the length the tag gives; its last 12 ms, past
    /// the decoder's end, are silence.
    /// </summary>
    private const int DecoderDelay = 529;

    /// <exception cref="InvalidDataException">The bytes hold no MPEG audio frame.</exception>
    public static AudioClip Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int channels, frequency;
        long length;
        try
        {
            using var file = new MpegFile(new MemoryStream(bytes, writable: false));
            channels = file.Channels;
            frequency = file.SampleRate;
            length = file.Length / sizeof(float);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name} is not readable MPEG audio: {exception.Message}", exception);
        }
        if (channels <= 0 || frequency <= 0 || length <= 0 || length > MaxSamples)
        {
            throw new InvalidDataException($"{name} holds no usable MPEG audio.");
        }
        var samples = (int)(length - length % channels);
        return new AudioClip(name, samples, channels, frequency, (target, progress) => Fill(bytes, name, target, progress));
    }

    private static void Fill(byte[] bytes, string name, float[] target, Action<int> progress)
    {
        try
        {
            using var file = new MpegFile(new MemoryStream(bytes, writable: false));
            var delay = new float[DecoderDelay * file.Channels];
            for (var skipped = 0; skipped < delay.Length;)
            {
                var read = file.ReadSamples(delay, skipped, delay.Length - skipped);
                if (read <= 0)
                {
                    return;
                }
                skipped += read;
            }
            var written = 0;
            while (written < target.Length)
            {
                var read = file.ReadSamples(target, written, Math.Min(16_384, target.Length - written));
                if (read <= 0)
                {
                    break;
                }
                written += read;
                progress(written);
            }
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // What was decoded stays; the rest of the clip is silence.
            Log.Warning($"{name} stopped decoding: {exception.Message}");
        }
    }
}
