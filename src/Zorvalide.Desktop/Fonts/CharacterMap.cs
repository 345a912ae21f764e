/*
 * Turns the bytes of a font's character table into sorted code point ranges plus a function that
 * finds the glyph within a range. Read picks a subtable and hands it to ReadFormat12 or
 * ReadFormat4, which fill the range arrays and build the function. Lookup then searches the ranges
 * and calls that function with the range's index. An instance keeps its own copies of the data, so
 * the caller's table is not needed after Read.
 */
using System.Buffers.Binary;

namespace Zorvalide.Desktop.Fonts;

/// <summary>A font's map from Unicode code points to glyph indices (the "cmap" table, format 12 or 4).</summary>
internal sealed class CharacterMap
{
    /// <summary>
    /// Parallel to ends: range i covers starts[i] to ends[i], both inclusive. Lookup's search
    /// relies on the font listing its ranges in ascending order without overlap.
    /// </summary>
    private readonly uint[] starts;
    private readonly uint[] ends;
    /// <summary>
    /// Takes a range index and a code point inside that range; Lookup calls it only after checking
    /// both bounds.
    /// </summary>
    private readonly Func<int, int, ushort> resolve;

    private CharacterMap(uint[] starts, uint[] ends, Func<int, int, ushort> resolve)
    {
        this.starts = starts;
        this.ends = ends;
        this.resolve = resolve;
    }

    /// <summary>The glyph for <paramref name="codePoint"/>; 0, the missing glyph, when the font has none.</summary>
    public ushort Lookup(int codePoint)
    {
        if (codePoint < 0)
        {
            return 0;
        }
        var low = 0;
        var high = starts.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) / 2;
            if ((uint)codePoint > ends[middle])
            {
                low = middle + 1;
            }
            else if ((uint)codePoint < starts[middle])
            {
                high = middle - 1;
            }
            else
            {
                return resolve(middle, codePoint);
            }
        }
        return 0;
    }

    /// <summary>
    /// Throws InvalidDataException when no Unicode subtable of either format is found.
    /// </summary>
    public static CharacterMap Read(ReadOnlySpan<byte> table)
    {
        if (table.Length < 4)
        {
            throw new InvalidDataException("The font's character map is truncated.");
        }
        var count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        int? full = null;
        int? basic = null;
        // Records are 8 bytes each after a 4-byte header; a count larger than the table can hold
        // stops at the last whole record.
        for (var i = 0; i < count && 4 + i * 8 + 8 <= table.Length; i++)
        {
            var record = table.Slice(4 + i * 8, 8);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            if (offset + 2 > table.Length)
            {
                continue;
            }
            var format = BinaryPrimitives.ReadUInt16BigEndian(table[offset..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && format == 12)
            {
                // The first subtable of each format wins. Format 12 is preferred below because
                // format 4 holds only 16-bit code points, so none above U+FFFF.
                full ??= offset;
            }
            else if (unicode && format == 4)
            {
                basic ??= offset;
            }
        }
        if (full is { } twelve)
        {
            return ReadFormat12(table[twelve..]);
        }
        if (basic is { } four)
        {
            return ReadFormat4(table[four..]);
        }
        throw new InvalidDataException("The font has no Unicode character map.");
    }

    private static CharacterMap ReadFormat12(ReadOnlySpan<byte> subtable)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(subtable[12..]);
        // The long factor keeps a huge group count from overflowing the product before the
        // comparison.
        if (16 + groups * 12L > subtable.Length)
        {
            throw new InvalidDataException("The font's character map is truncated.");
        }
        var starts = new uint[groups];
        var ends = new uint[groups];
        var glyphs = new uint[groups];
        for (var i = 0; i < groups; i++)
        {
            var group = subtable.Slice(16 + i * 12, 12);
            starts[i] = BinaryPrimitives.ReadUInt32BigEndian(group);
            ends[i] = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            glyphs[i] = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
        }
        // Glyphs run consecutively in a group: with start 0x4E00 and first glyph 100, U+4E05 gives
        // 105.
        return new CharacterMap(starts, ends, (index, codePoint) => (ushort)(glyphs[index] + (uint)codePoint - starts[index]));
    }

    private static CharacterMap ReadFormat4(ReadOnlySpan<byte> subtable)
    {
        var length = Math.Min(BinaryPrimitives.ReadUInt16BigEndian(subtable[2..]), subtable.Length);
        // Copied to an array because the lambda below outlives the span and cannot capture it.
        var data = subtable[..length].ToArray();
        var segments = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(6)) / 2;
        // Four arrays of 16-bit values follow, with 2 padding bytes after the ends. Three segments
        // put ends at 14, starts at 22, deltas at 28 and range offsets at 34, so 40 bytes are
        // needed.
        var endsAt = 14;
        var startsAt = endsAt + segments * 2 + 2;
        var deltasAt = startsAt + segments * 2;
        var rangesAt = deltasAt + segments * 2;
        if (rangesAt + segments * 2 > data.Length)
        {
            throw new InvalidDataException("The font's character map is truncated.");
        }
        ushort Read(int at) => at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : (ushort)0;
        var starts = new uint[segments];
        var ends = new uint[segments];
        for (var i = 0; i < segments; i++)
        {
            starts[i] = Read(startsAt + i * 2);
            ends[i] = Read(endsAt + i * 2);
        }
        return new CharacterMap(starts, ends, (index, codePoint) =>
        {
            var delta = Read(deltasAt + index * 2);
            var rangeOffset = Read(rangesAt + index * 2);
            if (rangeOffset == 0)
            {
                // The sum wraps at 65536, which is how a delta lowers a value: 65 + 65500 gives
                // 29.
                return (ushort)(codePoint + delta);
            }
            // The offset counts from its own entry's position. With range offsets at 34, index 1
            // and offset 4, the segment's first glyph is at 40 and its third at 44.
            var glyph = Read(rangesAt + index * 2 + rangeOffset + (codePoint - (int)starts[index]) * 2);
            return glyph == 0 ? (ushort)0 : (ushort)(glyph + delta);
        });
    }
}
