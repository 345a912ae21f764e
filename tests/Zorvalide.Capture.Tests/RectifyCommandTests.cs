using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Zorvalide.Capture.Tests.Fixtures;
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
        Vector2[] truth = [new(84, 47), new(78, 955), new(1525, 948), new(1518, 55)];
        var photoPath = Path.Combine(folder, "photo.jpg");
        var referencePath = Path.Combine(folder, "reference.png");
        File.WriteAllBytes(photoPath, Jpeg(PageFixture.Portrait(fixture.Photo(1600, 1000, truth, 7))));
        File.WriteAllBytes(referencePath, fixture.Reference.EncodeToPng());
        var outPath = Path.Combine(folder, "out", "page.png");
        var debugPath = Path.Combine(folder, "debug.png");

        var (code, output, error) = Run("rectify", "--photo", photoPath, "--reference", referencePath, "--screen", "1600x1000", "--out", outPath, "--debug-image", debugPath);

        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["BottomLeft", "TopLeft", "TopRight", "BottomRight"], lines.Select(line => line.Split(' ')[0]));
        for (var k = 0; k < 4; k++)
        {
            var parts = lines[k].Split(' ');
            var found = new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
            Assert.True(Vector2.Distance(found, truth[k]) <= 5, lines[k]);
        }
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(outPath)));
        Assert.Equal((1024, 640), (texture.Width, texture.Height));
        var drawing = new Texture2D(2, 2);
        Assert.True(drawing.LoadImage(File.ReadAllBytes(debugPath)));
        Assert.Equal((1000, 1600), (drawing.Width, drawing.Height));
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

    /// <summary>The texture as a JPEG file, whose first row is the texture's top row.</summary>
    private static byte[] Jpeg(Texture2D texture)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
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
        var code = new CommandDispatcher([new RectifyCommand()]).Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
