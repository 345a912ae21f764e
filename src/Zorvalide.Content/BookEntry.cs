using System.Runtime.CompilerServices;
using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>A book entry of the app-data document: "path" (a plain name), "index", "bundles" → "android", "book_versions", "stories".</summary>
public sealed class BookEntry
{
    private static readonly JsonFieldSet HeadNames = new("path", "index");
    private static readonly JsonFieldSet PackageNames = new("unity_version", "version", "url");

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
    public static BookEntry Read(JsonValue json)
    {
        var (path, index) = ReadHead(JsonNode.Of(json));
        return new(json, path, index);
    }

    /// <summary>"path" and "index".</summary>
    /// <exception cref="JsonDataException">Either is missing, of another kind, or the path is not a plain name.</exception>
    public static (string Path, int Index) ReadHead(JsonNode json)
    {
        json.ExpectObjectFor("path");
        var gathered = default(HeadFields);
        Span<JsonNode> fields = gathered;
        json.Gather(HeadNames, fields);
        return (SafePath.RequireSegment(fields[0].Checked("path", JsonKind.String).AsString, "book path"), (int)fields[1].Checked("index", JsonKind.Number).AsFloat);
    }

    /// <summary>The first package entry, in order, whose engine version <paramref name="fits"/>; the entries after it are not read.</summary>
    /// <exception cref="JsonDataException">An entry read on the way cannot be read.</exception>
    public PackageEntry? ChoosePackage(Func<string, bool> fits) => ChoosePackage(JsonNode.Of(Json), fits);

    /// <inheritdoc cref="ChoosePackage(Func{string, bool})"/>
    public static PackageEntry? ChoosePackage(JsonNode json, Func<string, bool> fits)
    {
        ArgumentNullException.ThrowIfNull(fits);
        var gathered = default(PackageFields);
        Span<JsonNode> fields = gathered;
        foreach (var package in json.RequireObject("bundles").RequireList("android").Items)
        {
            package.ExpectObjectFor("unity_version");
            package.Gather(PackageNames, fields);
            var runtimeVersion = fields[0].Checked("unity_version", JsonKind.String).AsString;
            if (fits(runtimeVersion))
            {
                return new PackageEntry(runtimeVersion, (int)fields[1].Checked("version", JsonKind.Number).AsFloat, fields[2].Checked("url", JsonKind.String).AsString);
            }
        }
        return null;
    }

    /// <summary>The editions by country code, in document order.</summary>
    public IEnumerable<KeyValuePair<string, JsonValue>> Editions => Json.RequireObject("book_versions").Fields;

    public IReadOnlyList<JsonValue> Stories => Json.RequireList("stories");

    [InlineArray(2)]
    private struct HeadFields
    {
        private JsonNode first;
    }

    [InlineArray(3)]
    private struct PackageFields
    {
        private JsonNode first;
    }
}
