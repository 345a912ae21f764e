/*
 * Splices a pHYs chunk in right after the PNG's header chunk, copying the other bytes unchanged
 * into a new array.
 */
using System.Buffers.Binary;

namespace Zorvalide.Tool.Demo;

/// <summary>Adds a pHYs chunk to a PNG so that printing programs print it at its true size.</summary>
internal static class PngDensity
{
    /// <summary>
    /// The 8-byte signature, then IHDR: length 4, type 4, data 13 and CRC 4 make 25.
    /// </summary>
    private const int SignatureAndHeader = 8 + 25;

    public static byte[] WithDpi(byte[] png, int dpi)
    {
        if (png.Length < SignatureAndHeader || png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R')
        {
            throw new InvalidDataException("The image is not a PNG that starts with its header.");
        }
        // PNG stores density per metre: 300 dpi / 0.0254 gives 11811 after rounding.
        var perMetre = (uint)Math.Round(dpi / 0.0254);
        var chunk = new byte[4 + 4 + 9 + 4];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, 9);
        "pHYs"u8.CopyTo(chunk.AsSpan(4));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8), perMetre);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(12), perMetre);
        chunk[16] = 1;
        // The CRC covers type and data but not the length field, hence 4 + 9 = 13 bytes from
        // offset 4; readers may reject a mismatch.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(17), Crc(chunk.AsSpan(4, 13)));
        return [.. png.AsSpan(0, SignatureAndHeader), .. chunk, .. png.AsSpan(SignatureAndHeader)];
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var value in data)
        {
            crc ^= value;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
