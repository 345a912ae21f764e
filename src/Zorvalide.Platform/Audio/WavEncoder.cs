using System.Buffers.Binary;

namespace Zorvalide.Platform.Audio;

/// <summary>Writes a clip as a 16-bit PCM WAV file.</summary>
public static class WavEncoder
{
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Data;
        var dataBytes = checked(samples.Length * 2);
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.Frequency * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            var value = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], value);
        }
        return bytes;
    }
}
