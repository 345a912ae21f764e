using System.Buffers.Binary;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Content;

/// <summary>Pictures of a package (page pictures, static textures) as the app can show them: PNG or JPEG, and no side
/// longer than <see cref="MaxSide"/> (read from the header before anything is decoded).</summary>
public static class PictureCheck
{
    /// <summary>The longest side of a picture the app takes: a texture the size of a big screen's page, and one that every GPU uploads.</summary>
    public const int MaxSide = 4096;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>What is wrong with the picture <paramref name="name"/>, or none.</summary>
    public static string? Problem(byte[]? bytes, string name)
    {
        if (bytes == null || !TryReadSize(bytes, out var width, out var height))
        {
            return $"{name} is not a PNG or JPEG picture";
        }
        if (width > MaxSide || height > MaxSide)
        {
            return $"{name} is {width}×{height} pixels, more than {MaxSide} on a side";
        }
        return new Texture2D(2, 2).LoadImage(bytes) ? null : $"{name} is not a PNG or JPEG picture";
    }

    /// <summary>The size a PNG's header or a JPEG's frame header gives.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        (width, height) = (0, 0);
        if (bytes.Length >= 24 && bytes.StartsWith(PngSignature) && bytes[12..16].SequenceEqual("IHDR"u8))
        {
            var (w, h) = (BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]), BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]));
            (width, height) = ((int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));
            return w > 0 && h > 0;
        }
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8)
        {
            return false;
        }
        var at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF)
            {
                return false;
            }
            var marker = bytes[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..]);
            // Start-of-frame markers C0 to CF, except DHT (C4), JPG (C8) and DAC (CC), hold the size.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > bytes.Length)
                {
                    return false;
                }
                height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 7)..]);
                return width > 0 && height > 0;
            }
            at += 2 + length;
        }
        return false;
    }
}
