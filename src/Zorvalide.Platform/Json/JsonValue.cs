using System.Text;

namespace Zorvalide.Platform.Json;

/// <summary>
/// A JSON value. Objects keep their fields in document order; texts hold exactly the characters
/// written between their quotes (escapes are not decoded); numbers are single precision, with a
/// 64-bit integer beside whole ones so that writing and reading back is exact. A parsed number is
/// written back as its own text; one made by code as the shortest text that reads back the same.
/// </summary>
/// <remarks>
/// A parsed document keeps its UTF-8 bytes and a table of its tokens; texts, numbers and the members
/// of objects and arrays are read from it only when asked for, and kept, so a lookup gives the same
/// value object each time and changes made through it are part of the document. When an object has
/// the same key more than once, lookups see the last of them. <see cref="Empty"/> writes as the empty
/// text, and an empty (or blank) text parses as <see cref="Empty"/>; inside an object or array it is
/// written as null. Reading members builds that state lazily, so a value must not be used from two
/// threads at once, not even for reading.
/// </remarks>
public sealed class JsonValue
{
    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    private readonly JsonKind kind;
    private readonly JsonTape? tape;
    private readonly int row;

    /// <summary>The text of a text value, or the <see cref="JsonContainer"/> of an object or array, once made.</summary>
    private object? payload;

    private long integer;
    private float single;
    private NumberState numberState;

    private JsonValue(JsonKind kind)
    {
        this.kind = kind;
    }

    internal JsonValue(JsonTape tape, int row)
    {
        this.tape = tape;
        this.row = row;
        kind = tape.JsonKindOf(row);
        if (kind == JsonKind.Bool)
        {
            integer = tape.KindOf(row) == RowKind.True ? 1 : 0;
        }
    }

    private enum NumberState : byte
    {
        Unread,
        Fractional,
        Whole,
    }

    public static JsonValue Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ParseOwned(Encoding.UTF8.GetBytes(text));
    }

    public static JsonValue Parse(ReadOnlySpan<byte> utf8)
    {
        var copy = GC.AllocateUninitializedArray<byte>(utf8.Length);
        utf8.CopyTo(copy);
        return ParseOwned(copy);
    }

    /// <summary>Parses a document of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="JsonDataException">The document is longer, or is no JSON.</exception>
    public static JsonValue Parse(ReadOnlySpan<byte> utf8, int maxBytes)
    {
        CheckLength(utf8.Length, maxBytes);
        return Parse(utf8);
    }

    /// <summary>Parses a document of at most <paramref name="maxBytes"/> bytes without copying it: the document reads
    /// <paramref name="utf8"/> from then on, so nothing may change the array after.</summary>
    /// <exception cref="JsonDataException">The document is longer, or is no JSON.</exception>
    public static JsonValue ParseInPlace(byte[] utf8, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        CheckLength(utf8.Length, maxBytes);
        return ParseOwned(utf8);
    }

    /// <summary>Reads and parses the file at <paramref name="path"/>, refusing it unread when it holds more than
    /// <paramref name="maxBytes"/> bytes, and reading no more than that from a file that grows meanwhile.</summary>
    /// <exception cref="JsonDataException">The file is longer, or is no JSON.</exception>
    public static JsonValue ParseFile(string path, int maxBytes)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        CheckLength(file.Length, maxBytes);
        var bytes = GC.AllocateUninitializedArray<byte>((int)file.Length);
        var count = file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (count < bytes.Length || file.ReadByte() >= 0)
        {
            throw new JsonDataException($"The JSON file {path} changed while it was read");
        }
        return ParseOwned(bytes);
    }

    private static void CheckLength(long length, int maxBytes)
    {
        if (length > maxBytes)
        {
            throw new JsonDataException($"The JSON document holds {length} bytes, more than the {maxBytes} taken");
        }
    }

    private static JsonValue ParseOwned(byte[] utf8)
    {
        var start = utf8.AsSpan().StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0;
        if (utf8.AsSpan(start).IndexOfAnyExcept(" \t\r\n"u8) < 0)
        {
            return Empty();
        }

        return new JsonValue(JsonTape.Parse(utf8, start), 0);
    }

    public static JsonValue Empty() => new(JsonKind.None);

    public static JsonValue NewObject() => new(JsonKind.Object) { payload = JsonContainer.Create(isObject: true) };

    public static JsonValue NewArray() => new(JsonKind.Array) { payload = JsonContainer.Create(isObject: false) };

    /// <summary>A text value holding <paramref name="raw"/> as written (no escaping is applied or decoded).</summary>
    /// <remarks>Writing keeps the document valid: a quote or backslash that starts no escape sequence, and a
    /// control character, are written escaped.</remarks>
    public static JsonValue FromString(string raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        return new JsonValue(JsonKind.String) { payload = raw };
    }

    /// <summary>A number; a whole <paramref name="value"/> within the 64-bit range also gets its integer.</summary>
    /// <exception cref="ArgumentOutOfRangeException">NaN or an infinity, which JSON cannot hold.</exception>
    public static JsonValue FromNumber(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "JSON numbers are finite");
        }

        var whole = MathF.Truncate(value) == value && value >= -9223372036854775808f && value < 9223372036854775808f;
        return new JsonValue(JsonKind.Number)
        {
            single = value,
            integer = whole ? (long)value : 0,
            numberState = whole ? NumberState.Whole : NumberState.Fractional,
        };
    }

    public static JsonValue FromInteger(long value) =>
        new(JsonKind.Number) { single = value, integer = value, numberState = NumberState.Whole };

    public static JsonValue FromBool(bool value) => new(JsonKind.Bool) { integer = value ? 1 : 0 };

    public static JsonValue Null() => new(JsonKind.Null);

    public JsonKind Kind => kind;

    /// <summary>The parsed document this value was read from, or none for a value made by code.</summary>
    internal JsonTape? Tape => tape;

    internal int Row => row;

    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;
    public bool IsString => Kind == JsonKind.String;
    public bool IsNumber => Kind == JsonKind.Number;
    public bool IsBool => Kind == JsonKind.Bool;

    /// <summary>Field lookup: none when the key is absent or this is not an object. Setting adds the
    /// field at the end or replaces its value in place.</summary>
    /// <remarks>Setting none stores a JSON null; setting on anything but an object is a <see cref="JsonDataException"/>.</remarks>
    public JsonValue? this[string key]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(key);
            if (kind != JsonKind.Object)
            {
                return null;
            }

            var fields = Container;
            var i = fields.IndexOf(key);
            return i < 0 ? null : fields.ValueAt(i);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            Expect(JsonKind.Object, "an object");
            Container.Set(key, value ?? Null());
        }
    }

    /// <exception cref="JsonDataException">This is not an array.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is outside the items.</exception>
    public JsonValue this[int index]
    {
        get
        {
            Expect(JsonKind.Array, "an array");
            var items = Container;
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, items.Count);
            return items.ValueAt(index);
        }
    }

    /// <summary>The field at <paramref name="index"/> of this object, in document order.</summary>
    /// <exception cref="JsonDataException">This is not an object.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is outside the fields.</exception>
    public KeyValuePair<string, JsonValue> FieldAt(int index)
    {
        Expect(JsonKind.Object, "an object");
        var fields = Container;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, fields.Count);
        return new KeyValuePair<string, JsonValue>(fields.KeyAt(index), fields.ValueAt(index));
    }

    /// <summary>Fields of an object or items of an array; 0 for anything else.</summary>
    public int Count => kind is JsonKind.Object or JsonKind.Array ? Container.Count : 0;

    /// <summary>The fields of an object in document order (empty for anything else).</summary>
    public IEnumerable<KeyValuePair<string, JsonValue>> Fields => kind == JsonKind.Object ? WalkFields(Container) : [];

    /// <summary>The items of an array in order (empty for anything else).</summary>
    public IEnumerable<JsonValue> Items => kind == JsonKind.Array ? WalkItems(Container) : [];

    /// <summary>Appends <paramref name="item"/> to this array; a <see cref="JsonDataException"/> when this is not an array.</summary>
    public void Add(JsonValue item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Expect(JsonKind.Array, "an array");
        Container.Append(item);
    }

    /// <summary>Removes every field named <paramref name="key"/>; false when there was none or this is not an object.</summary>
    public bool Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return kind == JsonKind.Object && Container.Remove(key);
    }

    /// <summary>The field <paramref name="key"/>; a <see cref="JsonDataException"/> naming the key when it is absent.</summary>
    public JsonValue Require(string key)
    {
        if (kind != JsonKind.Object)
        {
            throw new JsonDataException($"Expected an object with the field \"{key}\" but found {kind}");
        }

        return this[key] ?? throw new JsonDataException($"Missing field \"{key}\"");
    }

    /// <summary>The raw text; a <see cref="JsonDataException"/> when this is not a text.</summary>
    public string AsString
    {
        get
        {
            Expect(JsonKind.String, "a text");
            return (string)(payload ??= tape!.Text(row));
        }
    }

    public float AsFloat
    {
        get
        {
            ReadNumber();
            return single;
        }
    }

    /// <summary>The exact integer of a whole number, else the single-precision value truncated toward zero.</summary>
    public long AsLong
    {
        get
        {
            ReadNumber();
            return numberState == NumberState.Whole ? integer : (long)single;
        }
    }

    public bool AsBool
    {
        get
        {
            Expect(JsonKind.Bool, "a bool");
            return integer != 0;
        }
    }

    /// <summary>The compact JSON text of this value.</summary>
    public string ToJson()
    {
        if (kind == JsonKind.None)
        {
            return "";
        }

        var builder = new JsonTextBuilder(tape == null ? 256 : Math.Min(tape.Bytes.Length, 1 << 20));
        WriteTo(builder, 0);
        return builder.ToString();
    }

    public override string ToString() => ToJson();

    internal void WriteTo(JsonTextBuilder builder, int depth)
    {
        switch (kind)
        {
            case JsonKind.None:
            case JsonKind.Null:
                builder.Ascii("null");
                break;
            case JsonKind.Bool:
                builder.Ascii(integer != 0 ? "true" : "false");
                break;
            case JsonKind.Number when tape != null:
                builder.Bytes(tape.Span(row));
                break;
            case JsonKind.Number:
                builder.Number(single, integer, numberState == NumberState.Whole);
                break;
            case JsonKind.String when tape != null:
                builder.QuotedRaw(tape.Span(row));
                break;
            case JsonKind.String:
                builder.QuotedText((string)payload!);
                break;
            default:
                if (payload is JsonContainer container)
                {
                    WriteContainer(builder, container, depth);
                }
                else
                {
                    builder.WriteRow(tape!, row, depth);
                }

                break;
        }
    }

    private static void WriteContainer(JsonTextBuilder builder, JsonContainer container, int depth)
    {
        JsonTextBuilder.CheckDepth(depth);
        builder.Byte(container.IsObject ? (byte)'{' : (byte)'[');
        for (var i = 0; i < container.Count; i++)
        {
            if (i > 0)
            {
                builder.Byte((byte)',');
            }

            if (container.IsObject)
            {
                var key = container.KeyTextOrRaw(i, out var raw);
                if (key == null)
                {
                    builder.QuotedRaw(raw);
                }
                else
                {
                    builder.QuotedText(key);
                }

                builder.Byte((byte)':');
            }

            if (container.TryGetUnreadValue(i, out var unreadTape, out var unreadRow))
            {
                builder.WriteRow(unreadTape, unreadRow, depth + 1);
            }
            else
            {
                container.ValueAt(i).WriteTo(builder, depth + 1);
            }
        }

        builder.Byte(container.IsObject ? (byte)'}' : (byte)']');
    }

    private JsonContainer Container => (JsonContainer)(payload ??= JsonContainer.FromTape(tape!, row));

    private static IEnumerable<KeyValuePair<string, JsonValue>> WalkFields(JsonContainer fields)
    {
        var version = fields.Version;
        for (var i = 0; i < fields.Count; i++)
        {
            yield return new KeyValuePair<string, JsonValue>(fields.KeyAt(i), fields.ValueAt(i));
            CheckUnchanged(fields, version);
        }
    }

    private static IEnumerable<JsonValue> WalkItems(JsonContainer items)
    {
        var version = items.Version;
        for (var i = 0; i < items.Count; i++)
        {
            yield return items.ValueAt(i);
            CheckUnchanged(items, version);
        }
    }

    private static void CheckUnchanged(JsonContainer container, int version)
    {
        if (container.Version != version)
        {
            throw new InvalidOperationException("The JSON value was changed while its members were walked");
        }
    }

    private void ReadNumber()
    {
        Expect(JsonKind.Number, "a number");
        if (numberState == NumberState.Unread)
        {
            var (value, whole, isWhole) = JsonTape.ReadNumber(tape!.Span(row));
            single = value;
            integer = whole;
            numberState = isWhole ? NumberState.Whole : NumberState.Fractional;
        }
    }

    private void Expect(JsonKind expected, string description)
    {
        if (kind != expected)
        {
            throw new JsonDataException($"Expected {description} but found {kind}");
        }
    }
}
