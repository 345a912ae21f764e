using System.Collections;

namespace Zorvalide.Catalogue;

/// <summary>The editions of a catalogue in document order. Each is kept as its checked entry and made a
/// <see cref="BookVersion"/> when first asked for, the same one each time after.</summary>
/// <remarks>A catalogue of thousands of editions is then a few arrays instead of an object per edition, while the
/// queries of the screens make only the editions they give. It is made in the background by a build, then used
/// on the frame thread only.</remarks>
public sealed class BookVersionList : IReadOnlyList<BookVersion>
{
    private readonly BuiltEdition[] editions;
    private readonly string serverUrl;
    private readonly BookVersion?[] made;

    internal BookVersionList(BuiltEdition[] editions, string serverUrl)
    {
        this.editions = editions;
        this.serverUrl = serverUrl;
        made = new BookVersion?[editions.Length];
    }

    public static BookVersionList Empty { get; } = new([], "");

    public int Count => made.Length;

    public BookVersion this[int index] => made[index] ??= new BookVersion(editions[index], serverUrl);

    /// <summary>The editions whose entries match, in order.</summary>
    internal List<BookVersion> FindAll(Func<BuiltEdition, bool> match)
    {
        var found = new List<BookVersion>();
        for (var i = 0; i < made.Length; i++)
        {
            if (match(editions[i]))
            {
                found.Add(this[i]);
            }
        }
        return found;
    }

    /// <summary>The checked entry of the edition at <paramref name="index"/>, without making its <see cref="BookVersion"/>.</summary>
    internal BuiltEdition EntryAt(int index) => editions[index];

    public IEnumerator<BookVersion> GetEnumerator()
    {
        for (var i = 0; i < made.Length; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
