using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Zorvalide.Server.Uploads;

/// <summary>
/// Tells whether a file is a PNG image that really decodes, without decoding it: the signature, a
/// header chunk first with dimensions within bounds, every chunk's check value, the image data
/// inflated (its output counted and dropped, never held) to exactly the size the header declares with
/// a valid filter at the start of every row, and the end chunk exactly at the end of the file.
/// </summary>
internal static class PngCheck
{
    /// <summary>The largest side accepted; colouring textures are a few thousand pixels a side.</summary>
    public const int MaxSide = 8192;

    public const long MaxPixels = 40_000_000;

    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The first column, first row, column step and row step of the seven interlaced passes.</summary>
    private static readonly (int X, int Y, int DX, int DY)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>Null for a PNG the server takes; otherwise what is wrong, to end "The file X …".</summary>
    public static string? Problem(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        if (ReadChunks(stream) is not { } image)
        {
            return "is not a PNG image";
        }
        if (!image.Header.WithinBounds)
        {
            return $"is larger than {MaxSide} pixels a side or {MaxPixels / 1_000_000} megapixels";
        }
        return HasWholeImageData(stream, image) ? null : "is not a PNG image";
    }

    private static Image? ReadChunks(FileStream stream)
    {
        Span<byte> head = stackalloc byte[8];
        if (!TryRead(stream, head) || !head.SequenceEqual(Signature))
        {
            return null;
        }
        Span<byte> check = stackalloc byte[4];
        Header? header = null;
        var hasPalette = false;
        var data = new List<(long Offset, int Length)>();
        var crc = new Crc32();
        var chunk = new byte[81920];
        while (TryRead(stream, head))
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(head);
            var type = System.Text.Encoding.ASCII.GetString(head[4..]);
            if (length > int.MaxValue || !type.All(char.IsAsciiLetter) || (header == null) != (type == "IHDR"))
            {
                return null;
            }
            var offset = stream.Position;
            crc.Reset();
            crc.Append(head[4..]);
            if (type == "IHDR")
            {
                var part = chunk.AsSpan(0, 13);
                if (length != 13 || !TryRead(stream, part) || Header.Read(part) is not { } read)
                {
                    return null;
                }
                header = read;
                if (!header.WithinBounds)
                {
                    // Too large to take whatever follows.
                    return new Image(header, []);
                }
                crc.Append(part);
            }
            else
            {
                for (var left = (int)length; left > 0;)
                {
                    var part = chunk.AsSpan(0, Math.Min(left, chunk.Length));
                    if (!TryRead(stream, part))
                    {
                        return null;
                    }
                    crc.Append(part);
                    left -= part.Length;
                }
            }
            if (!TryRead(stream, check) || BinaryPrimitives.ReadUInt32BigEndian(check) != crc.GetCurrentHashAsUInt32())
            {
                return null;
            }
            switch (type)
            {
                case "IHDR":
                    break;
                case "PLTE" when length == 0 || length % 3 != 0 || length > 768 || data.Count > 0 || hasPalette:
                    return null;
                case "PLTE":
                    hasPalette = true;
                    break;
                case "IDAT" when data.Count > 0 && data[^1].Offset + data[^1].Length + 4 + 8 != offset:
                    // Image data chunks follow one another.
                    return null;
                case "IDAT":
                    data.Add((offset, (int)length));
                    break;
                case "IEND":
                    // An indexed image needs its palette; grey images may not have one.
                    var paletteFits = header!.ColourType switch { 3 => hasPalette, 2 or 6 => true, _ => !hasPalette };
                    return data.Count > 0 && length == 0 && stream.Position == stream.Length && paletteFits ? new Image(header, data) : null;
                default:
                    // A decoder must refuse a critical chunk it does not know (upper-case first letter).
                    if (char.IsAsciiLetterUpper(type[0]))
                    {
                        return null;
                    }
                    break;
            }
        }
        return null;
    }

    /// <summary>Inflates the image data and walks its rows: exactly the rows the header declares, each opened by a known filter.</summary>
    private static bool HasWholeImageData(FileStream stream, Image image)
    {
        var rows = new Queue<(long Count, long Length)>(RowsOfPasses(image.Header).Where(pass => pass.Count > 0));
        var (rowsLeft, rowLength) = rows.Dequeue();
        long inRow = 0;
        var buffer = new byte[65536];
        try
        {
            using var inflated = new ZLibStream(new ChunkDataStream(stream, image.Data), CompressionMode.Decompress);
            int count;
            while ((count = inflated.Read(buffer)) > 0)
            {
                for (var i = 0; i < count;)
                {
                    if (rowsLeft == 0)
                    {
                        return false;
                    }
                    if (inRow == 0 && buffer[i] > 4)
                    {
                        return false;
                    }
                    var step = (int)Math.Min(count - i, rowLength - inRow);
                    i += step;
                    inRow += step;
                    if (inRow == rowLength)
                    {
                        inRow = 0;
                        if (--rowsLeft == 0 && rows.Count > 0)
                        {
                            (rowsLeft, rowLength) = rows.Dequeue();
                        }
                    }
                }
            }
        }
        catch (InvalidDataException)
        {
            return false;
        }
        return rowsLeft == 0 && rows.Count == 0;
    }

    /// <summary>The rows of each pass (one pass when not interlaced) and their length: a filter byte, then the packed pixels.</summary>
    private static IEnumerable<(long Count, long Length)> RowsOfPasses(Header header)
    {
        var bitsPerPixel = (long)header.BitDepth * header.ColourType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
        if (header.Interlace == 0)
        {
            yield return (header.Height, 1 + (header.Width * bitsPerPixel + 7) / 8);
            yield break;
        }
        foreach (var (x, y, dx, dy) in Adam7)
        {
            long width = header.Width > x ? (header.Width - x + dx - 1) / dx : 0;
            long height = header.Height > y ? (header.Height - y + dy - 1) / dy : 0;
            yield return (width == 0 ? 0 : height, 1 + (width * bitsPerPixel + 7) / 8);
        }
    }

    private static bool TryRead(Stream stream, Span<byte> buffer)
    {
        try
        {
            stream.ReadExactly(buffer);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    private sealed record Image(Header Header, IReadOnlyList<(long Offset, int Length)> Data);

    private sealed record Header(int Width, int Height, int BitDepth, int ColourType, int Interlace)
    {
        public bool WithinBounds => Width <= MaxSide && Height <= MaxSide && (long)Width * Height <= MaxPixels;

        /// <summary>The header, or null when it breaks the format's rules.</summary>
        public static Header? Read(ReadOnlySpan<byte> data)
        {
            var width = BinaryPrimitives.ReadUInt32BigEndian(data);
            var height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
            int depth = data[8], colour = data[9];
            var depthAllowed = colour switch
            {
                0 => depth is 1 or 2 or 4 or 8 or 16,
                3 => depth is 1 or 2 or 4 or 8,
                2 or 4 or 6 => depth is 8 or 16,
                _ => false,
            };
            return width is > 0 and <= int.MaxValue && height is > 0 and <= int.MaxValue && depthAllowed
                && data[10] == 0 && data[11] == 0 && data[12] is 0 or 1
                ? new Header((int)width, (int)height, depth, colour, data[12])
                : null;
        }
    }

    /// <summary>The data of the image data chunks, read one after another from the file as one stream.</summary>
    private sealed class ChunkDataStream(FileStream file, IReadOnlyList<(long Offset, int Length)> chunks) : ReadOnlyForwardStream
    {
        private int index;
        private int used;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (index < chunks.Count && used == chunks[index].Length)
            {
                index++;
                used = 0;
            }
            if (index == chunks.Count || buffer.Length == 0)
            {
                return 0;
            }
            var (offset, length) = chunks[index];
            file.Position = offset + used;
            var count = file.Read(buffer[..Math.Min(buffer.Length, length - used)]);
            used += count;
            return count;
        }
    }
}
