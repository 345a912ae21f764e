using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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

    private static readonly SearchValues<byte> HexDigits = SearchValues.Create("0123456789abcdefABCDEF"u8);
    private static readonly SearchValues<byte> SimpleEscapes = SearchValues.Create("\"\\/bfnrt"u8);

    internal readonly byte[] Bytes;

    /// <summary>Set by the first change made to any value of the document, after which its bytes no longer tell its content.</summary>
    internal volatile bool Modified;
    private readonly int[][] chunks;

    private JsonTape(byte[] bytes, int[][] chunks)
    {
        Bytes = bytes;
        this.chunks = chunks;
    }

    /// <summary>Parses <paramref name="bytes"/>, which the tape then owns, from <paramref name="start"/> on.</summary>
    /// <remarks>A quick scan takes plain well-formed documents; whatever it does not take (an error, a nesting too
    /// deep) is parsed again by the runtime's reader, which gives the same table or the error with its position.</remarks>
    internal static JsonTape Parse(byte[] bytes, int start) => Scan(bytes, start) ?? Read(bytes, start);

    internal static JsonTape Read(byte[] bytes, int start)
    {
        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions { MaxDepth = MaxDepth });
        var rows = new RowWriter(bytes.Length - start);
        var chunk = rows.Chunk;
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
                    rows.Close(open[--depth], rows.RowAt(position));
                    continue;
                }

                if (position == chunk.Length)
                {
                    (chunk, position) = rows.MoreRoom();
                }

                chunk[position++] = start + (int)reader.TokenStartIndex;
                if (tokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    open[depth++] = rows.RowAt(position - 1);
                    if (position == chunk.Length)
                    {
                        (chunk, position) = rows.MoreRoom();
                    }

                    position++;
                }
            }

            return new JsonTape(bytes, rows.Chunks);
        }
        catch (JsonException e)
        {
            throw new JsonDataException(e.Message);
        }
    }

    /// <summary>The table of a well-formed document, or none at the first thing this scan does not take.</summary>
    /// <remarks>It takes less than the reader: whitespace, the literals, numbers in JSON's grammar, texts without
    /// control characters and with valid escapes; anything else is left to <see cref="Read"/>.</remarks>
    internal static JsonTape? Scan(byte[] bytes, int start)
    {
        var text = bytes.AsSpan();
        var rows = new RowWriter(bytes.Length - start);
        var chunk = rows.Chunk;
        var position = 0;
        Span<int> open = stackalloc int[MaxDepth + 1];
        Span<bool> inObject = stackalloc bool[MaxDepth + 1];
        var depth = 0;
        var at = SkipSpace(text, start);
        while (true)
        {
            // A value starts at "at".
            if (at >= text.Length)
            {
                return null;
            }

            if (position == chunk.Length)
            {
                (chunk, position) = rows.MoreRoom();
            }

            chunk[position++] = at;
            var first = text[at];
            if (first is (byte)'{' or (byte)'[')
            {
                if (depth == MaxDepth)
                {
                    return null;
                }

                open[depth] = rows.RowAt(position - 1);
                inObject[depth++] = first == (byte)'{';
                if (position == chunk.Length)
                {
                    (chunk, position) = rows.MoreRoom();
                }

                position++;
                at = SkipSpace(text, at + 1);
                if (at < text.Length && text[at] == (first == (byte)'{' ? (byte)'}' : (byte)']'))
                {
                    rows.Close(open[--depth], rows.RowAt(position));
                    at++;
                }
                else if (first == (byte)'{')
                {
                    if (position == chunk.Length)
                    {
                        (chunk, position) = rows.MoreRoom();
                    }

                    chunk[position++] = at;
                    at = KeyEnd(text, at);
                    if (at < 0)
                    {
                        return null;
                    }

                    continue;
                }
                else
                {
                    continue;
                }
            }
            else
            {
                at = first switch
                {
                    (byte)'"' => StringEnd(text, at),
                    (byte)'t' => Literal(text, at, "true"u8),
                    (byte)'f' => Literal(text, at, "false"u8),
                    (byte)'n' => Literal(text, at, "null"u8),
                    _ => NumberEnd(text, at),
                };
                if (at < 0)
                {
                    return null;
                }
            }

            // After a value: a comma and the next member, or the end of containers.
            while (true)
            {
                at = SkipSpace(text, at);
                if (depth == 0)
                {
                    return at == text.Length ? new JsonTape(bytes, rows.Chunks) : null;
                }

                if (at >= text.Length)
                {
                    return null;
                }

                var next = text[at];
                if (next == (byte)',')
                {
                    at = SkipSpace(text, at + 1);
                    if (inObject[depth - 1])
                    {
                        if (position == chunk.Length)
                        {
                            (chunk, position) = rows.MoreRoom();
                        }

                        chunk[position++] = at;
                        at = KeyEnd(text, at);
                        if (at < 0)
                        {
                            return null;
                        }
                    }

                    break;
                }

                if (next != (inObject[depth - 1] ? (byte)'}' : (byte)']'))
                {
                    return null;
                }

                rows.Close(open[--depth], rows.RowAt(position));
                at++;
            }
        }
    }

    /// <summary>Takes a key and its colon at <paramref name="at"/>; the position of its value, or -1.</summary>
    private static int KeyEnd(ReadOnlySpan<byte> text, int at)
    {
        if (at >= text.Length || text[at] != (byte)'"')
        {
            return -1;
        }

        at = StringEnd(text, at);
        if (at < 0)
        {
            return -1;
        }

        at = SkipSpace(text, at);
        return at < text.Length && text[at] == (byte)':' ? SkipSpace(text, at + 1) : -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SkipSpace(ReadOnlySpan<byte> text, int at)
    {
        while ((uint)at < (uint)text.Length && text[at] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
        {
            at++;
        }

        return at;
    }

    /// <summary>The position after the text whose opening quote is at <paramref name="at"/>, or -1.</summary>
    private static int StringEnd(ReadOnlySpan<byte> text, int at)
    {
        at++;
        while (true)
        {
            at = StringStop(text, at);
            if (at < 0)
            {
                return -1;
            }

            var found = text[at];
            if (found == (byte)'"')
            {
                return at + 1;
            }

            if (found != (byte)'\\' || at + 1 >= text.Length)
            {
                return -1;
            }

            var escaped = text[at + 1];
            if (escaped == (byte)'u')
            {
                if (at + 6 > text.Length || text.Slice(at + 2, 4).IndexOfAnyExcept(HexDigits) >= 0)
                {
                    return -1;
                }

                at += 6;
            }
            else if (SimpleEscapes.Contains(escaped))
            {
                at += 2;
            }
            else
            {
                return -1;
            }
        }
    }

    /// <summary>The position of the first quote, backslash or control character from <paramref name="at"/> on, or -1.</summary>
    /// <remarks>Its own loop rather than the runtime's searches: their wider vector paths are compiled only once the app
    /// runs, so a document parsed at the start would meet them unoptimised.</remarks>
    private static int StringStop(ReadOnlySpan<byte> text, int at)
    {
        if (Vector128.IsHardwareAccelerated)
        {
            ref var first = ref MemoryMarshal.GetReference(text);
            var quote = Vector128.Create((byte)'"');
            var backslash = Vector128.Create((byte)'\\');
            var space = Vector128.Create((byte)' ');
            for (; at <= text.Length - Vector128<byte>.Count; at += Vector128<byte>.Count)
            {
                var bytes = Vector128.LoadUnsafe(ref first, (nuint)at);
                var stops = Vector128.Equals(bytes, quote) | Vector128.Equals(bytes, backslash) | Vector128.LessThan(bytes, space);
                var mask = stops.ExtractMostSignificantBits();
                if (mask != 0)
                {
                    return at + BitOperations.TrailingZeroCount(mask);
                }
            }
        }

        for (; at < text.Length; at++)
        {
            if (text[at] is (byte)'"' or (byte)'\\' or < (byte)' ')
            {
                return at;
            }
        }

        return -1;
    }

    private static int Literal(ReadOnlySpan<byte> text, int at, ReadOnlySpan<byte> literal) =>
        text[at..].StartsWith(literal) ? at + literal.Length : -1;

    /// <summary>The position after the number at <paramref name="at"/> in JSON's grammar, or -1.</summary>
    private static int NumberEnd(ReadOnlySpan<byte> text, int at)
    {
        if (text[at] == (byte)'-')
        {
            at++;
        }

        if (at >= text.Length || !char.IsAsciiDigit((char)text[at]))
        {
            return -1;
        }

        if (text[at] == (byte)'0')
        {
            at++;
        }
        else
        {
            at = Digits(text, at);
        }

        if (at < text.Length && text[at] == (byte)'.')
        {
            var fraction = Digits(text, at + 1);
            if (fraction == at + 1)
            {
                return -1;
            }

            at = fraction;
        }

        if (at < text.Length && text[at] is (byte)'e' or (byte)'E')
        {
            at++;
            if (at < text.Length && text[at] is (byte)'+' or (byte)'-')
            {
                at++;
            }

            var exponent = Digits(text, at);
            if (exponent == at)
            {
                return -1;
            }

            at = exponent;
        }

        return at;
    }

    private static int Digits(ReadOnlySpan<byte> text, int at)
    {
        while ((uint)at < (uint)text.Length && char.IsAsciiDigit((char)text[at]))
        {
            at++;
        }

        return at;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int At(int row) => chunks[row >> ChunkShift][row & ChunkMask];

    /// <summary>The kind of the value at <paramref name="row"/> (not of a key row).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    /// <summary>The document kind of the value at <paramref name="row"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal JsonKind JsonKindOf(int row) => KindOf(row) switch
    {
        RowKind.Null => JsonKind.Null,
        RowKind.False or RowKind.True => JsonKind.Bool,
        RowKind.Number => JsonKind.Number,
        RowKind.String => JsonKind.String,
        RowKind.Object => JsonKind.Object,
        _ => JsonKind.Array,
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
            // A parsed number is in JSON's grammar: its end is found.
            return rest[..NumberEnd(rest, 0)];
        }

        // A parsed text holds no control character: its first stop is its closing quote or an escape.
        var at = start + 1;
        while (true)
        {
            at = StringStop(Bytes, at);
            if (Bytes[at] == (byte)'"')
            {
                return Bytes.AsSpan(start + 1, at - start - 1);
            }

            at += 2;
        }
    }

    /// <summary>The first byte of a key row's text, or its closing quote when it is empty; a quick filter for lookups.</summary>
    internal byte FirstKeyByte(int row) => Bytes[At(row) + 1];

    internal string Text(int row) => Encoding.UTF8.GetString(Span(row));

    internal string TextOrKnown(int row, IReadOnlyList<string> known)
    {
        var raw = Span(row);
        for (var i = 0; i < known.Count; i++)
        {
            if (Ascii.Equals(raw, known[i]))
            {
                return known[i];
            }
        }

        return Encoding.UTF8.GetString(raw);
    }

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

    /// <summary>The single-precision value of a JSON number; up to nine digits without sign, fraction or exponent are read directly,
    /// which rounds as parsing does.</summary>
    internal static float ReadSingle(ReadOnlySpan<byte> text)
    {
        if (text.Length is > 0 and <= 9)
        {
            var whole = 0;
            foreach (var digit in text)
            {
                if ((uint)(digit - '0') > 9)
                {
                    return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                }

                whole = (whole * 10) + digit - '0';
            }

            return whole;
        }

        return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the key at <paramref name="row"/> is written as exactly <paramref name="name"/>, which holds no backslash or quote.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool KeyIs(int row, ReadOnlySpan<byte> name) => KeyIs(FromKey(row), name);

    /// <summary>The bytes of the document from the first of the key at <paramref name="row"/> on, to compare the key with
    /// several names.</summary>
    internal ReadOnlySpan<byte> FromKey(int row) => Bytes.AsSpan(At(row) + 1);

    /// <summary>Whether the key that <paramref name="fromKey"/> starts with is written as exactly <paramref name="name"/>,
    /// which holds no backslash or quote.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool KeyIs(ReadOnlySpan<byte> fromKey, ReadOnlySpan<byte> name) =>
        fromKey.Length > name.Length && fromKey[name.Length] == (byte)'"' && fromKey.StartsWith(name);

    /// <summary>Reads a JSON number: whole numbers get their exact 64-bit integer beside the single-precision value.</summary>
    internal static (float Single, long Integer, bool Whole) ReadNumber(ReadOnlySpan<byte> text)
    {
        var single = ReadSingle(text);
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

    /// <summary>The table while a parse fills it. The parse keeps the chunk being filled and its position in locals,
    /// and comes here only when the chunk is full or for the row numbers of containers.</summary>
    private sealed class RowWriter
    {
        private int chunkIndex;

        internal RowWriter(int length)
        {
            Chunks = new int[1 + (length >> 21)][];
            Chunks[0] = GC.AllocateUninitializedArray<int>(Math.Clamp(length / 12, 16, ChunkLength));
        }

        internal int[][] Chunks { get; private set; }

        /// <summary>The chunk being filled.</summary>
        internal int[] Chunk => Chunks[chunkIndex];

        /// <summary>The row number of <paramref name="position"/> in the chunk being filled.</summary>
        internal int RowAt(int position) => (chunkIndex << ChunkShift) + position;

        /// <summary>Writes the span of the container at row <paramref name="container"/>, which ends before row <paramref name="end"/>.</summary>
        internal void Close(int container, int end) =>
            Chunks[(container + 1) >> ChunkShift][(container + 1) & ChunkMask] = end - container;

        /// <summary>Room for more rows, once the chunk being filled is full: the first chunk doubles up to the full size,
        /// then full chunks follow. Gives the chunk to fill and the position to fill it from.</summary>
        internal (int[] Chunk, int Position) MoreRoom()
        {
            var full = Chunks[chunkIndex];
            if (chunkIndex == 0 && full.Length < ChunkLength)
            {
                var larger = GC.AllocateUninitializedArray<int>(Math.Min(ChunkLength, full.Length * 2));
                full.CopyTo(larger, 0);
                Chunks[0] = larger;
                return (larger, full.Length);
            }

            if (++chunkIndex == Chunks.Length)
            {
                var more = Chunks;
                Array.Resize(ref more, Chunks.Length * 2);
                Chunks = more;
            }

            return (Chunks[chunkIndex] = GC.AllocateUninitializedArray<int>(ChunkLength), 0);
        }
    }
}
