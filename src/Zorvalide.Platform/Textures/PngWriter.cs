using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Zorvalide.Platform.Textures;

/// <summary>
/// Writes 8-bit RGBA PNG files: every row with the Sub filter, deflated at the fastest level, one IDAT chunk.
/// Rows go top first, so the texture's last row opens the file.
/// </summary>
internal static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        var rowBytes = checked(width * 4);
        var output = new MemoryStream(capacity: Math.Max(1024, pixels.Length));
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, header);

        var idatStart = output.Position;
        output.Write(stackalloc byte[8]); // length and type, filled in below
        var dataStart = output.Position;
        using (var zlib = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            var bytes = MemoryMarshal.AsBytes(pixels);
            var filtered = new byte[(rowBytes + 1) * Math.Min(height, 64)];
            var rowsPerBatch = filtered.Length / (rowBytes + 1);
            for (var y = height - 1; y >= 0; y -= rowsPerBatch)
            {
                var count = Math.Min(rowsPerBatch, y + 1);
                for (var r = 0; r < count; r++)
                {
                    var line = filtered.AsSpan(r * (rowBytes + 1), rowBytes + 1);
                    line[0] = 1; // Sub
                    SubFilter(bytes.Slice((y - r) * rowBytes, rowBytes), line[1..]);
                }
                zlib.Write(filtered, 0, count * (rowBytes + 1));
            }
        }
        var dataLength = output.Position - dataStart;
        var buffer = output.GetBuffer();
        BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan((int)idatStart), checked((int)dataLength));
        "IDAT"u8.CopyTo(buffer.AsSpan((int)idatStart + 4));
        var crc = Crc32.Compute(buffer.AsSpan((int)idatStart + 4, (int)dataLength + 4));
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        output.Write(crcBytes);

        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>Each byte minus the same channel of the pixel to its left (0 for the first pixel).</summary>
    internal static void SubFilter(ReadOnlySpan<byte> row, Span<byte> filtered)
    {
        var n = Math.Min(4, row.Length);
        row[..n].CopyTo(filtered);
        var k = 4;
        var lanes = System.Numerics.Vector<byte>.Count;
        for (; k + lanes <= row.Length; k += lanes)
        {
            var current = new System.Numerics.Vector<byte>(row[k..]);
            var left = new System.Numerics.Vector<byte>(row[(k - 4)..]);
            (current - left).CopyTo(filtered[k..]);
        }
        for (; k < row.Length; k++)
        {
            filtered[k] = (byte)(row[k] - row[k - 4]);
        }
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = Crc32.Append(Crc32.Append(Crc32.Initial, type), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        output.Write(word);
    }
}
