using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>A narration slot: the recording's id, its length and start in seconds, and its prompt texts by language code.</summary>
public sealed record NarrationSlot(string Id, float Length, float StartAt, IReadOnlyDictionary<string, string> Texts)
{
    public const string NoText = "- No Text -";

    /// <param name="slot">The slot object: "id" (a plain name), "length", "start_at", "text" (language code → prompt).</param>
    /// <exception cref="JsonDataException">A field is missing, of another kind, or the id is not a plain name.</exception>
    public static NarrationSlot Read(JsonValue slot)
    {
        var id = SafePath.RequireSegment(slot.RequireText("id"), "narration id");
        var length = slot.RequireNumber("length");
        var startAt = slot.RequireNumber("start_at");
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The first field of a language decides, as a lookup by key finds it.
        foreach (var (language, text) in slot.RequireObject("text").Fields)
        {
            if (seen.Add(language) && text.IsString)
            {
                texts[language] = text.AsString;
            }
        }
        return new NarrationSlot(id, length, startAt, texts);
    }

    /// <summary>The prompt in <paramref name="languageCode"/> with each backslash-n as a line break; "- No Text -" without one.</summary>
    public string TextFor(string languageCode) => Texts.TryGetValue(languageCode, out var text) ? text.Replace("\\n", "\n") : NoText;
}
