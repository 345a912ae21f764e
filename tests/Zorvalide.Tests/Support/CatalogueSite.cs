using System.Globalization;
using Microsoft.Data.Sqlite;
using Zorvalide.Foundation;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Textures;
using Zorvalide.Server;
using Zorvalide.Tool.Content;

namespace Zorvalide.Tests.Support;

/// <summary>
/// A publisher's catalogue served by the real catalogue server on 127.0.0.1: book sources made into packages by
/// the tool's package builder, covers, logos and the app-data document. The app of the test is pointed at it.
/// </summary>
public sealed class CatalogueSite : IDisposable
{
    private static readonly Lazy<string> BuiltInTranslations = new(() =>
        JsonValue.Parse(System.IO.File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "BuiltIn", "app_data_v3.json")))["translations"]!.ToJson());

    private readonly CatalogueServer server = new();

    public CatalogueSite(TestApp app)
    {
        Root = Path.Combine(app.Root, "site");
        Directory.CreateDirectory(Path.Combine(Catalogue, "bundles"));
        BaseUrl = server.StartAsync(Catalogue, Path.Combine(Root, "storage"), "http://127.0.0.1:0").GetAwaiter().GetResult();
        AppSettings.ServerUrl = BaseUrl;
    }

    public string Root { get; }

    public string Catalogue => Path.Combine(Root, "catalogue");

    public string BaseUrl { get; }

    /// <summary>Writes a file of the source of book <paramref name="book"/> at <paramref name="relative"/> below its folder assets/books/{book}.</summary>
    public CatalogueSite Source(string book, string relative, byte[] content)
    {
        var path = Path.Combine(Root, "source", book, "assets", "books", book, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, content);
        return this;
    }

    public CatalogueSite Source(string book, string relative, string text) => Source(book, relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A colouring page in the source: its picture, and its scenes as asked.</summary>
    public CatalogueSite Page(string book, string page, bool scene = true, bool scene1 = false)
    {
        Source(book, page + "/image.png", Png(8, 5, new Color32(240, 240, 240, 255)));
        if (scene)
        {
            Source(book, page + "/scene.glb", BookPackage.Scene());
        }
        if (scene1)
        {
            Source(book, page + "/scene_1.glb", BookPackage.Scene());
        }
        return this;
    }

    /// <summary>Builds the package of <paramref name="book"/> at /bundles/{book}_v{version}.zip with the tool.</summary>
    public CatalogueSite Pack(string book, int version = 1)
    {
        PackageBuilder.Build(Path.Combine(Root, "source", book), Path.Combine(Catalogue, "bundles", PackageName(book, version)));
        return this;
    }

    public CatalogueSite File(string serverPath, byte[] content)
    {
        var path = Path.Combine(Catalogue, serverPath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, content);
        return this;
    }

    public void Remove(string serverPath) => System.IO.File.Delete(Path.Combine(Catalogue, serverPath.TrimStart('/')));

    /// <summary>Serves <paramref name="books"/> (book entries keyed by path) as the app-data document.</summary>
    /// <remarks>The document carries the translations of the built-in one, so that the app's texts read as sentences.</remarks>
    public CatalogueSite Document(string books, string stamp = "stamp-1") =>
        File("/app_data_v3.json", System.Text.Encoding.UTF8.GetBytes(
            $$"""{"book_list":{{{books}}},"translations":{{BuiltInTranslations.Value}},"faq":{"en":"FAQ"},"last_modification":"{{stamp}}"}"""));

    public void Dispose()
    {
        server.StopAsync().GetAwaiter().GetResult();
        SqliteConnection.ClearAllPools();
    }

    public static string PackageName(string book, int version) => book + "_v" + version.ToString(CultureInfo.InvariantCulture) + ".zip";

    /// <summary>A book entry of the document with its package at /bundles/{path}_v{version}.zip.</summary>
    public static string Book(string path, string editions, string stories = "[]", int version = 1) =>
        $$""" "{{path}}":{"path":"{{path}}","index":0,"bundles":{"android":[{"unity_version":"2021.3.0","version":{{version}},"url":"/bundles/{{PackageName(path, version)}}"}]},"book_versions":{{{editions}}},"stories":{{stories}}} """;

    /// <summary>An edition of <paramref name="book"/> for <paramref name="country"/>, its cover at /covers/{book}/{country}.png.</summary>
    public static string Edition(string book, string country, string language, int id, string title = "", string description = "D", int state = 1,
        string publishers = "[]", string links = "[]") =>
        $$""" "{{country}}":{"language":"{{language}}","title":"{{(title == "" ? book + " " + country : title)}}","description":"{{description}}","state":{{state}},"hidden":false,"isbn":"978{{id}}","id":{{id}},"cover":"/covers/{{book}}/{{country}}.png","links":{{links}},"publishers":{{publishers}}} """;

    public static byte[] Png(int width, int height, Color32 color)
    {
        var texture = new Texture2D(width, height);
        texture.Pixels.Fill(color);
        return texture.EncodeToPng();
    }
}
