using System.Text;

namespace Zorvalide.Platform.Json;

/// <summary>
/// The fields of an object or the items of an array. Parsed members stay rows of their tape until
/// they are read; keys and values are materialised one by one and kept.
/// </summary>
internal sealed class JsonContainer
{
    /// <summary>Objects with at least this many fields get a key index on their first lookup.</summary>
    private const int IndexedFieldCount = 16;

    private readonly JsonTape? tape;
    private readonly bool isObject;
    private int[]? rows;
    private JsonValue?[] values;
    private string?[]? keys;
    private Dictionary<string, int>? index;

    private JsonContainer(JsonTape? tape, int[]? rows, bool isObject, int count)
    {
        this.tape = tape;
        this.rows = rows;
        values = new JsonValue?[count];
        this.isObject = isObject;
        Count = count;
    }

    internal int Count { get; private set; }

    /// <summary>Changes with every modification, so that walks can notice one.</summary>
    internal int Version { get; private set; }

    internal bool IsObject => isObject;

    /// <summary>The keys read or set so far; made on first need.</summary>
    private string?[] Keys => keys ??= new string?[values.Length];

    internal static JsonContainer FromTape(JsonTape tape, int row)
    {
        var children = tape.ChildRows(row);
        return new JsonContainer(tape, children, tape.KindOf(row) == RowKind.Object, children.Length);
    }

    internal static JsonContainer Create(bool isObject) => new(null, null, isObject, 0);

    internal JsonValue ValueAt(int i) => values[i] ??= new JsonValue(tape!, rows![i]);

    internal string KeyAt(int i) => Keys[i] ??= tape!.Text(rows![i] - 1);

    /// <summary>For writing without materialising: the tape and row of a member not read yet.</summary>
    internal bool TryGetUnreadValue(int i, out JsonTape unreadTape, out int row)
    {
        unreadTape = tape!;
        row = values[i] == null ? rows![i] : -1;
        return row >= 0;
    }

    /// <summary>The key of field <paramref name="i"/>: its text when set or read, else its raw bytes in the tape.</summary>
    internal string? KeyTextOrRaw(int i, out ReadOnlySpan<byte> raw)
    {
        var key = keys?[i];
        raw = key == null ? tape!.Span(rows![i] - 1) : default;
        return key;
    }

    /// <summary>The position of the last field named <paramref name="key"/>, or -1.</summary>
    internal int IndexOf(string key)
    {
        if (index == null && Count >= IndexedFieldCount)
        {
            var built = new Dictionary<string, int>(Count, StringComparer.Ordinal);
            for (var i = 0; i < Count; i++)
            {
                built[KeyAt(i)] = i;
            }

            index = built;
        }

        if (index != null)
        {
            return index.TryGetValue(key, out var found) ? found : -1;
        }

        var ascii = Ascii.IsValid(key);
        var needle = ascii ? default : Encoding.UTF8.GetBytes(key);
        var first = key.Length > 0 ? key[0] : '"';
        for (var i = Count - 1; i >= 0; i--)
        {
            var known = keys?[i];
            if (known != null)
            {
                if (string.Equals(known, key, StringComparison.Ordinal))
                {
                    return i;
                }

                continue;
            }

            var keyRow = rows![i] - 1;
            if (first < 0x80 && tape!.FirstKeyByte(keyRow) != first)
            {
                continue;
            }

            var raw = tape!.Span(keyRow);
            if (ascii ? Ascii.Equals(raw, key) : raw.SequenceEqual(needle))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Replaces the value of the last field named <paramref name="key"/> in place, or adds the field at the end.</summary>
    internal void Set(string key, JsonValue value)
    {
        var i = IndexOf(key);
        if (i >= 0)
        {
            values[i] = value;
            Changed();
            return;
        }

        Append(value);
        Keys[Count - 1] = key;
        index?.Add(key, Count - 1);
    }

    internal void Append(JsonValue value)
    {
        if (Count == values.Length)
        {
            var capacity = Math.Max(4, Count * 2);
            Array.Resize(ref values, capacity);
            if (keys != null)
            {
                Array.Resize(ref keys, capacity);
            }

            if (rows != null)
            {
                Array.Resize(ref rows, capacity);
            }
        }

        values[Count++] = value;
        Changed();
    }

    /// <summary>Removes every field named <paramref name="key"/>.</summary>
    internal bool Remove(string key)
    {
        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(KeyAt(i), key, StringComparison.Ordinal))
            {
                continue;
            }

            values[kept] = values[i];
            keys![kept] = keys[i];
            if (rows != null)
            {
                rows[kept] = rows[i];
            }

            kept++;
        }

        if (kept == Count)
        {
            return false;
        }

        Array.Clear(values, kept, Count - kept);
        Array.Clear(keys!, kept, Count - kept);
        Count = kept;
        index = null;
        Changed();
        return true;
    }

    private void Changed()
    {
        Version++;
        if (tape != null)
        {
            tape.Modified = true;
        }
    }
}
