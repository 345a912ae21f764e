/*
 * Turns a clip's float samples into the bytes of a WAV file. Encode allocates the whole file once,
 * then has WriteHeader fill the first 44 bytes and WritePcm16 the rest; both write into a span the
 * caller has already made large enough.
 */
using System.Buffers.Binary;

namespace Zorvalide.Platform.Audio;

/// <summary>Writes 16-bit PCM WAV files.</summary>
public static class WavEncoder
{
    internal const int HeaderBytes = 44;

    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Data;
        // Checked, so a clip too long for an int byte count throws instead of wrapping to a wrong
        // size.
        var dataBytes = checked(samples.Length * 2);
        var bytes = new byte[HeaderBytes + dataBytes];
        WriteHeader(bytes, clip.Channels, clip.Frequency, dataBytes);
        WritePcm16(samples, bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    /// <summary>The 44-byte header of a PCM file of <paramref name="dataBytes"/> bytes of 16-bit samples.</summary>
    internal static void WriteHeader(Span<byte> span, int channels, int frequency, int dataBytes)
    {
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8 bytes of mark and size: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)frequency);
        // Bytes per second: 44100 Hz stereo gives 44100 × 2 × 2 = 176400.
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(frequency * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
    }

    /// <summary>Writes each sample as a little-endian 16-bit value, two bytes each.</summary>
    internal static void WritePcm16(ReadOnlySpan<float> samples, Span<byte> target)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping before the cast keeps loud samples from wrapping: 1.5 scales to about 49150
            // and is written as 32767. An input of -1 gives -32767.
            var value = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(target[(2 * i)..], value);
        }
    }
}
