using Zorvalide.Foundation;
using Zorvalide.Platform.Json;

namespace Zorvalide.Catalogue;

/// <summary>One book: the content of one package, with the package recorded on the device and the one the server offers.</summary>
public sealed partial class Book
{
    public readonly string path;
    public readonly int index;
    public bool hasBundleDownloaded;
    public string? bundlePathLocal;
    public int bundleVersionLocal;
    public readonly string? bundlePathServer;
    public readonly int bundleVersionServer;
    public string bundlesBaseUrl;

    private readonly JsonValue? bookList;
    private readonly int position;
    private JsonValue? entryValue;

    /// <param name="pJson">The book entry of the app-data document.</param>
    /// <param name="bundlesVersion">The record of downloaded packages.</param>
    public Book(JsonValue pJson, JsonValue bundlesVersion)
        : this(JsonNode.Of(pJson), Tools.GetServerUrl(), RuntimeVersion.IsCurrentVersionEqualOrHigher)
    {
        entryValue = pJson;
        ApplyRecord(bundlesVersion);
    }

    /// <summary>A book of a catalogue build: the field at <paramref name="pPosition"/> of <paramref name="pBookList"/>, read in place.
    /// It holds no package of the device until <see cref="ApplyRecord"/> gives it the record's.</summary>
    internal Book(JsonNode entry, string serverUrl, Func<string, bool> fits, JsonValue pBookList, int pPosition)
        : this(entry, serverUrl, fits)
    {
        bookList = pBookList;
        position = pPosition;
    }

    private Book(JsonNode entry, string serverUrl, Func<string, bool> fits)
    {
        bundlesBaseUrl = serverUrl;
        (path, index) = BookEntry.ReadHead(entry);
        if (BookEntry.ChoosePackage(entry, fits) is { } package)
        {
            bundleVersionServer = package.Version;
            bundlePathServer = package.Url;
        }
    }

    /// <summary>The whole book entry.</summary>
    public JsonValue json => entryValue ??= bookList!.FieldAt(position).Value;

    /// <summary>The book entry's stories with their colourings.</summary>
    public List<JsonValue> GetStories() => json.RequireList("stories");

    public string GetPath() => PackageLayout.BookPath(path);

    /// <summary>Takes the package that <paramref name="bundlesVersion"/> records for this book, or none.</summary>
    internal void ApplyRecord(JsonValue bundlesVersion)
    {
        var recorded = bundlesVersion[path];
        hasBundleDownloaded = recorded != null;
        bundlePathLocal = recorded?.RequireText("url");
        bundleVersionLocal = recorded == null ? 0 : recorded.RequireInteger("version");
    }
}
