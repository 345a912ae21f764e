/*
 * Runs the rectify command inside the test process and checks its exit code, printed lines,
 * warnings and written images. Run passes the arguments to a CommandDispatcher with string writers
 * in place of the console. Photos and references are drawn in memory, saved to a temporary folder
 * and read back by the command as ordinary files. xUnit builds a new instance for each test case
 * and disposes it afterwards, so the folder is never shared between cases.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Zorvalide.Capture.Tests.Fixtures;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;
using Zorvalide.Tool;
using Zorvalide.Tool.Commands;

namespace Zorvalide.Capture.Tests;

public sealed class RectifyCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("rectify-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void RectifiesAPhotoFileAndPrintsTheFourCorners()
    {
        var fixture = new PageFixture(1024, 640);
        // Listed in the order in which the command prints its corners, so index k serves both
        // lists. Y grows upward: the bottom left corner has y 47, the top left one 955.
        Vector2[] truth = [new(84, 47), new(78, 955), new(1525, 948), new(1518, 55)];
        var photoPath = Path.Combine(folder, "photo.jpg");
        var referencePath = Path.Combine(folder, "reference.png");
        // The landscape photo is turned to portrait before encoding, yet the corners are still
        // compared in landscape coordinates: x 1525 would not fit a picture 1000 pixels wide. The
        // debug image, in contrast, is expected in portrait, 1000 by 1600.
        File.WriteAllBytes(photoPath, Jpeg(PageFixture.Portrait(fixture.Photo(1600, 1000, truth, 7))));
        File.WriteAllBytes(referencePath, fixture.Reference.EncodeToPng());
        // Nothing here creates the "out" folder, so reading the page back also proves that the
        // command creates missing folders.
        var outPath = Path.Combine(folder, "out", "page.png");
        var debugPath = Path.Combine(folder, "debug.png");

        var (code, output, error) = Run("rectify", "--photo", photoPath, "--reference", referencePath, "--screen", "1600x1000", "--out", outPath, "--debug-image", debugPath);

        // The error text is the assertion's message, so a failed run shows what the command
        // complained about.
        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["BottomLeft", "TopLeft", "TopRight", "BottomRight"], lines.Select(line => line.Split(' ')[0]));
        for (var k = 0; k < 4; k++)
        {
            var parts = lines[k].Split(' ');
            // Parsing with the invariant culture holds the output to a decimal point, whatever the
            // machine's language.
            var found = new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
            Assert.True(Vector2.Distance(found, truth[k]) <= 5, lines[k]);
        }
        // The size of 2 by 2 is only a start: LoadImage replaces it with the file's own, which the
        // next assertion relies on.
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(outPath)));
        Assert.Equal((1024, 640), (texture.Width, texture.Height));
        var drawing = new Texture2D(2, 2);
        Assert.True(drawing.LoadImage(File.ReadAllBytes(debugPath)));
        Assert.Equal((1000, 1600), (drawing.Width, drawing.Height));
    }

    [Theory]
    [InlineData("perspective", new[] { "BottomLeft" })]
    [InlineData("blank", new[] { "BottomLeft", "TopLeft", "TopRight", "BottomRight" })]
    public void CornersThatFellBackAreWarnedAboutAndTheTextureIsStillWritten(string photoName, string[] fellBack)
    {
        var (photo, reference, screen) = photoName == "blank" ? Blank() : GoldenPhotos.Build(photoName);
        var photoPath = Path.Combine(folder, "photo.png");
        var referencePath = Path.Combine(folder, "reference.png");
        File.WriteAllBytes(photoPath, photo.EncodeToPng());
        File.WriteAllBytes(referencePath, reference.EncodeToPng());
        var outPath = Path.Combine(folder, "page.png");

        var (code, output, error) = Run("rectify", "--photo", photoPath, "--reference", referencePath, "--screen", $"{screen.Width}x{screen.Height}", "--out", outPath);

        // Falling back has an exit code of its own, but it doesn't stop the run: four corner lines
        // and a page of the reference's size are still required.
        Assert.Equal(RectifyCommand.CornerNotFound, code);
        // The whole error text is compared, in corner order, so an extra warning for a corner that
        // was found fails too.
        Assert.Equal(fellBack.Select(name => $"warning: corner {name} not found, its predicted position was used"), error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(4, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(outPath)));
        Assert.Equal((reference.Width, reference.Height), (texture.Width, texture.Height));
    }

    [Fact]
    public void HelpExplainsTheScreenSize()
    {
        var (code, output, _) = Run("rectify", "--help");

        Assert.Equal(0, code);
        Assert.StartsWith("usage: zorvalide-tool rectify --photo PHOTO", output);
        Assert.Contains("camera preview the user saw", output);
        Assert.Contains("pass the photo's own size", output);
        Assert.Contains("3 done, but a corner's frame edge was not found", output);
    }

    [Fact]
    public void UnreadablePhotoEndsWithExitCodeOneAndItsMessage()
    {
        var photoPath = Path.Combine(folder, "photo.jpg");
        File.WriteAllText(photoPath, "not an image");

        var (code, output, error) = Run("rectify", "--photo", photoPath, "--reference", photoPath, "--screen", "1600x1000");

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains("not a PNG or JPEG image", error);
    }

    /// <summary>
    /// In turn: a size without the "x", a missing reference, an unknown option and an unknown
    /// command. Neither a.png nor b.png is created, so the arguments must be judged before a file
    /// is opened.
    /// </summary>
    [Theory]
    [InlineData("rectify", "--photo", "a.png", "--reference", "b.png", "--screen", "1600by1000")]
    [InlineData("rectify", "--photo", "a.png", "--screen", "1600x1000")]
    [InlineData("rectify", "--photo", "a.png", "--reference", "b.png", "--screen", "1600x1000", "--colour", "red")]
    [InlineData("straighten")]
    public void MalformedCommandLinesAreUsageErrors(params string[] args)
    {
        var (code, _, error) = Run(args);

        Assert.Equal(CommandDispatcher.UsageError, code);
        Assert.Contains("usage", error);
    }

    private static GoldenPhotos.Case Blank()
    {
        // A photo of one even colour has no edge to find, which forces the fallback at all four
        // corners. Photo and screen share the size 320 by 200.
        var blank = new Texture2D(320, 200);
        blank.Pixels.Fill(new Color32(250, 250, 250, 255));
        var reference = new Texture2D(64, 40);
        reference.Pixels.Fill(new Color32(255, 255, 255, 255));
        return new GoldenPhotos.Case(blank, reference, new Resolution(320, 200));
    }

    /// <summary>The texture as a JPEG file, whose first row is the texture's top row.</summary>
    private static byte[] Jpeg(Texture2D texture)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                // Texture rows count from the bottom and bitmap rows from the top. At height 1600,
                // bitmap row 0 takes texture row 1599.
                var c = texture.GetPixel(x, texture.Height - 1 - y);
                bitmap.SetPixel(x, y, new SKColor(c.R, c.G, c.B, c.A));
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 92);
        return data.ToArray();
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The dispatcher knows rectify alone, which is why "straighten" counts as an unknown
        // command.
        var code = new CommandDispatcher([new RectifyCommand()]).Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
