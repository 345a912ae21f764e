/*
 * Builds small catalogues whose single page cannot be set up, and checks that the app and the
 * command line validator give the same reason. Each case writes a document, a cover and a zip
 * package, sets the page up through Coloring to collect the logged error, then runs the validate
 * command on the same folder. The messages are compared with each other and not with fixed texts,
 * so the wording may change as long as both sides change together.
 */
using System.IO.Compression;
using System.Text;
using Zorvalide.Catalogue;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Textures;
using Zorvalide.Tests.Support;
using Zorvalide.Tool;
using Zorvalide.Tool.Commands;

namespace Zorvalide.Tests.Catalogue;

/// <summary>A page the app cannot set up fails <c>zorvalide-tool validate</c> with the message the app logs.</summary>
public sealed class ValidatorAgreementTests : IDisposable
{
    /// <summary>
    /// CONFIG stands inside the page object, directly after the versions. Its replacement is
    /// therefore either empty or begins with a comma.
    /// </summary>
    private const string Page = """{"path":"c3","name":"C3","versions":{"fr":{"title":"La page"}}CONFIG}""";

    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The first four cases spoil scene.fbx.json, one of them by cutting the JSON short. The last
    /// leaves that file valid and puts the fault in the page's own config.
    /// </summary>
    [Theory]
    [InlineData("""{"switch_texture":[{"mesh":"leaf_1","texture":"night"}]}""", "")]
    [InlineData("""{"audio_record":[{"id":"moon","start_at":1,"text":{}}]}""", "")]
    [InlineData("""{"other_mesh_name":["leaf"]}""", "")]
    [InlineData("""{"extra_prefab":""", "")]
    [InlineData("""{}""", ""","config":{"optional_audio_record":{"id":"moon","length":2,"start_at":1,"text":"fr"}}""")]
    public void ThePageTheAppRefusesFailsValidationWithTheAppsMessage(string extraInfo, string config)
    {
        var catalogue = Path.Combine(app.Root, "catalogue");
        var page = Page.Replace("CONFIG", config, StringComparison.Ordinal);
        var bookEntry = $$"""{"path":"b1","index":0,"bundles":{"android":[{"unity_version":"2021.3.0","version":1,"url":"/bundles/b1.zip"}]},"book_versions":{"fr":{{Documents.Edition("fr")}}},"stories":[{"versions":{},"pages":[{{page}}]}]}""";
        WriteCatalogue(catalogue, Documents.AppData("\"b1\":" + bookEntry), extraInfo);

        var appMessage = SetUpPageAsTheAppDoes(Path.Combine(catalogue, "bundles", "b1.zip"), bookEntry, page);
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = new CommandDispatcher([new ValidateCommand()]).Run(["validate", catalogue], output, error);

        Assert.StartsWith("Error during SetUp ZVAnimation: ", appMessage, StringComparison.Ordinal);
        Assert.Equal(1, exit);
        // Only the text after the app's prefix is compared, and it must end an output line, so the
        // validator may put the place of the fault in front but add nothing behind.
        Assert.Contains(output.ToString().Split('\n'), line => line.EndsWith(": " + appMessage["Error during SetUp ZVAnimation: ".Length..], StringComparison.Ordinal));
    }

    /// <summary>The error the app logs when it sets the page up from the package.</summary>
    private string SetUpPageAsTheAppDoes(string packageFile, string bookEntry, string page)
    {
        var book = new Book(JsonValue.Parse(bookEntry), JsonValue.NewObject()) { bundle = ContentPackage.Open(packageFile) };
        try
        {
            var edition = new BookVersion(book, JsonValue.Parse(Documents.Edition("fr")), "fr");
            new Coloring().SetUp(JsonValue.Parse(page), edition, new Story(), []);
            // Single also fails if the set-up logs this error twice or not at all.
            return app.LogTexts(LogLevel.Error).Single(text => text.StartsWith("Error during SetUp ZVAnimation: ", StringComparison.Ordinal));
        }
        finally
        {
            // Releases the package before the validator opens the same zip file, even when the
            // set-up throws.
            book.ReleaseBundle();
        }
    }

    private static void WriteCatalogue(string catalogue, string document, string extraInfo)
    {
        Directory.CreateDirectory(Path.Combine(catalogue, "bundles"));
        Directory.CreateDirectory(Path.Combine(catalogue, "covers"));
        File.WriteAllText(Path.Combine(catalogue, "app_data_v3.json"), document);
        File.WriteAllBytes(Path.Combine(catalogue, "covers", "1.png"), new Texture2D(2, 2).EncodeToPng());
        // The archive's directory is written on disposal, so the package is readable only after
        // this method has returned.
        using var zip = ZipFile.Open(Path.Combine(catalogue, "bundles", "b1.zip"), ZipArchiveMode.Create);
        Entry(zip, BookPackage.PagePath + "image.png", new Texture2D(4, 4).EncodeToPng());
        Entry(zip, BookPackage.PagePath + "scene.fbx", BookPackage.Scene());
        Entry(zip, BookPackage.PagePath + "scene.fbx.json", Encoding.UTF8.GetBytes(extraInfo));
        Entry(zip, BookPackage.PagePath + "sounds/all.mp3", [0xFF, 0xFB, 0x90, 0x00]);
    }

    private static void Entry(ZipArchive zip, string name, byte[] bytes)
    {
        // An archive being created allows one open entry at a time, so the stream must be closed
        // before the next entry is added.
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(bytes);
    }
}
