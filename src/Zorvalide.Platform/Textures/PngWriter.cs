using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Zorvalide.Platform.Textures;

/// <summary>
/// Writes 8-bit RGBA PNG files: every row with the Sub filter, deflated with run-length matches only. With photo
/// pixels the size is won by Huffman codes fitted to the filtered bytes, which the fastest level does not build;
/// runs still catch flat and transparent areas, and searching for longer matches costs far more time than it saves.
/// Rows go top first, so the texture's last row opens the file. Bands of rows are deflated independently on several
/// threads; each band but the last ends on a byte boundary (a sync flush), so their concatenation is one deflate
/// stream, and each band becomes one IDAT chunk.
/// </summary>
internal static class PngWriter
{
    private const int MinimumRowsPerBand = 32;

    // More bands gain little, and on a busy machine every extra thread is one more that may be descheduled.
    private const int MaxBands = 8;

    private static readonly ZLibCompressionOptions Options = new()
    {
        CompressionLevel = 1,
        CompressionStrategy = ZLibCompressionStrategy.RunLengthEncoding,
    };

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(Color32[] pixels, int width, int height)
    {
        var rowBytes = checked(width * 4);
        var bands = Math.Clamp(height / MinimumRowsPerBand, 1, Math.Min(MaxBands, Environment.ProcessorCount));
        var chunks = new Band[bands];
        Parallel.For(0, bands, band =>
        {
            // Band b holds the file rows b·height/bands … (b+1)·height/bands − 1; file row r is texture row height−1−r.
            var first = (int)((long)band * height / bands);
            var end = (int)((long)(band + 1) * height / bands);
            chunks[band] = DeflateBand(pixels, rowBytes, height, first, end, last: band == bands - 1);
        });

        var adler = chunks[0].Adler;
        for (var band = 1; band < bands; band++)
        {
            adler = Adler32.Combine(adler, chunks[band].Adler, chunks[band].RawLength);
        }

        var size = Signature.Length + 25 + 12 + 2 + 4;
        foreach (var chunk in chunks)
        {
            size += 12 + chunk.Deflated.Length;
        }
        var output = new MemoryStream(size);
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type: RGBA
        WriteChunk(output, "IHDR"u8, header, []);

        // The zlib header (deflate, 32 KiB window, fastest level) opens the first chunk; the checksum closes the last.
        Span<byte> checksum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(checksum, adler);
        for (var band = 0; band < bands; band++)
        {
            ReadOnlySpan<byte> prefix = band == 0 ? [0x78, 0x01] : [];
            WriteChunk(output, "IDAT"u8, prefix, chunks[band].Deflated, band == bands - 1 ? checksum : []);
        }
        WriteChunk(output, "IEND"u8, [], []);
        return output.GetBuffer().Length == output.Length ? output.GetBuffer() : output.ToArray();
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

    private static Band DeflateBand(Color32[] pixels, int rowBytes, int height, int firstRow, int endRow, bool last)
    {
        var source = MemoryMarshal.AsBytes(pixels.AsSpan());
        var line = new byte[rowBytes + 1];
        line[0] = 1; // Sub
        var adler = Adler32.Initial;
        var deflated = new MemoryStream();
        long length;
        using (var deflate = new DeflateStream(deflated, Options, leaveOpen: true))
        {
            for (var r = firstRow; r < endRow; r++)
            {
                SubFilter(source.Slice((height - 1 - r) * rowBytes, rowBytes), line.AsSpan(1));
                adler = Adler32.Append(adler, line);
                deflate.Write(line);
            }
            deflate.Flush();
            length = deflated.Length;
        }
        if (last)
        {
            length = deflated.Length;
        }
        var bytes = deflated.GetBuffer().AsSpan(0, (int)length).ToArray();
        return new Band(bytes, adler, (long)(endRow - firstRow) * (rowBytes + 1));
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data, ReadOnlySpan<byte> more) =>
        WriteChunk(output, type, data, more, []);

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> first, ReadOnlySpan<byte> second, ReadOnlySpan<byte> third)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, first.Length + second.Length + third.Length);
        output.Write(word);
        output.Write(type);
        output.Write(first);
        output.Write(second);
        output.Write(third);
        var crc = Crc32.Append(Crc32.Append(Crc32.Append(Crc32.Append(Crc32.Initial, type), first), second), third);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        output.Write(word);
    }

    private readonly record struct Band(byte[] Deflated, uint Adler, long RawLength);
}
