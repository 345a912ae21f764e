using System.Globalization;
using System.Runtime.CompilerServices;
using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>An edition of a book ("book_versions" → country code): every field is checked when it is read.</summary>
/// <remarks>A value held inline by whoever reads it, so that a catalogue of thousands of editions makes no object per
/// entry; the texts but the language are decoded from the document's bytes each time they are asked for, which a
/// holder that asks often keeps.</remarks>
public readonly struct EditionEntry
{
    private static readonly JsonFieldSet Names = new("language", "title", "description", "state", "hidden", "isbn", "id", "country_restriction", "cover");

    private readonly JsonNode titleValue;
    private readonly JsonNode descriptionValue;
    private readonly JsonNode isbnValue;
    private readonly JsonNode coverValue;
    private readonly float id;

    private EditionEntry(JsonNode json)
    {
        json.ExpectObjectFor("language");
        var gathered = default(GatheredFields);
        Span<JsonNode> fields = gathered;
        json.Gather(Names, fields);
        Language = fields[0].Checked("language", JsonKind.String).AsStringOf(Codes);
        titleValue = fields[1].Checked("title", JsonKind.String);
        descriptionValue = fields[2].Checked("description", JsonKind.String);
        State = (int)fields[3].Checked("state", JsonKind.Number).AsFloat;
        IsHidden = fields[4].Checked("hidden", JsonKind.Bool).AsBool;
        isbnValue = fields[5].Checked("isbn", JsonKind.String);
        id = fields[6].Checked("id", JsonKind.Number).AsFloat;
        if (fields[7].Exists)
        {
            CountryRestriction = [.. fields[7].Checked("country_restriction", JsonKind.String).AsString.Split(',')];
        }
        coverValue = fields[8].Checked("cover", JsonKind.String);
    }

    /// <summary>The country and language codes of the catalogue, which entries share instead of holding copies.</summary>
    public static IReadOnlyList<string> Codes { get; } = ["fr", "ca", "en", "us", "de", "kr", "ch", "cht"];

    public string Language { get; }

    /// <summary>0 beta, 1 published, 2 withdrawn.</summary>
    public int State { get; }

    public bool IsHidden { get; }

    /// <summary>The countries the edition is restricted to, or none.</summary>
    public IReadOnlyList<string>? CountryRestriction { get; }

    public string Title => titleValue.AsString;

    public string Description => descriptionValue.AsString;

    public string Isbn => isbnValue.AsString;

    /// <summary>The cover's location relative to the server's base URL.</summary>
    public string Cover => coverValue.AsString;

    /// <summary>The id text a QR code carries: see <see cref="ServerIdOf"/>.</summary>
    public string ServerId => ServerIdOf(id);

    /// <exception cref="JsonDataException">A field is missing or of another kind.</exception>
    public static EditionEntry Read(JsonValue json) => new(JsonNode.Of(json));

    /// <exception cref="JsonDataException">A field is missing or of another kind.</exception>
    public static EditionEntry Read(JsonNode json) => new(json);

    /// <summary>"id" as a single-precision number in general format, 7 digits at most: 412 gives "412".</summary>
    public static string ServerIdOf(float id) => id.ToString("G7", CultureInfo.InvariantCulture);

    [InlineArray(9)]
    private struct GatheredFields
    {
        private JsonNode first;
    }
}
