using System.Text;

namespace Zorvalide.Platform.Json;

/// <summary>The names of the fields that <see cref="JsonNode.Gather"/> picks out of an object, made once.</summary>
public sealed class JsonFieldSet
{
    private readonly byte[][] names;

    /// <exception cref="ArgumentException">A name holds a backslash or a quote (keys are compared as written), or is given twice.</exception>
    public JsonFieldSet(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (names.Any(name => name.AsSpan().IndexOfAny('\\', '"') >= 0))
        {
            throw new ArgumentException("Field names are compared as written, without a backslash or quote", nameof(names));
        }
        if (names.Distinct(StringComparer.Ordinal).Count() != names.Length)
        {
            throw new ArgumentException("Field names are given once each", nameof(names));
        }
        this.names = [.. names.Select(Encoding.UTF8.GetBytes)];
    }

    public int Count => names.Length;

    /// <summary>The position of the name that the key at <paramref name="keyRow"/> is written as, or -1.</summary>
    /// <param name="likely">The position tried first: objects mostly hold their fields in the order of the names.</param>
    internal int IndexOf(JsonTape tape, int keyRow, int likely)
    {
        var key = tape.FromKey(keyRow);
        if ((uint)likely < (uint)names.Length && JsonTape.KeyIs(key, names[likely]))
        {
            return likely;
        }

        for (var i = 0; i < names.Length; i++)
        {
            if (JsonTape.KeyIs(key, names[i]))
            {
                return i;
            }
        }

        return -1;
    }
}
