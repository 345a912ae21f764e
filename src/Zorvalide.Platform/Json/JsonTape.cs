using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Zorvalide.Platform.Json;

/// <summary>
/// A parsed JSON text: its UTF-8 bytes and one row of three integers per token (property names
/// included, container ends left out). Values are read from the rows only when asked for.
/// </summary>
/// <remarks>
/// Row layout: [0] byte offset of the token (for texts and keys: of the first byte after the quote),
/// [1] byte length of a scalar or the number of fields/items of a container,
/// [2] the <see cref="RowKind"/> in the low 3 bits and, for containers, the rows they span (their own
/// row included) in the bits above.
/// </remarks>
internal sealed class JsonTape
{
    internal const int MaxDepth = 1024;

    private const int KindBits = 3;
    private const int KindMask = (1 << KindBits) - 1;

    internal readonly byte[] Bytes;
    private readonly int[] rows;

    private JsonTape(byte[] bytes, int[] rows)
    {
        Bytes = bytes;
        this.rows = rows;
    }

    /// <summary>Parses <paramref name="bytes"/>, which the tape then owns, from <paramref name="start"/> on.</summary>
    internal static JsonTape Parse(byte[] bytes, int start)
    {
        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions { MaxDepth = MaxDepth });
        var rented = ArrayPool<int>.Shared.Rent(Math.Max(96, (bytes.Length - start) / 2));
        Span<int> open = stackalloc int[MaxDepth + 1];
        var depth = 0;
        var used = 0;
        var inArray = false;
        try
        {
            while (reader.Read())
            {
                if (used + 3 > rented.Length)
                {
                    rented = Grow(rented, used);
                }

                var tokenType = reader.TokenType;
                if (tokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    var containerRow = open[--depth];
                    rented[containerRow + 2] |= (used - containerRow) / 3 << KindBits;
                    inArray = depth > 0 && (rented[open[depth - 1] + 2] & KindMask) == (int)RowKind.Array;
                    continue;
                }

                if (inArray || tokenType == JsonTokenType.PropertyName)
                {
                    rented[open[depth - 1] + 1]++;
                }

                var offset = start + (int)reader.TokenStartIndex;
                switch (tokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        rented[used] = offset;
                        rented[used + 1] = 0;
                        inArray = tokenType == JsonTokenType.StartArray;
                        rented[used + 2] = (int)(inArray ? RowKind.Array : RowKind.Object);
                        open[depth++] = used;
                        break;
                    case JsonTokenType.PropertyName:
                    case JsonTokenType.String:
                        rented[used] = offset + 1;
                        rented[used + 1] = reader.ValueSpan.Length;
                        rented[used + 2] = (int)(tokenType == JsonTokenType.String ? RowKind.String : RowKind.Key);
                        break;
                    case JsonTokenType.Number:
                        rented[used] = offset;
                        rented[used + 1] = reader.ValueSpan.Length;
                        rented[used + 2] = (int)RowKind.Number;
                        break;
                    default:
                        rented[used] = offset;
                        rented[used + 1] = 0;
                        rented[used + 2] = (int)(tokenType switch
                        {
                            JsonTokenType.True => RowKind.True,
                            JsonTokenType.False => RowKind.False,
                            _ => RowKind.Null,
                        });
                        break;
                }

                used += 3;
            }

            var exact = GC.AllocateUninitializedArray<int>(used);
            rented.AsSpan(0, used).CopyTo(exact);
            return new JsonTape(bytes, exact);
        }
        catch (JsonException e)
        {
            throw new JsonDataException(e.Message);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(rented);
        }
    }

    private static int[] Grow(int[] rented, int used)
    {
        var larger = ArrayPool<int>.Shared.Rent(rented.Length * 2);
        rented.AsSpan(0, used).CopyTo(larger);
        ArrayPool<int>.Shared.Return(rented);
        return larger;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal RowKind KindOf(int row) => (RowKind)(rows[row * 3 + 2] & KindMask);

    /// <summary>Fields of an object row, items of an array row.</summary>
    internal int CountOf(int row) => rows[row * 3 + 1];

    /// <summary>The row after <paramref name="row"/>'s value and everything inside it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Next(int row)
    {
        var packed = rows[row * 3 + 2];
        return (packed & KindMask) >= (int)RowKind.Object ? row + (packed >> KindBits) : row + 1;
    }

    /// <summary>The raw bytes of a text, key or number row (between the quotes for texts and keys).</summary>
    internal ReadOnlySpan<byte> Span(int row) => Bytes.AsSpan(rows[row * 3], rows[row * 3 + 1]);

    internal string Text(int row) => Encoding.UTF8.GetString(Span(row));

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
