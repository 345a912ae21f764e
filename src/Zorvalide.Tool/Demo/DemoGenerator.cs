/*
 * Turns DemoBook data into a complete output folder. Generate works through the books in parallel:
 * WritePackageSource lays out one book's files in a temporary folder and puts its printable sheets
 * in the output, PackageBuilder packs the former, and WriteCovers adds the images. Pages run in
 * parallel too, which works because each writes to its own folder and returns its log text instead
 * of sharing a writer. Once every book is done, the logs and JSON entries are joined in book
 * order, and the document that refers to these files is written last.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using Zorvalide.Authoring;
using Zorvalide.Content;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Tool.Content;

namespace Zorvalide.Tool.Demo;

/// <summary>
/// Writes the demo catalogue into a folder the catalogue server serves: the app-data document, one
/// content package per book, covers, publisher logos, shop images, and the printable pages (PNG at
/// 300 dpi and PDF) under print/.
/// </summary>
public sealed class DemoGenerator(TextWriter log)
{
    public const string DocumentName = "app_data_v3.json";

    /// <summary>The reference texture's size: the page band fills it.</summary>
    public const int ReferenceWidth = 2048;

    /// <summary>
    /// Ratio is width over height, so a ratio of 1.6 would give 1280 rows. Reference uses this same
    /// value for its bitmap and its frame, which keeps the two in step.
    /// </summary>
    public static int ReferenceHeight => (int)MathF.Round(ReferenceWidth / PageArt.Ratio, MidpointRounding.ToEven);

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The demo books' paths.</summary>
    public static IReadOnlyList<string> BookPaths => DemoBooks.All.Select(book => book.Path).ToList();

    public void Generate(string outFolder) => Generate(outFolder, DemoBooks.All);

    /// <summary>
    /// Files of the same name are overwritten and others in the folder stay. If a book fails, the
    /// exception leaves before the document is written, though files made up to then remain.
    /// </summary>
    internal void Generate(string outFolder, IReadOnlyList<DemoBook> demoBooks)
    {
        var root = Path.GetFullPath(outFolder);
        Directory.CreateDirectory(root);
        // Package sources and the sound encoder's working files live here, outside the served
        // folder, and the finally block removes them after success and failure alike.
        var work = Directory.CreateTempSubdirectory("zorvalide-demo-").FullName;
        try
        {
            // Books, and the pages of a book, are made side by side; their files and log lines come out the same as one by one.
            var logs = Unwrapped(() => demoBooks.AsParallel().AsOrdered().Select(book =>
            {
                // Books run on several threads, so each collects its lines in a writer of its own;
                // writing to the shared log here would mix them.
                var bookLog = new StringWriter();
                bookLog.WriteLine($"Book {book.Path}");
                var source = Path.Combine(work, book.Path);
                WritePackageSource(book, source, root, work, bookLog);
                var package = Path.Combine(root, "bundles", book.Path + "_v1.zip");
                PackageBuilder.Build(source, package);
                WriteCovers(book, root);
                return bookLog.ToString();
            }).ToList());
            // Filled on one thread after the parallel part, because JsonObject isn't made for
            // concurrent writes and keeps its keys in the order they are added.
            var books = new JsonObject();
            foreach (var (book, bookLog) in demoBooks.Zip(logs))
            {
                log.Write(bookLog);
                books[book.Path] = BookEntry(book);
            }
            WritePublisherLogos(root);
            // The shops folder exists by now because WriteCovers creates it while handling a book.
            File.WriteAllBytes(Path.Combine(root, "shops", "print.png"), Artwork.PrintBadge());
            var document = Document(books);
            File.WriteAllText(Path.Combine(root, DocumentName), document.ToJsonString(Indented) + "\n");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The result of work done side by side; a failure comes out as the first failure itself.</summary>
    private static T Unwrapped<T>(Func<T> work)
    {
        try
        {
            // The work must run its query to the end, as the callers do with ToList. A parallel
            // query returned unfinished would throw later, outside this try.
            return work();
        }
        catch (AggregateException failures)
        {
            // Flatten reaches through nested aggregates, and Throw keeps the stack trace of the
            // failing page or book. The compiler doesn't know that Throw never returns, so the
            // bare throw below is needed for the method to compile.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failures.Flatten().InnerExceptions[0]);
            throw;
        }
    }

    /// <summary>
    /// Two destinations are filled: assets under the source folder end up in the package, while the
    /// print folder lies directly in the output and stays out of it.
    /// </summary>
    private static void WritePackageSource(DemoBook book, string source, string root, string work, TextWriter log)
    {
        var assets = Path.Combine(source, "assets", "books", book.Path);
        Directory.CreateDirectory(assets);
        if (book.FacePhoto)
        {
            File.WriteAllText(Path.Combine(assets, PackageLayout.InfosName), """{"face_photo":[{"name":"face"}]}""");
        }
        StaticContent.Write(book, assets);
        var print = Path.Combine(root, "print", book.Path);
        Directory.CreateDirectory(print);
        var pages = book.Pages.ToList();
        // The number counts through the whole book, not per story, so the first page of a second
        // story that follows three pages is 4. AsOrdered keeps log lines and PDF sheets in that
        // order.
        var made = Unwrapped(() => pages.AsParallel().AsOrdered().Select((page, i) => WritePage(book, page, i + 1, assets, print, work)).ToList());
        foreach (var (pageLog, _) in made)
        {
            log.Write(pageLog);
        }
        var sheets = made.Select(page => page.Sheet).ToList();
        File.WriteAllBytes(Path.Combine(print, PrintFileName(book)), PrintedPage.Pdf(sheets));
        foreach (var edition in book.Editions)
        {
            // Files are named by country because two editions may share a language: "fr" and "ca"
            // have the same title, but different ids and so different ISBNs and links.
            using var typeface = Fonts.For(edition.Language);
            using var cover = PrintedBackCover.Draw(book.Titles[edition.Language], PrintedBackCover.QrLink(edition.Id), Isbn(edition.Id), typeface.Typeface);
            File.WriteAllBytes(Path.Combine(print, "back_cover_" + edition.Country + ".png"), PrintedPage.Png(cover));
            File.WriteAllBytes(Path.Combine(print, "back_cover_" + edition.Country + ".pdf"), PrintedPage.Pdf(cover));
        }
    }

    /// <summary>One page's picture, scenes and sounds in the package source, and its printable sheet; its log lines and its sheet's grey pixels.</summary>
    private static (string Log, MinimalPdf.GreyImage Sheet) WritePage(DemoBook book, DemoPage page, int number, string assets, string print, string work)
    {
        var log = $"  page {page.Path} ({page.Name})\n";
        var folder = Path.Combine(assets, page.Path);
        Directory.CreateDirectory(folder);
        var figures = page.Figures;
        File.WriteAllBytes(Path.Combine(folder, PackageLayout.PagePictureName), Reference(figures));
        foreach (var scene in page.Scenes)
        {
            var template = SceneBuilder.Build(scene);
            // Checked before the scene is written, so a figure placed too far out stops the run
            // with the page and mesh named.
            CheckTextureCoordinates(book, page, scene, template);
            // The content is GLB whatever the file name ends in, such as scene.fbx.
            File.WriteAllBytes(Path.Combine(folder, scene.FileName), GlbWriter.Write(template));
            if (scene.ExtraInfo != null)
            {
                File.WriteAllText(Path.Combine(folder, PackageLayout.ExtraInfo(scene.FileName)), scene.ExtraInfo);
            }
            WriteSounds(book, scene, Path.Combine(folder, scene.SoundFolder), work);
        }
        // There is one sheet per page for all languages, with an English caption such as
        // "Dinosaurs · The dinosaur · 1".
        using var latin = Fonts.For("en");
        using var sheet = PrintedPage.Draw(figures, $"{book.Titles["en"]} · {page.Titles["en"]} · {number}", latin.Typeface);
        File.WriteAllBytes(Path.Combine(print, page.Path + ".png"), PrintedPage.Png(sheet));
        return (log, PrintedPage.Grey(sheet));
    }

    /// <summary>Every mesh of a page's characters and props takes its colours from inside the page's frame (the backdrop and ground are the package's own).</summary>
    /// <exception cref="InvalidOperationException">A mesh reaches outside the frame: the message names the page and the mesh.</exception>
    internal static void CheckTextureCoordinates(DemoBook book, DemoPage page, DemoScene scene, SceneTemplate template)
    {
        var left = PageArt.FrameThickness;
        // The thickness is a fraction of the width, so it is scaled to become a fraction of the
        // height. With a thickness of 0.02, a ratio of 1.6 and a 2048 by 1280 picture, 0.02 of the
        // width and 0.032 of the height are both 40.96 pixels.
        var bottom = PageArt.FrameThickness * PageArt.Ratio;
        foreach (var mesh in template.Meshes.Where(mesh => mesh.Name != SceneBuilder.BackdropName(scene) && mesh.Name != SceneBuilder.GroundName(scene)))
        {
            foreach (var uv in mesh.UV)
            {
                // A coordinate exactly on the frame's inner edge passes.
                if (uv.X < left || uv.X > 1 - left || uv.Y < bottom || uv.Y > 1 - bottom)
                {
                    throw new InvalidOperationException(
                        $"Page {book.Path}/{page.Path} (\"{page.Name}\"): the mesh {mesh.Name} takes its colours at ({uv.X:0.###}, {uv.Y:0.###}), outside the page's frame.");
                }
            }
        }
    }

    /// <summary>The reference page texture: the page band filling the texture, opaque inside the frame only.</summary>
    private static byte[] Reference(IReadOnlyList<FigureNode> figures)
    {
        var width = ReferenceWidth;
        var height = ReferenceHeight;
        // Unpremultiplied colour lets the alpha be cleared below without touching the red, green
        // and blue bytes.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            PageArt.Draw(canvas, new SKRect(0, 0, width, height), figures, withFrame: false);
        }
        // One pixel count serves all four sides, as the thickness is measured against the width.
        var frame = (int)MathF.Round(PageArt.FrameThickness * width, MidpointRounding.ToEven);
        var pixels = bitmap.GetPixelSpan();
        var bytes = pixels.ToArray();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (x < frame || y < frame || x >= width - frame || y >= height - frame)
                {
                    // Four bytes per pixel with alpha last: pixel (1, 0) has its alpha at byte 7.
                    bytes[4 * (x + width * y) + 3] = 0;
                }
            }
        }
        // The loop changed a copy; the span is the bitmap's own memory, so this puts the result
        // where the encoder reads it.
        bytes.CopyTo(pixels);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void WriteSounds(DemoBook book, DemoScene scene, string folder, string work)
    {
        Directory.CreateDirectory(folder);
        // Without per-language sound, a single file under the shared name serves every edition.
        var languages = scene.Sound.PerLanguage ? book.Languages : [PackageLayout.SoundForAll];
        foreach (var (language, i) in languages.Select((language, i) => (language, i)))
        {
            // Multiplying by 31 keeps scenes apart as long as there are fewer than 32 languages:
            // seed 2 gives 62 to 67 for six languages, and seed 3 starts at 93. Tune and
            // background share the seed.
            var seed = scene.Sound.Seed * 31 + i;
            File.WriteAllBytes(Path.Combine(folder, language + ".mp3"), Music.EncodeMp3(Music.Compose(scene.Length, seed, background: false), work));
            if (scene.Sound.Background)
            {
                File.WriteAllBytes(Path.Combine(folder, language + PackageLayout.BackgroundSuffix + ".mp3"), Music.EncodeMp3(Music.Compose(scene.Length, seed, background: true), work));
            }
        }
    }

    private static void WriteCovers(DemoBook book, string root)
    {
        var folder = Path.Combine(root, "covers", book.Path);
        Directory.CreateDirectory(folder);
        // The cover shows the figures of the book's first page, so a book without pages fails
        // here.
        var figures = book.Pages.First().Figures;
        foreach (var edition in book.Editions)
        {
            using var fonts = Fonts.For(edition.Language);
            File.WriteAllBytes(Path.Combine(folder, $"cover_{edition.Country}.png"), Artwork.Cover(book.Titles[edition.Language], figures, fonts.Typeface, book.Index));
        }
        Directory.CreateDirectory(Path.Combine(root, "shops"));
        File.WriteAllBytes(Path.Combine(root, "shops", book.Path + ".png"), Artwork.ShopBadge(book.Index));
    }

    /// <summary>
    /// The file names must equal the Publisher values of the books, since BookEntry builds the logo
    /// path from them. A new publisher needs a logo here.
    /// </summary>
    private static void WritePublisherLogos(string root)
    {
        var folder = Path.Combine(root, "publishers");
        Directory.CreateDirectory(folder);
        using var fonts = Fonts.For("en");
        File.WriteAllBytes(Path.Combine(folder, "zorvalide.png"), Artwork.Logo("Z", new SKColor(240, 120, 40), fonts.Typeface));
        File.WriteAllBytes(Path.Combine(folder, "blue_tide.png"), Artwork.Logo("BT", new SKColor(40, 110, 200), fonts.Typeface));
    }

    private static JsonObject BookEntry(DemoBook book)
    {
        // Versions are keyed by country, while texts are looked up by language. Link ids derive
        // from the edition id: 101 gives 1012 for print and 1011 for the shop.
        var versions = new JsonObject();
        foreach (var edition in book.Editions)
        {
            var description = book.Descriptions[edition.Language];
            if (edition.UsSpelling)
            {
                // The match is case-sensitive, so "Colour the dinosaurs" becomes "Color the
                // dinosaurs" but a lower-case "colour" would stay.
                description = description.Replace("Colour", "Color", StringComparison.Ordinal);
            }
            versions[edition.Country] = new JsonObject
            {
                ["language"] = edition.Language,
                ["title"] = book.Titles[edition.Language],
                ["description"] = description,
                ["state"] = edition.State,
                ["hidden"] = edition.Hidden,
                ["isbn"] = Isbn(edition.Id),
                ["id"] = edition.Id,
                ["cover"] = $"/covers/{book.Path}/cover_{edition.Country}.png",
                ["links"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = "print",
                    ["image"] = "/shops/print.png",
                    ["url"] = PrintLink(book),
                    ["description"] = book.Titles[edition.Language],
                    ["id"] = edition.Id * 10 + 2,
                },
                new JsonObject
                {
                    ["type"] = "shop",
                    ["image"] = $"/shops/{book.Path}.png",
                    ["url"] = $"https://shop.zorvalide.example/{book.Path}/{edition.Country}",
                    ["description"] = book.Titles[edition.Language],
                    ["id"] = edition.Id * 10 + 1,
                }),
                ["publishers"] = new JsonArray(new JsonObject
                {
                    ["logo"] = $"/publishers/{book.Publisher}.png",
                    ["link"] = $"https://{book.Publisher.Replace('_', '-')}.example",
                }),
            };
        }
        var stories = new JsonArray();
        foreach (var story in book.Stories)
        {
            var storyVersions = new JsonObject();
            // Each story has room for ten ids: story 10 numbers its editions from 100, and an
            // eleventh edition would reach 110, where story 11 begins.
            var id = story.Id * 10;
            foreach (var edition in book.Editions)
            {
                storyVersions[edition.Country] = new JsonObject
                {
                    ["id"] = id++,
                    ["title"] = story.Titles[edition.Language],
                    ["record"] = story.Record,
                    ["export"] = story.Export,
                };
            }
            var pages = new JsonArray();
            foreach (var page in story.Pages)
            {
                var pageVersions = new JsonObject();
                foreach (var edition in book.Editions)
                {
                    pageVersions[edition.Country] = new JsonObject { ["title"] = page.Titles[edition.Language], ["export"] = true, ["record"] = true };
                }
                var entry = new JsonObject { ["path"] = page.Path, ["name"] = page.Name, ["versions"] = pageVersions };
                if (page.Config != null)
                {
                    // Parsing puts the configuration in as an object rather than quoted text, and
                    // malformed JSON stops the run here.
                    entry["config"] = JsonNode.Parse(page.Config);
                }
                pages.Add(entry);
            }
            stories.Add(new JsonObject { ["versions"] = storyVersions, ["pages"] = pages });
        }
        return new JsonObject
        {
            ["path"] = book.Path,
            ["index"] = book.Index,
            ["bundles"] = new JsonObject
            {
                ["android"] = new JsonArray(new JsonObject { ["unity_version"] = "2021.3.0", ["version"] = 1, ["url"] = $"/bundles/{book.Path}_v1.zip" }),
            },
            ["book_versions"] = versions,
            ["stories"] = stories,
        };
    }

    /// <summary>The book's printable sheets, one PDF on the catalogue server.</summary>
    private static string PrintLink(DemoBook book) => $"/print/{book.Path}/{PrintFileName(book)}";

    /// <summary>
    /// Shared by the file writer and PrintLink, so the link and the file can't drift apart.
    /// </summary>
    private static string PrintFileName(DemoBook book) => book.Path + "_pages.pdf";

    private static JsonObject Document(JsonObject books)
    {
        using var stream = typeof(DemoGenerator).Assembly.GetManifestResourceStream("Zorvalide.Tool.Demo.DemoTexts.json")
            ?? throw new InvalidOperationException("The demo texts are not built into the tool.");
        // The two sections are cloned below because a JsonNode can have only one parent, and
        // adding one that still belongs to this tree would throw.
        var texts = JsonNode.Parse(stream)!.AsObject();
        return new JsonObject
        {
            ["last_modification"] = "demo-1",
            ["book_list"] = books,
            ["translations"] = texts["translations"]!.DeepClone(),
            ["faq"] = texts["faq"]!.DeepClone(),
        };
    }

    /// <summary>An EAN-13 number in the 978 range with its check digit.</summary>
    private static string Isbn(int id)
    {
        // Padding to nine digits gives the twelve that the check digit needs, so the id must lie
        // between 0 and 999999999.
        var digits = "978" + id.ToString("D9", CultureInfo.InvariantCulture);
        var sum = digits.Select((c, i) => (c - '0') * (i % 2 == 0 ? 1 : 3)).Sum();
        // For id 101 the digits 978000000101 sum to 9 + 21 + 8 + 3 + 3 = 44, and 10 - 4 gives the
        // check digit 6. The outer remainder turns 10 into 0 when the sum is a multiple of ten.
        return digits + (char)('0' + (10 - sum % 10) % 10);
    }
}
