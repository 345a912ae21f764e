/*
 * Builds the demo catalogue in a temporary folder, gathers three pictures per page and writes them
 * as one PNG sheet. Write drives the run: Asset reads the line art out of a book's package,
 * OnPaper gives it a background, and Shot runs the tool again as a child process to photograph the
 * scene with and without a colouring. The bitmaps stay in memory as rows until Sheet has laid them
 * out. A failed preview throws, and then no sheet is written.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using SkiaSharp;
using Zorvalide.Content;

namespace Zorvalide.Tool.Demo;

/// <summary>
/// One contact sheet of the whole demo catalogue: for every page, its printed line art, its scene as the
/// app plays it without a colouring, and its scene wearing a synthetic colouring (every closed region its
/// own crayon colour). The scenes are shot by this tool's own <c>preview</c>, which needs a display.
/// </summary>
public sealed class Gallery(TextWriter log)
{
    /// <summary>
    /// A cell has the proportions 480 / 300 = 1.6, equal to PageArt.Ratio, so a picture of that
    /// shape fills it without margins.
    /// </summary>
    private const int CellWidth = 480;
    private const int CellHeight = 300;
    private const int Gap = 16;
    private const int LabelHeight = 44;

    /// <summary>
    /// Each page needs at least one scene, since its first sets the moment of the shot, and books
    /// and pages need an "en" title for the label.
    /// </summary>
    public void Write(string outPng)
    {
        var work = Directory.CreateTempSubdirectory("zorvalide-gallery-").FullName;
        try
        {
            var catalogue = Path.Combine(work, "catalogue");
            new DemoGenerator(TextWriter.Null).Generate(catalogue);
            var rows = new List<(string Label, SKBitmap Page, SKBitmap Plain, SKBitmap Coloured)>();
            foreach (var book in DemoBooks.All)
            {
                var package = Path.Combine(catalogue, "bundles", book.Path + "_v1.zip");
                foreach (var page in book.Pages)
                {
                    log.WriteLine($"{book.Path}/{page.Path}");
                    using var reference = SKBitmap.Decode(Asset(package, PackageLayout.PagePicture(PackageLayout.Combine("assets", "books", book.Path, page.Path))));
                    var art = OnPaper(reference);
                    // Paint works in place, so it gets a copy and the reference keeps its pixels.
                    using var coloured = reference.Copy();
                    SyntheticColouring.Paint(coloured);
                    var colouring = Path.Combine(work, $"{book.Path}-{page.Path}-colouring.png");
                    // The preview runs in another process and takes the colouring as a path, so
                    // the picture has to be on disk first.
                    File.WriteAllBytes(colouring, Png(coloured));
                    // Both shots are held at 40% of the first scene's length, so they show the
                    // same moment: a length of 10 gives 4.
                    var hold = page.Scenes[0].Length * 0.4f;
                    // The name plain.png serves every page in turn, which works because Shot
                    // deletes the file once it is decoded.
                    var plain = Shot(package, book.Path + "/" + page.Path, null, hold, Path.Combine(work, "plain.png"));
                    var dressed = Shot(package, book.Path + "/" + page.Path, colouring, hold, Path.Combine(work, "coloured.png"));
                    rows.Add(($"{book.Titles["en"]} · {page.Titles["en"]} ({book.Path}/{page.Path})", art, plain, dressed));
                }
            }
            File.WriteAllBytes(outPng, Sheet(rows));
            // The rows own their bitmaps, and these can go only now that Sheet has drawn them.
            foreach (var (_, a, b, c) in rows)
            {
                a.Dispose();
                b.Dispose();
                c.Dispose();
            }
        }
        finally
        {
            // Runs after a failure too, and takes the catalogue, the colourings and any leftover
            // screenshot with it.
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Reads one entry of a package wholly into memory, because the entry's stream can't outlive
    /// the archive, which closes on return. A missing entry throws with the package and entry
    /// named.
    /// </summary>
    private static byte[] Asset(string package, string name)
    {
        using var zip = ZipFile.OpenRead(package);
        using var stream = (zip.GetEntry(name) ?? throw new InvalidDataException($"{package} holds no {name}.")).Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The line art on white, its transparent frame band shown as the printed frame.</summary>
    private static SKBitmap OnPaper(SKBitmap reference)
    {
        var paper = new SKBitmap(reference.Width, reference.Height);
        using var canvas = new SKCanvas(paper);
        // The dark ground is the same colour as PageArt's ink, so it shows as a solid frame
        // wherever the line art is transparent.
        canvas.Clear(new SKColor(20, 20, 24));
        canvas.DrawBitmap(reference, 0, 0);
        return paper;
    }

    /// <summary>A screenshot of the page's scene held at <paramref name="hold"/> seconds, by a preview in a process of its own.</summary>
    private static SKBitmap Shot(string package, string page, string? colouring, float hold, string screenshot)
    {
        // When the tool is started through dotnet, the process path is that host and not the tool,
        // so the assembly's path must come first among the arguments. Otherwise the program's own
        // file is started directly.
        var start = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? new ProcessStartInfo(host) { ArgumentList = { typeof(Gallery).Assembly.Location } }
            : new ProcessStartInfo(Environment.ProcessPath ?? throw new InvalidOperationException("The tool cannot find its own program."));
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // The invariant culture keeps a point in the number: 2.5 must not become "2,5" on a
        // machine with another locale.
        foreach (var argument in new[] { "preview", package, page, "--hold-at", hold.ToString(CultureInfo.InvariantCulture), "--screenshot", screenshot, "--after", "0.3" })
        {
            start.ArgumentList.Add(argument);
        }
        if (colouring != null)
        {
            start.ArgumentList.Add("--photo");
            start.ArgumentList.Add(colouring);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The preview did not start.");
        // Both pipes are drained while the child runs. If they were read only after the wait, a
        // child that filled one would block on writing and run into the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // The whole tree is killed so that processes started by the preview don't linger.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"The preview of {page} did not finish.");
        }
        // Success takes both an exit code of zero and a screenshot on disk; the child's collected
        // output goes into the message.
        if (process.ExitCode != 0 || !File.Exists(screenshot))
        {
            throw new InvalidOperationException($"The preview of {page} failed (is there a display?): {output.Result}{error.Result}");
        }
        var shot = SKBitmap.Decode(screenshot);
        // Removing the file keeps the existence check honest for the next shot of the same name.
        File.Delete(screenshot);
        return shot;
    }

    private static byte[] Sheet(List<(string Label, SKBitmap Page, SKBitmap Plain, SKBitmap Coloured)> rows)
    {
        // Three cells with a gap before, between and after them: 16 + 3 * 496 = 1504 pixels.
        var width = Gap + 3 * (CellWidth + Gap);
        // The headings take 60 pixels below the top gap and each row 44 + 300 + 16 = 360, so ten
        // rows give 3676.
        var height = Gap + 60 + rows.Count * (LabelHeight + CellHeight + Gap);
        using var sheet = new SKBitmap(width, height);
        // The canvas has a block of its own so that it is disposed, with its drawing finished,
        // before the sheet is encoded.
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(new SKColor(250, 246, 236));
            using var fonts = Fonts.For("en");
            using var title = new SKFont(fonts.Typeface, 30);
            using var caption = new SKFont(fonts.Typeface, 22);
            using var ink = new SKPaint { Color = new SKColor(40, 40, 50), IsAntialias = true };
            using var smooth = new SKPaint { IsAntialias = true };
            var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
            string[] headings = ["printed page", "scene, not coloured", "scene, coloured"];
            for (var c = 0; c < 3; c++)
            {
                canvas.DrawText(headings[c], Gap + c * (CellWidth + Gap), Gap + 34, SKTextAlign.Left, title, ink);
            }
            // Top of the current row; it moves past the label and then past the cells, adding up
            // to the row height used for the sheet.
            var y = Gap + 60f;
            foreach (var (label, page, plain, coloured) in rows)
            {
                canvas.DrawText(label, Gap, y + 30, SKTextAlign.Left, caption, ink);
                y += LabelHeight;
                SKBitmap[] cells = [page, plain, coloured];
                for (var c = 0; c < 3; c++)
                {
                    using var image = SKImage.FromBitmap(cells[c]);
                    canvas.DrawImage(image, Fit(cells[c], Gap + c * (CellWidth + Gap), y), sampling, smooth);
                }
                y += CellHeight + Gap;
            }
        }
        return Png(sheet);
    }

    /// <summary>The largest rectangle of the picture's proportions centred in the cell at (x, y).</summary>
    private static SKRect Fit(SKBitmap picture, float x, float y)
    {
        // The smaller ratio keeps both sides inside the cell. A 1000 x 1000 picture gets min(0.48,
        // 0.3) = 0.3, becomes 300 x 300 and sits 90 pixels in from the left.
        var scale = Math.Min(CellWidth / (float)picture.Width, CellHeight / (float)picture.Height);
        var w = picture.Width * scale;
        var h = picture.Height * scale;
        return SKRect.Create(x + (CellWidth - w) / 2, y + (CellHeight - h) / 2, w, h);
    }

    private static byte[] Png(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        return data.ToArray();
    }
}
