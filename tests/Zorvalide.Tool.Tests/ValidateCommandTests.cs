/*
 * Checks the validate command by breaking a sound catalogue in one place at a time and looking for
 * the message that names the fault. Faults in the source or the document are made before
 * ContentSources.WriteCatalogue, which packs the source and writes the document; faults in the
 * finished folder are made after it. Problems are listed on standard output, one to a line, with
 * exit code 1, while standard error carries a summary.
 */
namespace Zorvalide.Tool.Tests;

public sealed class ValidateCommandTests : IDisposable
{
    private readonly ContentSources sources = new();

    public void Dispose() => sources.Dispose();

    /// <summary>
    /// The catalogue folder does not exist until WriteCatalogue has run or a test creates it.
    /// </summary>
    private string CataloguePath(string relative) => Path.Combine(sources.Catalogue, relative);

    [Fact]
    public void SoundCatalogueIsValid()
    {
        // This is the baseline for the other tests: the untouched fixture has no problem, so what
        // they report comes from their own change.
        sources.WriteCatalogue();

        var (exit, output, error) = ToolRun.Run("validate", sources.Catalogue);

        Assert.True(exit == 0, output + error);
        Assert.Contains("The catalogue is valid.", output);
    }

    /// <summary>
    /// The first value selects a case in the switches below, the second is a part of the expected
    /// line. A name that matches no case would leave the catalogue sound and fail on the exit code.
    /// </summary>
    [Theory]
    [InlineData("missing cover", "edition \"en\": cover: /covers/dinos/cover_en.png does not exist in the catalogue folder")]
    [InlineData("missing package", "package /bundles/dinos_v1.zip: /bundles/dinos_v1.zip does not exist in the catalogue folder")]
    [InlineData("truncated package", "package /bundles/dinos_v1.zip: The package")]
    [InlineData("no page picture", "colouring \"page1\": no page picture assets/books/dinos/page1/image.png")]
    [InlineData("no scene", "colouring \"page1\": no scene (assets/books/dinos/page1/scene.fbx or assets/books/dinos/page1/scene_1.fbx)")]
    [InlineData("no English sound", "scene.fbx has no soundtrack for \"en\"")]
    [InlineData("missing extra scene", "names the extra scene assets/books/dinos/extra/tree.fbx, which the package does not hold")]
    [InlineData("unsafe face slot", "infos.json: a face photo \"name\" is missing or not a plain name")]
    [InlineData("huge page picture", "assets/books/dinos/page1/image.png is 4097×2 pixels, more than 4096 on a side")]
    [InlineData("same static name", "both make the material \"sky\"")]
    [InlineData("names equal in lower case", "its name \"dino\" is the name of colouring \"page1\" once lower-cased")]
    [InlineData("unsafe colouring path", "colouring \"../page1\": the path is not a plain name")]
    [InlineData("unsafe narration id", "config: a narration \"id\" is missing or not a plain name")]
    [InlineData("unsafe logo", "publisher logo: Invalid logo \"..\"")]
    [InlineData("edition without title", "edition \"fr\": Missing field \"title\"")]
    [InlineData("document not JSON", "app_data_v3.json: not JSON")]
    [InlineData("missing printable pages", "edition \"fr\": print link: /print/dinos/pages.pdf does not exist in the catalogue folder")]
    [InlineData("unknown link type", "edition \"fr\": a link's \"type\" is \"poster\", neither \"print\" nor \"shop\"")]
    public void EachFaultIsReportedOnItsOwnLine(string fault, string expected)
    {
        var document = ContentSources.Document();
        // The same text as the default page of ContentSources.Document, repeated here so that the
        // cases can alter it.
        const string page = """{"path":"page1","name":"Dino","versions":{"fr":{"title":"Le dino","export":true,"record":true}}}""";
        switch (fault)
        {
            case "no page picture":
                File.Delete(sources.PagePath("image.png"));
                break;
            case "no scene":
                File.Delete(sources.PagePath("scene.glb"));
                break;
            // The French sound stays, so the message must name "en" alone.
            case "no English sound":
                File.Delete(sources.PagePath(Path.Combine("sounds", "en.mp3")));
                break;
            case "missing extra scene":
                // The bare name tree.fbx is looked up in the book's "extra" folder, as the
                // expected path shows.
                File.WriteAllText(sources.PagePath("scene.fbx.json"), """{"extra_prefab":["tree.fbx"]}""");
                break;
            case "huge page picture":
                // One pixel over the limit on one side is enough; a height of 2 keeps the picture
                // small.
                var huge = new Zorvalide.Platform.Textures.Texture2D(Zorvalide.Content.PictureCheck.MaxSide + 1, 2);
                File.WriteAllBytes(sources.PagePath("image.png"), huge.EncodeToPng());
                break;
            case "unsafe face slot":
                File.WriteAllText(Path.Combine(sources.Source, "assets", "books", "dinos", "infos.json"), """{"face_photo":[{"name":"../x"}]}""");
                break;
            case "same static name":
                Directory.CreateDirectory(Path.Combine(sources.Source, "assets", "books", "dinos", "static_material"));
                // The fixture already has static_texture/sky.png, and both files give a material
                // named after the file without its extension.
                File.WriteAllText(Path.Combine(sources.Source, "assets", "books", "dinos", "static_material", "sky.mat"), """{"shader":"Standard"}""");
                break;
            case "names equal in lower case":
                // The second page gets another path and the name "dino", which equals "Dino" in
                // lower case. Replace is case-sensitive, so the title "Le dino" is untouched.
                document = ContentSources.Document(page + "," + page.Replace("page1", "page2").Replace("Dino", "dino"));
                break;
            case "unsafe colouring path":
                document = ContentSources.Document(page.Replace("\"page1\"", "\"../page1\""));
                break;
            case "unsafe narration id":
                // The three closing braces at the end of the page close "fr", "versions" and the
                // page. The replacement closes the first two, adds "config" beside "versions",
                // then closes the config and the page.
                document = ContentSources.Document(page.Replace("}}}", "}},\"config\":{\"audio_record\":[{\"id\":\"../../x\",\"length\":3,\"start_at\":1,\"text\":{}}]}}"));
                break;
            case "unsafe logo":
                // This changes the logo of both editions, since they share one picture.
                document = document.Replace("/publishers/zv.png", "/publishers/..");
                break;
            case "edition without title":
                // The title text occurs in the French edition alone, so the English one stays
                // complete.
                document = document.Replace("\"title\":\"Les dinos\",", "");
                break;
            case "document not JSON":
                document = "{\"book_list\": ";
                break;
            case "missing printable pages":
                // The link's image exists in the catalogue, which leaves the PDF as the missing
                // file.
                document = Links(document, """{"type":"print","image":"/publishers/zv.png","url":"/print/dinos/pages.pdf","description":"Pages","id":1}""");
                break;
            case "unknown link type":
                document = Links(document, """{"type":"poster","image":"/publishers/zv.png","url":"https://poster.invalid","description":"Poster","id":1}""");
                break;
        }
        sources.WriteCatalogue(document);
        // These cases need files that WriteCatalogue has just made; deleted any earlier, they
        // would be written again.
        switch (fault)
        {
            case "missing cover":
                File.Delete(CataloguePath("covers/dinos/cover_en.png"));
                break;
            case "missing package":
                File.Delete(CataloguePath("bundles/dinos_v1.zip"));
                break;
            case "truncated package":
                var bytes = File.ReadAllBytes(CataloguePath("bundles/dinos_v1.zip"));
                // Half an archive lacks the directory that a zip file keeps at its end.
                File.WriteAllBytes(CataloguePath("bundles/dinos_v1.zip"), bytes[..(bytes.Length / 2)]);
                break;
        }

        var (exit, output, error) = ToolRun.Run("validate", sources.Catalogue);

        Assert.Equal(1, exit);
        // One matching line is enough, because a single fault may lead to further messages.
        Assert.Contains(ToolRun.Lines(output), line => line.Contains(expected, StringComparison.Ordinal));
        Assert.Contains("problem", error);
    }

    /// <summary>The document with the French edition's "links" holding <paramref name="link"/>.</summary>
    private static string Links(string document, string link)
    {
        // Both editions have an empty "links", and the French one comes first in the document, so
        // the first match is the right one. Without a match the index is -1 and the slice throws.
        var at = document.IndexOf("\"links\":[]", StringComparison.Ordinal);
        return document[..at] + "\"links\":[" + link + "]" + document[(at + "\"links\":[]".Length)..];
    }

    [Fact]
    public void EveryFaultOfABrokenCatalogueIsListed()
    {
        // The picture has to go before the package is built, the cover and the logo after the
        // catalogue is written.
        File.Delete(sources.PagePath("image.png"));
        sources.WriteCatalogue();
        File.Delete(CataloguePath("covers/dinos/cover_fr.png"));
        File.Delete(CataloguePath("publishers/zv.png"));

        var (exit, output, _) = ToolRun.Run("validate", sources.Catalogue);
        var lines = ToolRun.Lines(output);

        Assert.Equal(1, exit);
        // One missing cover, one missing page picture, and the shared logo reported once for each
        // of the two editions make 4.
        Assert.Equal(4, lines.Length);
        Assert.Single(lines, line => line.Contains("cover_fr.png"));
        Assert.Equal(2, lines.Count(line => line.Contains("publisher logo")));
        Assert.Single(lines, line => line.Contains("no page picture"));
    }

    [Fact]
    public void FolderWithoutDocumentFails()
    {
        // The fixture does not create this folder, and an existing but empty one is what should
        // lead to the missing document.
        Directory.CreateDirectory(sources.Catalogue);

        var (exit, output, _) = ToolRun.Run("validate", sources.Catalogue);

        Assert.Equal(1, exit);
        Assert.Contains("app_data_v3.json: missing", output);
    }
}
