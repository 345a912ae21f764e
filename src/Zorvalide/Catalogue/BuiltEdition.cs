using Zorvalide.Platform.Json;

namespace Zorvalide.Catalogue;

/// <summary>What a catalogue keeps of an edition entry, read and checked: a <see cref="BookVersion"/> is made of it when
/// the edition is first asked for.</summary>
internal readonly struct BuiltEdition
{
    private BuiltEdition(Book book, string countryCode, JsonNode entry, int position)
    {
        Book = book;
        CountryCode = SafePath.RequireSegment(countryCode, "country code");
        var read = EditionEntry.Read(entry);
        Entry = entry;
        LanguageCode = read.Language;
        State = read.State;
        IsHidden = read.IsHidden;
        CountryRestricted = read.CountryRestriction is { } restricted ? [.. restricted] : null;
        Position = position;
    }

    public Book Book { get; }

    public string CountryCode { get; }

    public string LanguageCode { get; }

    /// <summary>0 beta, 1 published, 2 withdrawn.</summary>
    public int State { get; }

    public bool IsBeta => State == 0;

    public bool IsDeactivate => State == 2;

    public bool IsHidden { get; }

    public List<string>? CountryRestricted { get; }

    /// <summary>The version entry, read again for the texts.</summary>
    public JsonNode Entry { get; }

    /// <summary>The place of the entry in its book's "book_versions"; -1 for an entry given on its own.</summary>
    public int Position { get; }

    /// <summary>The edition <paramref name="countryCode"/> of <paramref name="book"/>, whose entry is <paramref name="entry"/>.</summary>
    /// <exception cref="JsonDataException">The country code is not a plain name, or a field of the entry is missing or of another kind.</exception>
    public static BuiltEdition Read(Book book, string countryCode, JsonNode entry, int position) => new(book, countryCode, entry, position);
}
