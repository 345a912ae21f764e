using Zorvalide.Foundation;
using Zorvalide.Platform.Json;

namespace Zorvalide.Catalogue;

/// <summary>One book: the content of one package, with the package recorded on the device and the one the server offers.</summary>
public sealed partial class Book
{
    public readonly string path;
    public readonly int index;
    public readonly JsonValue json;
    public bool hasBundleDownloaded;
    public string? bundlePathLocal;
    public int bundleVersionLocal;
    public readonly string? bundlePathServer;
    public readonly int bundleVersionServer;
    public string bundlesBaseUrl;
    private readonly BookEntry entry;

    /// <param name="pJson">The book entry of the app-data document.</param>
    /// <param name="bundlesVersion">The record of downloaded packages.</param>
    public Book(JsonValue pJson, JsonValue bundlesVersion)
    {
        json = pJson;
        bundlesBaseUrl = Tools.GetServerUrl();
        entry = BookEntry.Read(pJson);
        path = entry.Path;
        index = entry.Index;

        var recorded = bundlesVersion[path];
        if (recorded != null)
        {
            hasBundleDownloaded = true;
            bundlePathLocal = recorded.RequireText("url");
            bundleVersionLocal = recorded.RequireInteger("version");
        }

        if (entry.ChoosePackage(RuntimeVersion.IsCurrentVersionEqualOrHigher) is { } package)
        {
            bundleVersionServer = package.Version;
            bundlePathServer = package.Url;
        }
    }

    /// <summary>The book entry's stories with their colourings.</summary>
    public List<JsonValue> GetStories() => [.. entry.Stories];

    public string GetPath() => PackageLayout.BookPath(path);
}
