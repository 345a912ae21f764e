/*
 * Draws codes into PNG files in a temporary folder and checks what the scan command prints for
 * them. A code that is found gives exit code 0 and one line with its format and contents. A
 * picture without a wanted code and a file that is no picture both give 1, so those tests tell
 * them apart by the output and the error text.
 */
using Zorvalide.Platform.Textures;
using Zorvalide.Tests.Support;
using ZXing;

namespace Zorvalide.Tool.Tests;

/// <summary><c>scan</c> on PNG pictures of codes drawn with ZXing's writer.</summary>
public sealed class ScanCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorvalide-scan-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The non-zero angles check that a slightly turned picture still reads the same.
    /// </summary>
    [Theory]
    [InlineData(BarcodeFormat.QR_CODE, "https://zorvalide.example/q/?i=412", 0f, "QR_CODE https://zorvalide.example/q/?i=412")]
    [InlineData(BarcodeFormat.QR_CODE, "https://zorvalide.example/q/?i=412", 7f, "QR_CODE https://zorvalide.example/q/?i=412")]
    [InlineData(BarcodeFormat.EAN_13, "9780306406157", 0f, "EAN_13 9780306406157")]
    [InlineData(BarcodeFormat.EAN_13, "9780306406157", 4f, "EAN_13 9780306406157")]
    public void TheCodeFoundIsPrintedWithItsFormat(BarcodeFormat format, string contents, float degrees, string line)
    {
        var (exit, output, _) = ToolRun.Run("scan", Picture("code.png", CodePicture.Draw(format, contents, 900, 700, degrees: degrees)));

        Assert.Equal(0, exit);
        Assert.Equal([line], ToolRun.Lines(output));
    }

    /// <summary>
    /// The EAN-8 picture holds a real code of a format that scan does not report; the null format
    /// stands for a blank picture.
    /// </summary>
    [Theory]
    [InlineData(BarcodeFormat.EAN_8, "96385074")]
    [InlineData(null, "")]
    public void APictureWithoutAQrCodeOrAnEan13SaysNone(BarcodeFormat? format, string contents)
    {
        var pixels = format is { } kind ? CodePicture.Draw(kind, contents, 900, 700) : CodePicture.Blank(900, 700);

        var (exit, output, _) = ToolRun.Run("scan", Picture("nothing.png", pixels));

        Assert.Equal(1, exit);
        Assert.Equal(["none"], ToolRun.Lines(output));
    }

    [Fact]
    public void AFileThatIsNoPictureIsAnError()
    {
        var path = Path.Combine(folder, "notes.png");
        File.WriteAllText(path, "not a picture");

        var (exit, output, error) = ToolRun.Run("scan", path);

        Assert.Equal(1, exit);
        // Standard output stays empty here, where a readable picture without a code would print
        // "none".
        Assert.Empty(output);
        Assert.Contains("is not a PNG or JPEG image", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The size must equal the 900 by 700 used when the pixels were drawn, because the array
    /// carries no dimensions.
    /// </summary>
    private string Picture(string name, Color32[] pixels)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, CodePicture.Png(pixels, 900, 700));
        return path;
    }
}
