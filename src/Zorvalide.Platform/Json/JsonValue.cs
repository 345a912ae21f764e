namespace Zorvalide.Platform.Json;

/// <summary>
/// A JSON value. Objects keep their fields in document order; texts hold exactly the characters
/// written between their quotes (escapes are not decoded); numbers are single precision, with a
/// 64-bit integer beside whole ones so that writing and reading back is exact.
/// </summary>
public sealed class JsonValue
{
    public static JsonValue Parse(string text) => throw new NotImplementedException();

    public static JsonValue Parse(ReadOnlySpan<byte> utf8) => throw new NotImplementedException();

    public static JsonValue Empty() => throw new NotImplementedException();

    public static JsonValue NewObject() => throw new NotImplementedException();

    public static JsonValue NewArray() => throw new NotImplementedException();

    /// <summary>A text value holding <paramref name="raw"/> as written (no escaping is applied or decoded).</summary>
    public static JsonValue FromString(string raw) => throw new NotImplementedException();

    public static JsonValue FromNumber(float value) => throw new NotImplementedException();

    public static JsonValue FromInteger(long value) => throw new NotImplementedException();

    public static JsonValue FromBool(bool value) => throw new NotImplementedException();

    public static JsonValue Null() => throw new NotImplementedException();

    public JsonKind Kind => throw new NotImplementedException();

    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;
    public bool IsString => Kind == JsonKind.String;
    public bool IsNumber => Kind == JsonKind.Number;
    public bool IsBool => Kind == JsonKind.Bool;

    /// <summary>Field lookup: none when the key is absent or this is not an object. Setting adds the
    /// field at the end or replaces its value in place.</summary>
    public JsonValue? this[string key]
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public JsonValue this[int index] => throw new NotImplementedException();

    /// <summary>Fields of an object or items of an array; 0 for anything else.</summary>
    public int Count => throw new NotImplementedException();

    /// <summary>The fields of an object in document order (empty for anything else).</summary>
    public IEnumerable<KeyValuePair<string, JsonValue>> Fields => throw new NotImplementedException();

    /// <summary>The items of an array in order (empty for anything else).</summary>
    public IEnumerable<JsonValue> Items => throw new NotImplementedException();

    public void Add(JsonValue item) => throw new NotImplementedException();

    public bool Remove(string key) => throw new NotImplementedException();

    /// <summary>The field <paramref name="key"/>; a <see cref="JsonDataException"/> naming the key when it is absent.</summary>
    public JsonValue Require(string key) => throw new NotImplementedException();

    /// <summary>The raw text; a <see cref="JsonDataException"/> when this is not a text.</summary>
    public string AsString => throw new NotImplementedException();

    public float AsFloat => throw new NotImplementedException();

    /// <summary>The exact integer of a whole number, else the single-precision value truncated toward zero.</summary>
    public long AsLong => throw new NotImplementedException();

    public bool AsBool => throw new NotImplementedException();

    /// <summary>The compact JSON text of this value.</summary>
    public string ToJson() => throw new NotImplementedException();

    public override string ToString() => ToJson();
}
