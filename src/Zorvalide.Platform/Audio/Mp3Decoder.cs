using NLayer;

namespace Zorvalide.Platform.Audio;

/// <summary>Decodes MPEG audio (layers 1 to 3) into a clip.</summary>
public static class Mp3Decoder
{
    /// <exception cref="InvalidDataException">The bytes hold no MPEG audio frame.</exception>
    public static AudioClip Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var file = new MpegFile(new MemoryStream(bytes, writable: false));
            var channels = file.Channels;
            var frequency = file.SampleRate;
            if (channels <= 0 || frequency <= 0)
            {
                throw new InvalidDataException($"{name} holds no MPEG audio.");
            }
            var samples = new List<float>(capacity: (int)Math.Min(file.Length > 0 ? file.Length / sizeof(float) : 0, 1 << 26));
            var buffer = new float[8192 * channels];
            int read;
            while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read - read % channels));
            }
            if (samples.Count == 0)
            {
                throw new InvalidDataException($"{name} holds no MPEG audio.");
            }
            return new AudioClip(name, [.. samples], channels, frequency);
        }
        catch (Exception exception) when (exception is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name} is not readable MPEG audio: {exception.Message}", exception);
        }
    }
}
