using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Zorvalide.Platform.Json;

/// <summary>
/// A parsed JSON text: its UTF-8 bytes and a table of where its tokens start (property names
/// included, container ends left out). Values are read from the bytes only when asked for.
/// </summary>
/// <remarks>
/// A row is a position in the table. A scalar or key takes one integer: the byte offset where its token
/// starts (the opening quote of a text), from which its kind and its end are found again. An object or
/// array takes two: the offset of its bracket, then the number of integers it spans, its own two and
/// those of everything inside it. The table lives in chunks of equal size, so that a large document is
/// never copied to grow it; only the first chunk starts small.
/// </remarks>
internal sealed class JsonTape
{
    internal const int MaxDepth = 1024;

    private const int ChunkShift = 17;
    private const int ChunkLength = 1 << ChunkShift;
    private const int ChunkMask = ChunkLength - 1;

    private static readonly SearchValues<byte> NumberBytes = SearchValues.Create("0123456789+-.eE"u8);

    internal readonly byte[] Bytes;
    private readonly int[][] chunks;

    private JsonTape(byte[] bytes, int[][] chunks)
    {
        Bytes = bytes;
        this.chunks = chunks;
    }

    /// <summary>Parses <paramref name="bytes"/>, which the tape then owns, from <paramref name="start"/> on.</summary>
    internal static JsonTape Parse(byte[] bytes, int start)
    {
        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions { MaxDepth = MaxDepth });
        var chunks = new int[1 + (bytes.Length >> 21)][];
        var chunk = GC.AllocateUninitializedArray<int>(Math.Clamp((bytes.Length - start) / 12, 16, ChunkLength));
        chunks[0] = chunk;
        var chunkIndex = 0;
        var position = 0;
        Span<int> open = stackalloc int[MaxDepth + 1];
        var depth = 0;
        try
        {
            while (reader.Read())
            {
                var tokenType = reader.TokenType;
                if (tokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    var container = open[--depth];
                    var span = (chunkIndex << ChunkShift) + position - container;
                    chunks[(container + 1) >> ChunkShift][(container + 1) & ChunkMask] = span;
                    continue;
                }

                if (position == chunk.Length)
                {
                    chunk = MoreRoom(ref chunks, ref chunkIndex, ref position);
                }

                chunk[position++] = start + (int)reader.TokenStartIndex;
                if (tokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    open[depth++] = (chunkIndex << ChunkShift) + position - 1;
                    if (position == chunk.Length)
                    {
                        chunk = MoreRoom(ref chunks, ref chunkIndex, ref position);
                    }

                    position++;
                }
            }

            return new JsonTape(bytes, chunks);
        }
        catch (JsonException e)
        {
            throw new JsonDataException(e.Message);
        }
    }

    /// <summary>Room for more rows: the first chunk doubles up to the full size, then full chunks follow.</summary>
    private static int[] MoreRoom(ref int[][] chunks, ref int chunkIndex, ref int position)
    {
        if (chunkIndex == 0 && chunks[0].Length < ChunkLength)
        {
            var larger = GC.AllocateUninitializedArray<int>(Math.Min(ChunkLength, chunks[0].Length * 2));
            chunks[0].CopyTo(larger, 0);
            chunks[0] = larger;
            return larger;
        }

        if (++chunkIndex == chunks.Length)
        {
            Array.Resize(ref chunks, chunks.Length * 2);
        }

        position = 0;
        return chunks[chunkIndex] = GC.AllocateUninitializedArray<int>(ChunkLength);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int At(int row) => chunks[row >> ChunkShift][row & ChunkMask];

    /// <summary>The kind of the value at <paramref name="row"/> (not of a key row).</summary>
    internal RowKind KindOf(int row) => Bytes[At(row)] switch
    {
        (byte)'{' => RowKind.Object,
        (byte)'[' => RowKind.Array,
        (byte)'"' => RowKind.String,
        (byte)'t' => RowKind.True,
        (byte)'f' => RowKind.False,
        (byte)'n' => RowKind.Null,
        _ => RowKind.Number,
    };

    /// <summary>The row after <paramref name="row"/>'s value and everything inside it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Next(int row)
    {
        var first = Bytes[At(row)];
        return first is (byte)'{' or (byte)'[' ? row + At(row + 1) : row + 1;
    }

    /// <summary>The row of the first member inside a container row.</summary>
    internal static int FirstChild(int row) => row + 2;

    /// <summary>The raw bytes of a text or key row (between the quotes) or of a number row.</summary>
    internal ReadOnlySpan<byte> Span(int row)
    {
        var start = At(row);
        var rest = Bytes.AsSpan(start);
        if (rest[0] != (byte)'"')
        {
            var end = rest.IndexOfAnyExcept(NumberBytes);
            return end < 0 ? rest : rest[..end];
        }

        rest = rest[1..];
        var length = 0;
        while (true)
        {
            length += rest[length..].IndexOfAny((byte)'"', (byte)'\\');
            if (rest[length] == (byte)'"')
            {
                return rest[..length];
            }

            length += 2;
        }
    }

    /// <summary>The first byte of a key row's text, or its closing quote when it is empty; a quick filter for lookups.</summary>
    internal byte FirstKeyByte(int row) => Bytes[At(row) + 1];

    internal string Text(int row) => Encoding.UTF8.GetString(Span(row));

    /// <summary>Fields of an object row, items of an array row.</summary>
    private int CountOf(int row)
    {
        var end = Next(row);
        var rows = 0;
        for (var child = FirstChild(row); child < end; child = Next(child))
        {
            rows++;
        }

        return KindOf(row) == RowKind.Object ? rows / 2 : rows;
    }

    /// <summary>The rows of the values inside a container row, in order (for objects: the value rows, each after its key row).</summary>
    internal int[] ChildRows(int row)
    {
        var children = new int[CountOf(row)];
        var isObject = KindOf(row) == RowKind.Object;
        var child = FirstChild(row);
        for (var i = 0; i < children.Length; i++)
        {
            if (isObject)
            {
                child++;
            }

            children[i] = child;
            child = Next(child);
        }

        return children;
    }

    /// <summary>Reads a JSON number: whole numbers get their exact 64-bit integer beside the single-precision value.</summary>
    internal static (float Single, long Integer, bool Whole) ReadNumber(ReadOnlySpan<byte> text)
    {
        var single = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (text.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
        {
            return (single, integer, true);
        }

        var exact = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return Math.Floor(exact) == exact && exact >= -9223372036854775808d && exact < 9223372036854775808d
            ? (single, (long)exact, true)
            : (single, 0, false);
    }
}
