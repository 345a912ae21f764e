using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Zorvalide.Platform.Json;

/// <summary>
/// A parsed JSON text: its UTF-8 bytes and one row of two integers per token (property names
/// included, container ends left out). Values are read from the rows only when asked for.
/// </summary>
/// <remarks>
/// Row layout: [0] byte offset of the token (for texts and keys: of the first byte after the quote),
/// [1] the <see cref="RowKind"/> in the low 3 bits and above them the byte length of a scalar, or the
/// rows a container spans (its own row included). Rows live in chunks of equal size, so that a large
/// document is never copied to grow its table; only the first chunk starts small.
/// </remarks>
internal sealed class JsonTape
{
    internal const int MaxDepth = 1024;

    /// <summary>Lengths and row spans must fit beside the kind in one integer.</summary>
    internal const int MaxBytes = int.MaxValue >> KindBits;

    private const int KindBits = 3;
    private const int KindMask = (1 << KindBits) - 1;
    private const int ChunkShift = 16;
    private const int ChunkRows = 1 << ChunkShift;
    private const int RowMask = ChunkRows - 1;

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
        if (bytes.Length > MaxBytes)
        {
            throw new JsonDataException($"JSON texts are limited to {MaxBytes} bytes, this one has {bytes.Length}");
        }

        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions { MaxDepth = MaxDepth });
        var chunks = new int[1 + (bytes.Length >> 20)][];
        var chunk = GC.AllocateUninitializedArray<int>(2 * Math.Clamp((bytes.Length - start) / 8, 16, ChunkRows));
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
                    var containerRow = open[--depth];
                    var span = (chunkIndex << ChunkShift) + (position >> 1) - containerRow;
                    chunks[containerRow >> ChunkShift][((containerRow & RowMask) << 1) + 1] |= span << KindBits;
                    continue;
                }

                if (position == chunk.Length)
                {
                    chunk = MoreRows(ref chunks, ref chunkIndex, ref position);
                }

                var offset = start + (int)reader.TokenStartIndex;
                switch (tokenType)
                {
                    case JsonTokenType.StartObject:
                        chunk[position] = offset;
                        chunk[position + 1] = (int)RowKind.Object;
                        open[depth++] = (chunkIndex << ChunkShift) + (position >> 1);
                        break;
                    case JsonTokenType.StartArray:
                        chunk[position] = offset;
                        chunk[position + 1] = (int)RowKind.Array;
                        open[depth++] = (chunkIndex << ChunkShift) + (position >> 1);
                        break;
                    case JsonTokenType.PropertyName:
                        chunk[position] = offset + 1;
                        chunk[position + 1] = (int)RowKind.Key | reader.ValueSpan.Length << KindBits;
                        break;
                    case JsonTokenType.String:
                        chunk[position] = offset + 1;
                        chunk[position + 1] = (int)RowKind.String | reader.ValueSpan.Length << KindBits;
                        break;
                    case JsonTokenType.Number:
                        chunk[position] = offset;
                        chunk[position + 1] = (int)RowKind.Number | reader.ValueSpan.Length << KindBits;
                        break;
                    case JsonTokenType.True:
                        chunk[position] = offset;
                        chunk[position + 1] = (int)RowKind.True;
                        break;
                    case JsonTokenType.False:
                        chunk[position] = offset;
                        chunk[position + 1] = (int)RowKind.False;
                        break;
                    default:
                        chunk[position] = offset;
                        chunk[position + 1] = (int)RowKind.Null;
                        break;
                }

                position += 2;
            }

            return new JsonTape(bytes, chunks);
        }
        catch (JsonException e)
        {
            throw new JsonDataException(e.Message);
        }
    }

    /// <summary>Room for more rows: the first chunk doubles up to the full size, then full chunks follow.</summary>
    private static int[] MoreRows(ref int[][] chunks, ref int chunkIndex, ref int position)
    {
        if (chunkIndex == 0 && chunks[0].Length < 2 * ChunkRows)
        {
            var larger = GC.AllocateUninitializedArray<int>(Math.Min(2 * ChunkRows, chunks[0].Length * 2));
            chunks[0].CopyTo(larger, 0);
            chunks[0] = larger;
            return larger;
        }

        if (++chunkIndex == chunks.Length)
        {
            Array.Resize(ref chunks, chunks.Length * 2);
        }

        position = 0;
        return chunks[chunkIndex] = GC.AllocateUninitializedArray<int>(2 * ChunkRows);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Packed(int row) => chunks[row >> ChunkShift][((row & RowMask) << 1) + 1];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal RowKind KindOf(int row) => (RowKind)(Packed(row) & KindMask);

    /// <summary>The row after <paramref name="row"/>'s value and everything inside it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Next(int row)
    {
        var packed = Packed(row);
        return (packed & KindMask) >= (int)RowKind.Object ? row + (packed >> KindBits) : row + 1;
    }

    /// <summary>The raw bytes of a text, key or number row (between the quotes for texts and keys).</summary>
    internal ReadOnlySpan<byte> Span(int row)
    {
        var chunk = chunks[row >> ChunkShift];
        var at = (row & RowMask) << 1;
        return Bytes.AsSpan(chunk[at], chunk[at + 1] >> KindBits);
    }

    internal string Text(int row) => Encoding.UTF8.GetString(Span(row));

    /// <summary>Fields of an object row, items of an array row.</summary>
    internal int CountOf(int row)
    {
        var end = Next(row);
        var rows = 0;
        for (var child = row + 1; child < end; child = Next(child))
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
        var child = row + 1;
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
