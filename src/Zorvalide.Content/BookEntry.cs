using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>A book entry of the app-data document: "path" (a plain name), "index", "bundles" → "android", "book_versions", "stories".</summary>
public sealed class BookEntry
{
    private BookEntry(JsonValue json, string path, int index)
    {
        Json = json;
        Path = path;
        Index = index;
    }

    public JsonValue Json { get; }

    public string Path { get; }

    public int Index { get; }

    /// <exception cref="JsonDataException">"path" or "index" is missing, of another kind, or the path is not a plain name.</exception>
    public static BookEntry Read(JsonValue json) =>
        new(json, SafePath.RequireSegment(json.RequireText("path"), "book path"), json.RequireInteger("index"));

    /// <summary>The first package entry, in order, whose engine version <paramref name="fits"/>; the entries after it are not read.</summary>
    /// <exception cref="JsonDataException">An entry read on the way cannot be read.</exception>
    public PackageEntry? ChoosePackage(Func<string, bool> fits)
    {
        foreach (var package in Json.RequireObject("bundles").RequireList("android"))
        {
            var runtimeVersion = package.RequireText("unity_version");
            if (fits(runtimeVersion))
            {
                return new PackageEntry(runtimeVersion, package.RequireInteger("version"), package.RequireText("url"));
            }
        }
        return null;
    }

    /// <summary>The editions by country code, in document order.</summary>
    public IEnumerable<KeyValuePair<string, JsonValue>> Editions => Json.RequireObject("book_versions").Fields;

    public IReadOnlyList<JsonValue> Stories => Json.RequireList("stories");
}
