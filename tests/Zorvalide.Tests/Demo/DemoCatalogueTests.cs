/*
 * Checks the generated demo catalogue from its document to its printed pages. The document tests
 * read app_data_v3.json as JSON nodes and follow its paths to covers, logos, packages and prints.
 * The scene test builds the app's own Book, Coloring and ZVAnimation objects from the packages,
 * and the photo tests pass simulated photos of printed sheets through TextureAdjuster. The
 * fixture's folder is shared, so tests must only read it; the test that generates again uses a
 * folder of its own.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zorvalide.Capture;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform.Barcode;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;
using Zorvalide.Tests.Support;
using JsonValue = Zorvalide.Platform.Json.JsonValue;

namespace Zorvalide.Tests.Demo;

[Collection(DemoCatalogueCollection.Name)]
public sealed class DemoCatalogueTests(DemoCatalogueFixture demo)
{
    /// <summary>
    /// The complete set: texts must exist in each of these, and each book's editions must cover
    /// exactly these languages.
    /// </summary>
    private static readonly string[] Languages = ["fr", "en", "de", "kr", "ch", "cht"];

    [Fact]
    public void EveryEditionHasABackCoverWhoseCodesLeadToIt()
    {
        var decoder = new BarcodeDecoder();
        foreach (var (bookPath, book) in Document["book_list"]!.AsObject())
        {
            foreach (var (country, edition) in book!["book_versions"]!.AsObject())
            {
                var cover = new Texture2D(2, 2);
                Assert.True(cover.LoadImage(File.ReadAllBytes(Path.Combine(demo.Folder, "print", bookPath, "back_cover_" + country + ".png"))));
                // The QR code is in the left half and the EAN in the right. They are decoded apart
                // because one Decode call gives one result.
                var half = cover.Width / 2;
                var left = Half(cover, 0, half);
                var right = Half(cover, half, half);

                Assert.Equal(new BarcodeResult("QR_CODE", "https://zorvalide.example/q/?i=" + edition!["id"]), decoder.Decode(left, half, cover.Height));
                Assert.Equal(new BarcodeResult("EAN_13", edition["isbn"]!.GetValue<string>()), decoder.Decode(right, half, cover.Height));
            }
        }
    }

    /// <summary>
    /// Cuts out a vertical band row by row, since pixels are stored as one run of rows. For a
    /// picture 10 wide with from 5 and width 5, row 2 is copied from index 25 to index 10.
    /// </summary>
    private static Color32[] Half(Texture2D picture, int from, int width)
    {
        var pixels = picture.GetPixels32();
        var half = new Color32[width * picture.Height];
        for (var y = 0; y < picture.Height; y++)
        {
            pixels.AsSpan(y * picture.Width + from, width).CopyTo(half.AsSpan(y * width, width));
        }
        return half;
    }

    /// <summary>
    /// Reads and parses the file again at each access, so tests that need it more than once keep it
    /// in a local.
    /// </summary>
    private JsonObject Document => JsonNode.Parse(File.ReadAllText(Path.Combine(demo.Folder, "app_data_v3.json")))!.AsObject();

    [Fact]
    public void TheBuiltInDocumentIsTheDemoCataloguesDocument()
    {
        // The app's built-in document must equal the generated one character for character, so a
        // generator change that alters the document needs the built-in copy updated too.
        var builtIn = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "BuiltIn", "app_data_v3.json"));

        Assert.Equal(File.ReadAllText(Path.Combine(demo.Folder, "app_data_v3.json")), builtIn);
    }

    [Fact]
    public void TheCatalogueValidatorFindsNoProblem()
    {
        Assert.Empty(Zorvalide.Tool.Content.CatalogueValidator.Validate(demo.Folder));
    }

    [Fact]
    public void EveryTranslationAndTheFaqExistInTheSixLanguages()
    {
        var document = Document;

        foreach (var (key, texts) in document["translations"]!.AsObject())
        {
            // Indexing a missing language gives null, which counts as blank here, so absent and
            // empty texts fail alike and the message names the key.
            Assert.All(Languages, language => Assert.False(string.IsNullOrWhiteSpace((string?)texts![language]), $"{key} in {language}"));
        }
        Assert.All(Languages, language => Assert.False(string.IsNullOrWhiteSpace((string?)document["faq"]![language])));
    }

    [Fact]
    public void TheCatalogueHasBooksWithBetaAndHiddenEditionsAndShortStories()
    {
        var books = Document["book_list"]!.AsObject();

        Assert.True(books.Count >= 2);
        var editions = books.SelectMany(book => book.Value!["book_versions"]!.AsObject()).Select(edition => edition.Value!).ToList();
        Assert.Contains(editions, edition => (int)edition["state"]! == 0);
        Assert.Contains(editions, edition => (bool)edition["hidden"]!);
        foreach (var (path, book) in books)
        {
            var stories = book!["stories"]!.AsArray();
            Assert.True(stories.Count >= 2, path);
            // Each story has two or three pages.
            Assert.All(stories, story => Assert.InRange(story!["pages"]!.AsArray().Count, 2, 3));
            Assert.True(File.Exists(demo.PackagePath(path)));
            foreach (var (country, edition) in book["book_versions"]!.AsObject())
            {
                // Paths in the document begin with a slash. Without the trim, Path.Combine would
                // treat them as rooted and drop the catalogue folder.
                Assert.True(File.Exists(Path.Combine(demo.Folder, ((string)edition!["cover"]!).TrimStart('/'))), $"cover of {path} {country}");
                Assert.True(File.Exists(Path.Combine(demo.Folder, ((string)edition["publishers"]![0]!["logo"]!).TrimStart('/'))));
            }
        }
    }

    [Theory]
    [InlineData("dinos")]
    [InlineData("ocean")]
    [InlineData("farm")]
    public void EveryDemoSceneLoadsWithAMaterialOnEveryMeshAndItsCameraAndSoundtrack(string bookPath)
    {
        using var app = new TestApp();
        var document = JsonValue.Parse(File.ReadAllBytes(Path.Combine(demo.Folder, "app_data_v3.json")));
        var entry = document["book_list"]![bookPath]!;
        var book = new Book(entry, JsonValue.NewObject()) { bundle = ContentPackage.Open(demo.PackagePath(bookPath)) };
        // Closes the package at the end of the test, after all the scenes have been loaded from
        // it.
        using var _ = book.bundle;
        var edition = new BookVersion(book, entry["book_versions"]!["fr"]!, "fr");
        // One instance is handed to all the animations while still empty and is filled further
        // down. It must hold the book's materials before the first Load.
        var materials = new OrderedDictionary<string, Material>();
        var animations = new List<ZVAnimation>();
        foreach (var page in book.GetStories().SelectMany(story => story["pages"]!.Items))
        {
            var coloring = new Coloring();
            coloring.path = page["path"]!.AsString;
            coloring.nameId = page["name"]!.AsString;
            coloring.book = book;
            coloring.bookVersion = edition;
            // A page may have a second scene with its own sound folder; the check on the package
            // skips the scenes a page does not have.
            foreach (var (scene, sounds) in new[] { ("scene.fbx", "sounds"), ("scene_1.fbx", "sounds_1") })
            {
                if (coloring.BundleContains(scene))
                {
                    animations.Add(new ZVAnimation(coloring.GetAssetsPath(), scene, sounds, coloring, materials, page["config"]));
                }
            }
        }
        foreach (var (key, material) in DemoMaterials.Table(book))
        {
            materials[key] = material;
        }

        var holder = app.HeadlessHost.Scene.CreateObject("SceneHolder");
        var runner = holder.AddComponent<Runner>();
        foreach (var animation in animations)
        {
            // Load runs step by step as a task on the runner, so the app must be kept running
            // until the task is done.
            var task = runner.StartTask(animation.Load(holder));
            app.RunUntil(() => task.IsDone, 30);

            Assert.True(animation.ElementsAvailables(), animation.fbxAssetPath);
            Assert.NotNull(animation.sceneCameraHolderTransform);
            Assert.InRange(animation.animationState!.Length, 8f, 20f);
            Assert.NotNull(animation.audioClip);
            Assert.All(animation.scene!.GetComponentsInChildren<Renderer>(includeInactive: true), renderer => Assert.NotNull(renderer.Material));
            // Unloaded before the next turn, so that scenes do not pile up under the shared
            // holder.
            animation.UnloadScene();
        }
        // Guards against a loop that passes because it found too few scenes to check.
        Assert.True(animations.Count >= 4);
        Assert.DoesNotContain(app.LogTexts(LogLevel.Warning), text => text.Contains("Cannot find material", StringComparison.Ordinal) && text.Contains("books/" + bookPath + "/", StringComparison.Ordinal));
        Assert.Contains(animations, animation => animation.animationEvents.OfType<SwitchTexture>().Any());
    }

    [Fact]
    public void PrintablePagesAreA4At300DpiAsPngAndEachBookPrintsAsOnePdfWhoseTableFindsItsObjects()
    {
        var png = File.ReadAllBytes(Path.Combine(demo.Folder, "print", "ocean", "page2.png"));
        // In a PNG the pHYs type is followed by four bytes for the horizontal density, four for
        // the vertical and one for the unit. That puts the density at +4 and the unit at +12.
        var density = png.AsSpan().IndexOf("pHYs"u8);
        Assert.True(density > 0);
        // 300 dots per inch divided by 0.0254 metres per inch is 11811 per metre, and unit 1 means
        // metre.
        Assert.Equal(11811u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(density + 4)));
        Assert.Equal(1, png[density + 12]);
        var sheet = Tools.GetTextureFromPath(Path.Combine(demo.Folder, "print", "ocean", "page2.png"));
        // A4 lying on its side, 297 by 210 mm, at 300 dots per inch.
        Assert.Equal((3508, 2480), (sheet.Width, sheet.Height));

        foreach (var (bookPath, book) in Document["book_list"]!.AsObject())
        {
            var pages = book!["stories"]!.AsArray().Sum(story => story!["pages"]!.AsArray().Count);
            var prints = book["book_versions"]!.AsObject()
                .Select(edition => edition.Value!["links"]!.AsArray().Single(link => (string?)link!["type"] == "print")!["url"]!.GetValue<string>())
                .Distinct().ToList();
            // All editions of a book must link to the same PDF, so one distinct url is left.
            var print = Assert.Single(prints);
            var pdf = File.ReadAllBytes(Path.Combine(demo.Folder, print.TrimStart('/')));
            // Latin-1 turns each byte into one character, so the byte offsets in the PDF can be
            // used as string indexes below.
            var text = System.Text.Encoding.Latin1.GetString(pdf);
            Assert.StartsWith("%PDF-1.4", text);
            Assert.Contains($"/Count {pages} >>", text);
            // Splitting gives one piece more than there are matches, hence the minus one. The box
            // is A4 landscape in points.
            Assert.Equal(pages, text.Split("/MediaBox [0 0 841.89 595.28]").Length - 1);
            Assert.Equal(pages, text.Split("/Width 3508 /Height 2480").Length - 1);
            // "startxref" has nine characters and a line break follows, so the number begins ten
            // further on.
            var xref = int.Parse(text[(text.LastIndexOf("startxref", StringComparison.Ordinal) + 10)..].Split('\n')[0], CultureInfo.InvariantCulture);
            var rows = text[xref..].Split('\n');
            Assert.Equal("xref", rows[0]);
            var count = int.Parse(rows[1].Split(' ')[1], CultureInfo.InvariantCulture);
            // Two objects for the whole file, three per page, and the table's entry for object 0.
            // A book of 5 pages gives 18.
            Assert.Equal(2 + 3 * pages + 1, count);
            for (var number = 1; number < count; number++)
            {
                // Row 0 is "xref", row 1 the range and row 2 the entry of object 0, so object n is
                // in row 2 + n. The first ten digits of an entry are its byte offset.
                var offset = int.Parse(rows[2 + number][..10], CultureInfo.InvariantCulture);
                Assert.StartsWith($"{number} 0 obj", text[offset..]);
            }
        }
    }

    [Fact]
    public void APrintedPageColouredAndPhotographedRectifiesOntoItsReferenceTexture()
    {
        using var app = new TestApp();
        using var package = ContentPackage.Open(demo.PackagePath("dinos"));
        var reference = package.LoadAsset<Texture2D>("assets/books/dinos/page1/image.png")!;
        var sheet = Tools.GetTextureFromPath(Path.Combine(demo.Folder, "print", "dinos", "page1.png"));
        var photo = PrintedPagePhoto.Take(sheet, 1600, 1000);

        var adjuster = new TextureAdjuster(photo, reference, new Resolution(1600, 1000), false, false);
        adjuster.AdjustTexture();

        var result = adjuster.texResult.GetPixels32();
        var refPixels = reference.GetPixels32();
        var errors = new List<int>();
        // Samples each seventh pixel in both directions and leaves out a margin of 20, where small
        // errors in the corners show most.
        for (var j = 20; j < reference.Height - 20; j += 7)
        {
            for (var i = 20; i < reference.Width - 20; i += 7)
            {
                var got = result[i + reference.Width * j];
                // Passes over pixels where the reference is transparent, and dark results such as
                // printed outlines, which do not show the crayon colour.
                if (refPixels[i + reference.Width * j].A == 0 || got.R + got.G + got.B < 300)
                {
                    continue;
                }
                // The expected colour is computed from the position as a fraction of the page, so
                // a shifted or skewed result gives the wrong colour. Red and green alone are
                // compared.
                var expected = PrintedPagePhoto.Crayon(i / (float)reference.Width, j / (float)reference.Height);
                errors.Add(Math.Abs(got.R - expected.R) + Math.Abs(got.G - expected.G));
            }
        }
        // Makes sure enough pixels were compared; if nearly all were passed over, the percentile
        // below would say little.
        Assert.True(errors.Count > 10_000);
        errors.Sort();
        // The 95th percentile: of 10,001 sorted errors, number 9,500 counted from zero. A few bad
        // pixels along edges are allowed.
        Assert.InRange(errors[errors.Count * 95 / 100], 0, 16);
    }

    [Theory]
    [InlineData("farm", "page2", 1)]
    [InlineData("ocean", "page4", 2)]
    public void APrintedPageColouredAndPhotographedAslantHasItsFourCornersFoundAndItsColoursKept(string bookPath, string pagePath, int seed)
    {
        using var app = new TestApp();
        using var package = ContentPackage.Open(demo.PackagePath(bookPath));
        var reference = package.LoadAsset<Texture2D>($"assets/books/{bookPath}/{pagePath}/image.png")!;
        var colouring = SyntheticallyColoured(reference);
        var sheet = Tools.GetTextureFromPath(Path.Combine(demo.Folder, "print", bookPath, pagePath + ".png"));
        var screen = new Resolution(1600, 1000);
        // Given a blank photo, this adjuster serves only to find where the corners are expected on
        // such a screen. The border size is computed first, then the corner positions.
        var probe = new TextureAdjuster(new Texture2D(1600, 1000), reference, screen, false, false);
        probe.ComputeHeightAndWidhtPhotoBorder();
        probe.InitCornerPosition();
        var random = new Random(seed);
        // Moves each expected corner by up to 10 pixels along each axis, repeatably for a given
        // seed. ToArray is needed: a lazy sequence would draw new random numbers on each pass, and
        // the photo and the checks would disagree about the true corners.
        var truth = probe.corners.Select(corner => corner.defaultPos + 20 * new System.Numerics.Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)).ToArray();
        var photo = PhotographedSheet.Take(PhotographedSheet.Coloured(sheet, colouring), sheet.Width, sheet.Height, 1600, 1000, truth, seed);

        var adjuster = new TextureAdjuster(photo, reference, screen, false, false);
        adjuster.AdjustTexture();

        Assert.DoesNotContain(app.LogTexts(LogLevel.Warning).Concat(app.LogTexts(LogLevel.Error)), line => line.Contains("Cannot find corner", StringComparison.Ordinal));
        for (var k = 0; k < 4; k++)
        {
            // Each corner must be found within 5 pixels of where the photo really has it, although
            // it may lie up to about 14 away from its default place.
            Assert.True(System.Numerics.Vector2.Distance(adjuster.corners[k].finalPos, truth[k]) <= 5, $"{adjuster.corners[k].orientation}: found {adjuster.corners[k].finalPos}, true {truth[k]}");
        }
        var result = adjuster.texResult.GetPixels32();
        var expected = colouring.GetPixels32();
        var errors = new List<int>();
        for (var i = 0; i < result.Length; i += 11)
        {
            // Compares only pixels that are visible and not dark in the expected colouring, which
            // leaves out the outlines.
            if (expected[i].A > 0 && expected[i].R + expected[i].G + expected[i].B > 200)
            {
                // The error of a pixel is its worst channel, so a shift in one colour is not
                // averaged away by the others.
                errors.Add(Math.Max(Math.Abs(result[i].R - expected[i].R), Math.Max(Math.Abs(result[i].G - expected[i].G), Math.Abs(result[i].B - expected[i].B))));
            }
        }
        errors.Sort();
        // Nine in ten sampled pixels must be within 40 levels. That is looser than in the straight
        // photo test, as the sheet here is seen aslant.
        Assert.InRange(errors[errors.Count * 9 / 10], 0, 40);
    }

    /// <summary>The page's reference coloured by the synthetic colouring, as a texture.</summary>
    private static Texture2D SyntheticallyColoured(Texture2D reference)
    {
        // Goes through PNG both ways, because the painter works on a SkiaSharp bitmap while
        // TextureAdjuster takes a Texture2D.
        using var bitmap = SkiaSharp.SKBitmap.Decode(reference.EncodeToPng());
        Zorvalide.Tool.Demo.SyntheticColouring.Paint(bitmap);
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        var colouring = new Texture2D(2, 2);
        Assert.True(colouring.LoadImage(data.ToArray()));
        return colouring;
    }

    [Fact]
    public void TheGeneratorMakesTheSameBytesEveryTime()
    {
        var again = Directory.CreateTempSubdirectory("zorvalide-demo-again-").FullName;
        try
        {
            new Zorvalide.Tool.Demo.DemoGenerator(TextWriter.Null).Generate(again);

            // Relative paths in ordinal order make the two lists comparable, whatever order the
            // file system returns. Missing or extra files fail here, before any bytes are
            // compared.
            var files = Directory.GetFiles(demo.Folder, "*", SearchOption.AllDirectories).Select(file => Path.GetRelativePath(demo.Folder, file)).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(files, Directory.GetFiles(again, "*", SearchOption.AllDirectories).Select(file => Path.GetRelativePath(again, file)).Order(StringComparer.Ordinal));
            Assert.All(files, file => Assert.True(File.ReadAllBytes(Path.Combine(demo.Folder, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again, file))), file));
        }
        finally
        {
            Directory.Delete(again, recursive: true);
        }
    }

    [Fact]
    public void TheCatalogueHasThreeBooksOfTwelvePagesOrMoreWithTextsInEveryEditionsLanguage()
    {
        var books = Document["book_list"]!.AsObject();
        // Compares the order too, as JsonObject keeps its members in document order.
        Assert.Equal(["dinos", "ocean", "farm"], books.Select(book => book.Key));
        Assert.True(books.Sum(book => book.Value!["stories"]!.AsArray().Sum(story => story!["pages"]!.AsArray().Count)) >= 12);
        foreach (var (path, book) in books)
        {
            var editions = book!["book_versions"]!.AsObject();
            // Distinct lets several editions share a language, and sorting both sides makes the
            // order of the editions irrelevant.
            Assert.Equal(Languages.Order(), editions.Select(edition => (string)edition.Value!["language"]!).Distinct().Order());
            foreach (var story in book["stories"]!.AsArray())
            {
                // Story titles are looked up by the edition's key, not by its language, so two
                // editions in one language each need their own entry.
                Assert.All(editions, edition => Assert.False(string.IsNullOrWhiteSpace((string?)story!["versions"]![edition.Key]!["title"]), $"{path} {edition.Key}"));
            }
        }
    }

    /// <summary>
    /// Adds no behaviour; it only gives the scene test a component on which to start the loading
    /// tasks.
    /// </summary>
    private sealed class Runner : Platform.Scene.Component;
}
