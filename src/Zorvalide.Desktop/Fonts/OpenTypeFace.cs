using System.Buffers.Binary;

namespace Zorvalide.Desktop.Fonts;

/// <summary>
/// One OpenType or TrueType face as a standalone font file in memory, with the metrics that text layout
/// needs: units per em, the vertical metrics, the character map and the advance widths.
/// </summary>
internal sealed class OpenTypeFace
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    private readonly Dictionary<int, ushort> glyphCache = [];
    private readonly CharacterMap characterMap;
    private readonly ushort[] advances;

    private OpenTypeFace(byte[] data)
    {
        Data = data;
        var tables = ReadTableDirectory(data, 0);
        var head = Table(data, tables, "head");
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        var hhea = Table(data, tables, "hhea");
        Ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        Descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        var metricCount = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        var hmtx = Table(data, tables, "hmtx");
        if (metricCount == 0 || hmtx.Length < metricCount * 4)
        {
            throw new InvalidDataException("The font's horizontal metrics are truncated.");
        }
        advances = new ushort[metricCount];
        for (var i = 0; i < metricCount; i++)
        {
            advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(i * 4)..]);
        }
        characterMap = CharacterMap.Read(Table(data, tables, "cmap"));
        if (UnitsPerEm == 0 || Ascender - Descender <= 0)
        {
            throw new InvalidDataException("The font's vertical metrics are empty.");
        }
    }

    /// <summary>The face as a font file of its own, readable by loaders that take no collections.</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>The distance between baselines, in ems.</summary>
    public float LineSpacing => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    /// <summary>How far the baseline lies below the top of a line, in ems.</summary>
    public float Baseline => Ascender / (float)UnitsPerEm;

    /// <summary>The height of ascender to descender in ems: raylib sizes its glyphs by this height, not by the em.</summary>
    public float PixelHeightPerEm => (Ascender - Descender) / (float)UnitsPerEm;

    /// <summary>Reads the face at <paramref name="faceIndex"/> of a collection (.ttc), or the only face of a plain font file.</summary>
    public static OpenTypeFace Load(string path, int faceIndex = 0)
    {
        using var file = File.OpenRead(path);
        return new OpenTypeFace(ExtractFace(file, faceIndex));
    }

    public static OpenTypeFace FromBytes(byte[] fontFile) => new(fontFile);

    /// <summary>
    /// Copies one face of a collection into a font file of its own: its table directory, with the tables
    /// it points at laid out one after another and the offsets rebased. A plain font file comes back whole.
    /// </summary>
    public static byte[] ExtractFace(Stream file, int faceIndex)
    {
        var header = ReadAt(file, 0, 12);
        if (BinaryPrimitives.ReadUInt32BigEndian(header) != CollectionTag)
        {
            if (faceIndex != 0)
            {
                throw new InvalidDataException($"The font file holds one face, not face {faceIndex}.");
            }
            var whole = new byte[file.Length];
            file.Position = 0;
            file.ReadExactly(whole);
            return whole;
        }
        var faceCount = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(8));
        if (faceIndex < 0 || faceIndex >= faceCount)
        {
            throw new InvalidDataException($"The collection holds {faceCount} faces, not face {faceIndex}.");
        }
        var faceOffset = BinaryPrimitives.ReadUInt32BigEndian(ReadAt(file, 12 + 4L * faceIndex, 4));
        var offsetTable = ReadAt(file, faceOffset, 12);
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(offsetTable.AsSpan(4));
        var records = ReadAt(file, faceOffset + 12, 16 * tableCount);

        var directorySize = 12 + 16 * tableCount;
        long total = directorySize;
        for (var i = 0; i < tableCount; i++)
        {
            total += Align4(BinaryPrimitives.ReadUInt32BigEndian(records.AsSpan(i * 16 + 12)));
        }
        if (total > int.MaxValue)
        {
            throw new InvalidDataException("The face is too large.");
        }
        var output = new byte[total];
        offsetTable.CopyTo(output, 0);
        var position = directorySize;
        for (var i = 0; i < tableCount; i++)
        {
            var record = records.AsSpan(i * 16, 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + (long)length > file.Length)
            {
                throw new InvalidDataException("A table of the face lies outside the file.");
            }
            file.Position = offset;
            file.ReadExactly(output, position, length);
            var target = output.AsSpan(12 + i * 16, 16);
            record.CopyTo(target);
            BinaryPrimitives.WriteUInt32BigEndian(target[8..], (uint)position);
            position += (int)Align4((uint)length);
        }
        return output;
    }

    /// <summary>The index of the face of the collection at <paramref name="path"/> whose family is <paramref name="family"/>; -1 when none is.</summary>
    public static int FindFace(string path, string family)
    {
        using var file = File.OpenRead(path);
        var header = ReadAt(file, 0, 12);
        var collection = BinaryPrimitives.ReadUInt32BigEndian(header) == CollectionTag;
        var faceCount = collection ? BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(8)) : 1;
        for (var face = 0; face < faceCount; face++)
        {
            var faceOffset = collection ? BinaryPrimitives.ReadUInt32BigEndian(ReadAt(file, 12 + 4L * face, 4)) : 0;
            var tableCount = BinaryPrimitives.ReadUInt16BigEndian(ReadAt(file, faceOffset + 4, 2));
            var records = ReadAt(file, faceOffset + 12, 16 * tableCount);
            for (var i = 0; i < tableCount; i++)
            {
                var record = records.AsSpan(i * 16, 16);
                if (record[..4].SequenceEqual("name"u8))
                {
                    var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                    var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
                    if (FamilyNames(ReadAt(file, offset, length)).Contains(family, StringComparer.Ordinal))
                    {
                        return face;
                    }
                }
            }
        }
        return -1;
    }

    /// <summary>The family names (name 1, in Unicode on the Windows platform) of a "name" table.</summary>
    private static List<string> FamilyNames(ReadOnlySpan<byte> table)
    {
        var names = new List<string>();
        if (table.Length < 6)
        {
            return names;
        }
        var count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        var strings = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
        for (var i = 0; i < count && 6 + i * 12 + 12 <= table.Length; i++)
        {
            var record = table.Slice(6 + i * 12, 12);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            var nameId = BinaryPrimitives.ReadUInt16BigEndian(record[6..]);
            var length = BinaryPrimitives.ReadUInt16BigEndian(record[8..]);
            var offset = strings + BinaryPrimitives.ReadUInt16BigEndian(record[10..]);
            if (platform == 3 && nameId == 1 && offset + length <= table.Length)
            {
                names.Add(System.Text.Encoding.BigEndianUnicode.GetString(table.Slice(offset, length)));
            }
        }
        return names;
    }

    /// <summary>Whether the face draws <paramref name="codePoint"/> (rather than the missing-glyph box).</summary>
    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    /// <summary>The advance of <paramref name="codePoint"/> in ems.</summary>
    public float Advance(int codePoint)
    {
        var glyph = GlyphIndex(codePoint);
        return advances[Math.Min(glyph, advances.Length - 1)] / (float)UnitsPerEm;
    }

    private ushort GlyphIndex(int codePoint)
    {
        if (!glyphCache.TryGetValue(codePoint, out var glyph))
        {
            glyph = characterMap.Lookup(codePoint);
            glyphCache[codePoint] = glyph;
        }
        return glyph;
    }

    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(byte[] data, int offset)
    {
        var span = data.AsSpan();
        if (span.Length < offset + 12)
        {
            throw new InvalidDataException("The font file is truncated.");
        }
        var count = BinaryPrimitives.ReadUInt16BigEndian(span[(offset + 4)..]);
        if (span.Length < offset + 12 + 16 * count)
        {
            throw new InvalidDataException("The font's table directory is truncated.");
        }
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = span.Slice(offset + 12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var tableOffset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (tableOffset + (long)length > span.Length)
            {
                throw new InvalidDataException($"The font's \"{tag}\" table lies outside the file.");
            }
            tables[tag] = ((int)tableOffset, (int)length);
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Table(byte[] data, Dictionary<string, (int Offset, int Length)> tables, string tag) =>
        tables.TryGetValue(tag, out var table)
            ? data.AsSpan(table.Offset, table.Length)
            : throw new InvalidDataException($"The font has no \"{tag}\" table.");

    private static byte[] ReadAt(Stream file, long offset, int length)
    {
        if (offset < 0 || offset + length > file.Length)
        {
            throw new InvalidDataException("The font file is truncated.");
        }
        var buffer = new byte[length];
        file.Position = offset;
        file.ReadExactly(buffer);
        return buffer;
    }

    private static long Align4(uint length) => (length + 3L) & ~3L;
}
