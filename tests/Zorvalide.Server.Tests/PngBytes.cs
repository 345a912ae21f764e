using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Zorvalide.Server.Tests;

/// <summary>PNG files put together chunk by chunk, so that a test can say exactly what a file declares and holds.</summary>
public static class PngBytes
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Header(uint width, uint height, byte bitDepth = 8, byte colourType = 6, byte interlace = 0)
    {
        var data = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(data, width);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), height);
        data[8] = bitDepth;
        data[9] = colourType;
        data[12] = interlace;
        return data;
    }

    public static byte[] Chunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    public static byte[] Zlib(byte[] raw)
    {
        using var buffer = new MemoryStream();
        using (var zlib = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(raw);
        }
        return buffer.ToArray();
    }

    /// <summary>Rows of zero pixels, each opened by filter type 0, for an image that is not interlaced.</summary>
    public static byte[] Rows(int height, int rowBytes) => new byte[height * (1 + rowBytes)];

    public static byte[] File(params byte[][] chunks) => [.. Signature, .. chunks.SelectMany(chunk => chunk)];

    /// <summary>A whole image: header, optional palette, the raw rows deflated into one data chunk, end.</summary>
    public static byte[] Image(byte[] header, byte[] raw, byte[]? palette = null) =>
        File([Chunk("IHDR", header), .. palette == null ? [] : new[] { Chunk("PLTE", palette) }, Chunk("IDAT", Zlib(raw)), Chunk("IEND", [])]);
}
