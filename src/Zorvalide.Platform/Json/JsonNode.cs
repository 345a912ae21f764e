using System.Text;

namespace Zorvalide.Platform.Json;

/// <summary>
/// A value of a parsed document read straight from its bytes: nothing is made or kept, so reading a large
/// document this way costs no objects, and, the bytes never changing, it can be done from any thread.
/// Lookups and messages are those of <see cref="JsonValue"/>: with a key given twice the last counts.
/// </summary>
/// <remarks>A default node is an absent one (a field that is not there).</remarks>
public readonly struct JsonNode
{
    private readonly JsonTape? tape;
    private readonly int row;
    private readonly bool exists;

    internal JsonNode(JsonTape? tape, int row)
    {
        this.tape = tape;
        this.row = row;
        exists = true;
    }

    /// <summary>The node of <paramref name="value"/>: read in place when it belongs to a parsed document that was never
    /// changed, otherwise read from its text written anew.</summary>
    public static JsonNode Of(JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Tape is { Modified: false } tape)
        {
            return new JsonNode(tape, value.Row);
        }

        return value.Kind == JsonKind.None ? new JsonNode(null, 0) : new JsonNode(JsonTape.Parse(Encoding.UTF8.GetBytes(value.ToJson()), 0), 0);
    }

    /// <summary>False for a field that is not there.</summary>
    public bool Exists => exists;

    public JsonKind Kind => tape == null ? JsonKind.None : tape.JsonKindOf(row);

    /// <summary>The raw text; a <see cref="JsonDataException"/> when this is not a text.</summary>
    public string AsString
    {
        get
        {
            Expect(JsonKind.String, "a text");
            return tape!.Text(row);
        }
    }

    /// <summary>The raw text, as the element of <paramref name="known"/> it equals when there is one (no new string is made).</summary>
    public string AsStringOf(IReadOnlyList<string> known)
    {
        ArgumentNullException.ThrowIfNull(known);
        Expect(JsonKind.String, "a text");
        return tape!.TextOrKnown(row, known);
    }

    public float AsFloat
    {
        get
        {
            Expect(JsonKind.Number, "a number");
            return JsonTape.ReadSingle(tape!.Span(row));
        }
    }

    public bool AsBool
    {
        get
        {
            Expect(JsonKind.Bool, "a bool");
            return tape!.KindOf(row) == RowKind.True;
        }
    }

    /// <summary>The fields of an object in document order (none for anything else).</summary>
    public FieldWalk Fields => Kind == JsonKind.Object ? new FieldWalk(tape, row) : default;

    /// <summary>The items of an array in order (none for anything else).</summary>
    public ItemWalk Items => Kind == JsonKind.Array ? new ItemWalk(tape, row) : default;

    /// <summary>The last field named <paramref name="key"/>; an absent node when there is none or this is not an object.</summary>
    public JsonNode Field(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var found = default(JsonNode);
        var room = Encoding.UTF8.GetMaxByteCount(key.Length);
        Span<byte> needle = room <= 256 ? stackalloc byte[256] : new byte[room];
        needle = needle[..Encoding.UTF8.GetBytes(key, needle)];
        var plain = key.AsSpan().IndexOfAny('\\', '"') < 0;
        foreach (var field in Fields)
        {
            if (plain ? field.KeyIs(needle) : field.RawKey.SequenceEqual(needle))
            {
                found = field.Value;
            }
        }

        return found;
    }

    /// <summary>Fills <paramref name="values"/> with the last field of each name of <paramref name="names"/> (absent nodes for
    /// those not there), in one walk over the fields.</summary>
    public void Gather(JsonFieldSet names, Span<JsonNode> values)
    {
        ArgumentNullException.ThrowIfNull(names);
        values[..names.Count].Clear();
        var likely = 0;
        foreach (var field in Fields)
        {
            var i = field.IndexIn(names, likely);
            if (i >= 0)
            {
                values[i] = field.Value;
                likely = i + 1;
            }
        }
    }

    /// <summary>The field <paramref name="key"/>; a <see cref="JsonDataException"/> naming the key when it is absent.</summary>
    public JsonNode Require(string key)
    {
        ExpectObjectFor(key);
        var value = Field(key);
        return value.Exists ? value : throw new JsonDataException($"Missing field \"{key}\"");
    }

    /// <summary>A <see cref="JsonDataException"/>, as <see cref="Require"/> gives, when this is not an object.</summary>
    public void ExpectObjectFor(string key)
    {
        if (Kind != JsonKind.Object)
        {
            throw new JsonDataException($"Expected an object with the field \"{key}\" but found {Kind}");
        }
    }

    private void Expect(JsonKind expected, string description)
    {
        if (Kind != expected)
        {
            throw new JsonDataException($"Expected {description} but found {Kind}");
        }
    }

    /// <summary>One field of an object.</summary>
    public readonly struct Member
    {
        private readonly JsonTape tape;
        private readonly int keyRow;

        internal Member(JsonTape tape, int keyRow)
        {
            this.tape = tape;
            this.keyRow = keyRow;
        }

        /// <summary>The key's bytes as written between its quotes.</summary>
        public ReadOnlySpan<byte> RawKey => tape.Span(keyRow);

        public string Key => tape.Text(keyRow);

        /// <inheritdoc cref="JsonNode.AsStringOf"/>
        public string KeyAs(IReadOnlyList<string> known) => tape.TextOrKnown(keyRow, known);

        internal bool KeyIs(ReadOnlySpan<byte> name) => tape.KeyIs(keyRow, name);

        internal int IndexIn(JsonFieldSet names, int likely) => names.IndexOf(tape, keyRow, likely);

        public JsonNode Value => new(tape, keyRow + 1);
    }

    /// <summary>The walk over an object's fields.</summary>
    public struct FieldWalk
    {
        private readonly JsonTape? tape;
        private readonly int end;
        private int next;
        private int current;

        internal FieldWalk(JsonTape? tape, int row)
        {
            this.tape = tape;
            end = tape?.Next(row) ?? 0;
            next = JsonTape.FirstChild(row);
            current = -1;
        }

        public readonly Member Current => new(tape!, current);

        public readonly FieldWalk GetEnumerator() => this;

        public bool MoveNext()
        {
            if (tape == null || next >= end)
            {
                return false;
            }

            current = next;
            next = tape.Next(next + 1);
            return true;
        }
    }

    /// <summary>The walk over an array's items.</summary>
    public struct ItemWalk
    {
        private readonly JsonTape? tape;
        private readonly int end;
        private int next;
        private int current;

        internal ItemWalk(JsonTape? tape, int row)
        {
            this.tape = tape;
            end = tape?.Next(row) ?? 0;
            next = JsonTape.FirstChild(row);
            current = -1;
        }

        public readonly JsonNode Current => new(tape, current);

        public readonly ItemWalk GetEnumerator() => this;

        public bool MoveNext()
        {
            if (tape == null || next >= end)
            {
                return false;
            }

            current = next;
            next = tape.Next(next);
            return true;
        }
    }
}
