using System.Buffers;
using System.Globalization;
using System.Text;

namespace Zorvalide.Platform.Json;

/// <summary>Writes compact JSON as UTF-8, straight from the tape where nothing was read or changed.</summary>
internal sealed class JsonTextBuilder(int capacity)
{
    private static readonly SearchValues<char> NeedsCare = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000a\u000b\u000c\u000d\u000e\u000f"
        + "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f");

    private byte[] buffer = new byte[Math.Max(16, capacity)];
    private int length;

    public override string ToString() => Encoding.UTF8.GetString(buffer, 0, length);

    /// <summary>Refuses what could not be read back, and cycles: a container at <paramref name="depth"/> levels below the root.</summary>
    internal static void CheckDepth(int depth)
    {
        if (depth >= JsonTape.MaxDepth)
        {
            throw new JsonDataException($"Cannot write JSON nested deeper than {JsonTape.MaxDepth} levels");
        }
    }

    /// <summary>The value at <paramref name="row"/> and everything inside it.</summary>
    internal void WriteRow(JsonTape tape, int row, int depth)
    {
        switch (tape.KindOf(row))
        {
            case RowKind.Null:
                Ascii("null");
                break;
            case RowKind.True:
                Ascii("true");
                break;
            case RowKind.False:
                Ascii("false");
                break;
            case RowKind.Number:
                Bytes(tape.Span(row));
                break;
            case RowKind.String:
                QuotedRaw(tape.Span(row));
                break;
            case RowKind.Object:
            case RowKind.Array:
                CheckDepth(depth);
                var isObject = tape.KindOf(row) == RowKind.Object;
                Byte(isObject ? (byte)'{' : (byte)'[');
                var end = tape.Next(row);
                for (var child = JsonTape.FirstChild(row); child < end; child = tape.Next(child))
                {
                    if (child > JsonTape.FirstChild(row))
                    {
                        Byte((byte)',');
                    }

                    if (isObject)
                    {
                        QuotedRaw(tape.Span(child));
                        Byte((byte)':');
                        child++;
                    }

                    WriteRow(tape, child, depth + 1);
                }

                Byte(isObject ? (byte)'}' : (byte)']');
                break;
        }
    }

    /// <summary>A number made by code, as it reads back identical: a whole number as its integer, any other as the
    /// shortest text of its single-precision value. (A parsed number is written as its own text.)</summary>
    internal void Number(float single, long integer, bool whole)
    {
        int written;
        if (whole)
        {
            Reserve(20);
            integer.TryFormat(buffer.AsSpan(length), out written, default, CultureInfo.InvariantCulture);
        }
        else
        {
            Reserve(24);
            single.TryFormat(buffer.AsSpan(length), out written, "R", CultureInfo.InvariantCulture);
        }

        length += written;
    }

    /// <summary>Texts and keys read from a tape are valid JSON string content as they are.</summary>
    internal void QuotedRaw(ReadOnlySpan<byte> raw)
    {
        Reserve(raw.Length + 2);
        buffer[length++] = (byte)'"';
        raw.CopyTo(buffer.AsSpan(length));
        length += raw.Length;
        buffer[length++] = (byte)'"';
    }

    /// <summary>
    /// A raw text given by code: written as it is, except what would break the document: a quote or a
    /// backslash that starts no escape sequence is escaped, and so is a control character.
    /// </summary>
    internal void QuotedText(string raw)
    {
        Byte((byte)'"');
        var rest = raw.AsSpan();
        while (true)
        {
            var care = rest.IndexOfAny(NeedsCare);
            var plain = care < 0 ? rest : rest[..care];
            Reserve(Encoding.UTF8.GetMaxByteCount(plain.Length));
            length += Encoding.UTF8.GetBytes(plain, buffer.AsSpan(length));
            if (care < 0)
            {
                break;
            }

            var c = rest[care];
            var escapeLength = c == '\\' ? EscapeLength(rest[care..]) : 0;
            if (escapeLength > 0)
            {
                Reserve(escapeLength);
                length += Encoding.UTF8.GetBytes(rest.Slice(care, escapeLength), buffer.AsSpan(length));
                rest = rest[(care + escapeLength)..];
                continue;
            }

            Ascii(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => $"\\u{(int)c:x4}",
            });
            rest = rest[(care + 1)..];
        }

        Byte((byte)'"');
    }

    /// <summary>The length of the escape sequence <paramref name="text"/> starts with (it starts with a backslash), 0 when it is none.</summary>
    private static int EscapeLength(ReadOnlySpan<char> text)
    {
        if (text.Length < 2)
        {
            return 0;
        }

        switch (text[1])
        {
            case '"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't':
                return 2;
            case 'u' when text.Length >= 6 && char.IsAsciiHexDigit(text[2]) && char.IsAsciiHexDigit(text[3])
                                            && char.IsAsciiHexDigit(text[4]) && char.IsAsciiHexDigit(text[5]):
                return 6;
            default:
                return 0;
        }
    }

    internal void Byte(byte b)
    {
        Reserve(1);
        buffer[length++] = b;
    }

    internal void Ascii(string text)
    {
        Reserve(text.Length);
        foreach (var c in text)
        {
            buffer[length++] = (byte)c;
        }
    }

    internal void Bytes(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    private void Reserve(int more)
    {
        if (length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        }
    }
}
