using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>A story of a book: "versions" by country code and its "pages".</summary>
public sealed record StoryEntry(JsonValue Versions, IReadOnlyList<JsonValue> Pages)
{
    /// <exception cref="JsonDataException">"versions" is not an object or "pages" not a list.</exception>
    public static StoryEntry Read(JsonValue story) => new(story.RequireObject("versions"), story.RequireList("pages"));
}
