/*
 * Turns the bytes of a WAV file into an AudioClip of interleaved float samples. Decode checks the
 * RIFF and WAVE marks, then walks the chunks in file order, remembering the last format chunk and
 * skipping chunks it does not know. The first data chunk ends the walk: Samples converts its bytes
 * by the remembered format, so the format chunk has to come first. Unreadable input is reported as
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace Zorvalide.Platform.Audio;

/// <summary>Reads RIFF WAVE files: PCM of 8, 16, 24 or 32 bits and 32-bit float, any channel count.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <exception cref="InvalidDataException">The bytes are not a WAV file this decoder reads.</exception>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{name} is not a RIFF WAVE file.");
        }
        int channels = 0, frequency = 0, bits = 0;
        ushort format = 0;
        var position = 12;
        while (bytes.Length - position >= 8)
        {
            var id = bytes.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(position + 4, 4));
            var body = position + 8;
            // A declared size larger than what is left is cut to the bytes present, so a truncated
            // file still yields the sound it has: a size of 4000 with 1000 bytes left gives 1000.
            var available = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    throw new InvalidDataException($"{name} has a short format chunk.");
                }
                var chunk = bytes.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible form keeps its real sample format in the two bytes at offset 24,
                // hence the 26-byte minimum. A shorter chunk keeps 0xFFFE, which Samples then
                // rejects.
                if (format == FormatExtensible && available >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || frequency <= 0)
                {
                    throw new InvalidDataException($"{name} has its sound data before a valid format chunk.");
                }
                return new AudioClip(name, Samples(bytes.Slice(body, available), format, bits, channels, name), channels, frequency);
            }
            // A chunk (with its pad byte) that runs past the end ends the walk.
            position = (int)Math.Min(body + (long)size + (size & 1), bytes.Length);
        }
        throw new InvalidDataException($"{name} has no sound data.");
    }

    private static float[] Samples(ReadOnlySpan<byte> data, ushort format, int bits, int channels, string name)
    {
        var bytesPerSample = bits / 8;
        if ((format != FormatPcm || bits is not (8 or 16 or 24 or 32)) && (format != FormatFloat || bits != 32))
        {
            throw new InvalidDataException($"{name} uses sample format {format} with {bits} bits, which is not read.");
        }
        // Whole division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames,
        // and the last 2 bytes are ignored. The divisor cannot be zero, since Decode has checked
        // the channels and the test above the bits.
        var frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var sample = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are divided by half their range and so land in [-1, 1); floats pass
            // unscaled. 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0. For
            // 24 bits the signed cast of the top byte carries the sign: FF FF FF becomes -1, not
            // 16777215.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(sample),
                (_, 8) => (sample[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(sample) / 32768f,
                (_, 24) => ((sample[0] | sample[1] << 8 | (sbyte)sample[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(sample) / 2147483648f,
            };
        }
        return samples;
    }
}
