/*
 * Checks two things about the demo's pages: that the generator rejects a page whose mesh leaves
 * the frame, and that the synthetic colouring gives each closed region its own colour. The first
 * test builds a one-page book and runs the real generator in a temporary folder. The second draws
 * its own line art and compares regions through Hue, which groups similar shades.
 */
using SkiaSharp;
using Zorvalide.Tool.Demo;

namespace Zorvalide.Tests.Demo;

/// <summary>The demo's pages as drawn: their colouring and the frame their characters must keep inside.</summary>
public sealed class DemoPageTests
{
    [Fact]
    public void APageWhoseCharacterReachesOutsideTheFrameFailsTheGeneratorWithThePagesName()
    {
        // The hill is the only mesh on the page, so the name in the failure message can come from
        // nowhere else.
        var tooWide = new DemoScene("scene.fbx", 8, _ => [Figures.Hill("wide_hill", 0.5f, 1.2f, 0.2f, 0)], new SoundPlan(false, false, 1));
        var book = new DemoBook("wide", 0, Texts("Wide"), Texts(""), [new DemoEdition("en", "en", 901, State: 1)],
            [new DemoStory(90, Texts("Story"), Record: false, Export: false, [new DemoPage("page7", "wide", Texts("Page"), [tooWide])])], FacePhoto: false, Publisher: "zorvalide");
        var folder = Directory.CreateTempSubdirectory("zorvalide-demo-wide-").FullName;
        try
        {
            var failure = Assert.Throws<InvalidOperationException>(() => new DemoGenerator(TextWriter.Null).Generate(folder, [book]));

            // Start and end are compared separately, which leaves the coordinates between them
            // free to change with the figure.
            Assert.StartsWith("Page wide/page7 (\"wide\"): the mesh wide_hill takes its colours at (", failure.Message, StringComparison.Ordinal);
            Assert.EndsWith("outside the page's frame.", failure.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheSyntheticColouringFillsEachClosedRegionWithItsOwnColourAndKeepsTheLines()
    {
        using var page = new SKBitmap(new SKImageInfo(400, 250, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(page))
        {
            canvas.Clear(SKColors.White);
            using var line = new SKPaint { Color = SKColors.Black, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
            canvas.DrawRect(new SKRect(40, 40, 160, 200), line);
            canvas.DrawRect(new SKRect(220, 40, 360, 200), line);
            // This line cuts the right rectangle in two, so the drawing has three closed regions
            // plus the surrounding paper: the four samples taken below.
            canvas.DrawLine(220, 120, 360, 120, line);
        }

        SyntheticColouring.Paint(page);

        SKColor[] insides = [page.GetPixel(100, 120), page.GetPixel(290, 80), page.GetPixel(290, 160), page.GetPixel(10, 10)];
        Assert.Equal(4, insides.Select(Hue).Distinct().Count());
        Assert.All(insides, colour => Assert.NotEqual(SKColors.White, colour));
        // Both points lie on the middle of a stroke four pixels wide, away from its softer edges.
        Assert.Equal(SKColors.Black, page.GetPixel(40, 120));
        Assert.Equal(SKColors.Black, page.GetPixel(290, 120));
        // Inside one region the grain varies the shade but not the crayon.
        Assert.Equal(Hue(page.GetPixel(60, 60)), Hue(page.GetPixel(140, 180)));
    }

    private static int Hue(SKColor colour)
    {
        colour.ToHsl(out var hue, out _, out _);
        // Ten degrees of hue share one number, so a hue of 123 gives 12 and small shifts in shade
        // seldom count as another colour. Hues near 0 and near 360 get different numbers, 0 and
        // 36, although both are red.
        return (int)MathF.Round(hue / 10);
    }

    private static Dictionary<string, string> Texts(string text) =>
        new[] { "fr", "en", "de", "kr", "ch", "cht" }.ToDictionary(language => language, _ => text);
}
