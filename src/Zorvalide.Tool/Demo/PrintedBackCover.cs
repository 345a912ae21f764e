using SkiaSharp;
using ZXing;
using ZXing.Common;

namespace Zorvalide.Tool.Demo;

/// <summary>
/// The printable back cover of an edition: A4 landscape at 300 dpi with the book's title, its QR link (the
/// publisher's "/q/?i=" address with the edition's id) and its EAN-13 ISBN, as a printed book carries them.
/// </summary>
internal static class PrintedBackCover
{
    /// <summary>The publisher's site that printed QR links lead to; the app reads the id after "?i=".</summary>
    public const string PublisherSite = "https://zorvalide.example";

    public static string QrLink(int editionId) => PublisherSite + "/q/?i=" + editionId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static SKBitmap Draw(string title, string qrLink, string isbn, SKTypeface typeface)
    {
        var bitmap = new SKBitmap(new SKImageInfo(PrintedPage.SheetWidth, PrintedPage.SheetHeight, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        using var titleFont = new SKFont(typeface, 140);
        using var captionFont = new SKFont(typeface, 56);
        using var ink = new SKPaint { Color = new SKColor(40, 40, 40), IsAntialias = true };
        canvas.DrawText(title, PrintedPage.SheetWidth / 2f, 420, SKTextAlign.Center, titleFont, ink);

        using var qr = Code(BarcodeFormat.QR_CODE, qrLink, 900, 900);
        canvas.DrawBitmap(qr, 500, 800);

        using var ean = Code(BarcodeFormat.EAN_13, isbn, 1300, 520);
        canvas.DrawBitmap(ean, 1800, 990);
        canvas.DrawText("ISBN " + isbn, 2450, 1620, SKTextAlign.Center, captionFont, ink);
        return bitmap;
    }

    private static SKBitmap Code(BarcodeFormat format, string contents, int width, int height)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = format,
            Options = new EncodingOptions { Width = width, Height = height, Margin = 4, PureBarcode = format == BarcodeFormat.EAN_13 },
        };
        var pixels = writer.Write(contents);
        var bitmap = new SKBitmap(new SKImageInfo(pixels.Width, pixels.Height, SKColorType.Bgra8888, SKAlphaType.Opaque));
        System.Runtime.InteropServices.Marshal.Copy(pixels.Pixels, 0, bitmap.GetPixels(), pixels.Pixels.Length);
        return bitmap;
    }
}
