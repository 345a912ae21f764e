using System.Globalization;
using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>An edition of a book ("book_versions" → country code): every field is checked when it is read.</summary>
/// <remarks>The texts are decoded on first use, since a catalogue build reads thousands of editions of which a screen shows a few.</remarks>
public sealed class EditionEntry
{
    private readonly JsonValue titleValue;
    private readonly JsonValue descriptionValue;
    private readonly JsonValue isbnValue;
    private readonly JsonValue idValue;
    private readonly JsonValue coverValue;
    private string? serverIdText;

    private EditionEntry(JsonValue json)
    {
        Json = json;
        Language = json.RequireText("language");
        titleValue = json.RequireTextValue("title");
        descriptionValue = json.RequireTextValue("description");
        State = json.RequireInteger("state");
        IsHidden = json.RequireFlag("hidden");
        isbnValue = json.RequireTextValue("isbn");
        idValue = json.RequireNumberValue("id");
        if (json["country_restriction"] != null)
        {
            CountryRestriction = [.. json.RequireText("country_restriction").Split(',')];
        }
        coverValue = json.RequireTextValue("cover");
    }

    public JsonValue Json { get; }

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
    public string ServerId => serverIdText ??= ServerIdOf(idValue.AsFloat);

    /// <exception cref="JsonDataException">A field is missing or of another kind.</exception>
    public static EditionEntry Read(JsonValue json) => new(json);

    /// <summary>"id" as a single-precision number in general format, 7 digits at most: 412 gives "412".</summary>
    public static string ServerIdOf(float id) => id.ToString("G7", CultureInfo.InvariantCulture);
}
