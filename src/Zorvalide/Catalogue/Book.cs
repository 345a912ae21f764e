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

    /// <param name="pJson">The book entry of the app-data document.</param>
    /// <param name="bundlesVersion">The record of downloaded packages.</param>
    public Book(JsonValue pJson, JsonValue bundlesVersion)
    {
        json = pJson;
        bundlesBaseUrl = Tools.GetServerUrl();
        path = SafePath.RequireSegment(pJson.RequireText("path"), "book path");
        index = pJson.RequireInteger("index");

        var recorded = bundlesVersion[path];
        if (recorded != null)
        {
            hasBundleDownloaded = true;
            bundlePathLocal = recorded.RequireText("url");
            bundleVersionLocal = recorded.RequireInteger("version");
        }

        foreach (var package in pJson.RequireObject("bundles").RequireList("android"))
        {
            if (RuntimeVersion.IsCurrentVersionEqualOrHigher(package.RequireText("unity_version")))
            {
                bundleVersionServer = package.RequireInteger("version");
                bundlePathServer = package.RequireText("url");
                break;
            }
        }
    }

    /// <summary>The book entry's stories with their colourings.</summary>
    public List<JsonValue> GetStories() => json.RequireList("stories");

    public string GetPath() => Tools.CombinePaths("books", path);
}
