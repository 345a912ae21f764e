using SkiaSharp;

namespace Zorvalide.Tool.Demo;

/// <summary>
/// The printable sheet of a page: A4 landscape at 300 dpi, the framed page centred with a white margin
/// around it, the book and page titles under it. Written as a PNG (with its density) and as a PDF.
/// </summary>
internal static class PrintedPage
{
    public const int Dpi = 300;

    /// <summary>A4 landscape: 297 × 210 mm.</summary>
    public const int SheetWidth = 3508;

    public const int SheetHeight = 2480;

    /// <summary>The frame's outer width on the sheet: 270 mm, which leaves 13.5 mm left and right.</summary>
    public const int FrameWidth = 3189;

    public static int FrameHeight => (int)MathF.Round(FrameWidth / PageArt.Ratio);

    /// <summary>Draws the sheet; returns its grey pixels (top row first) for the PDF.</summary>
    public static SKBitmap Draw(IReadOnlyList<FigureNode> figures, string caption, SKTypeface typeface)
    {
        var bitmap = new SKBitmap(new SKImageInfo(SheetWidth, SheetHeight, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        var left = (SheetWidth - FrameWidth) / 2f;
        var top = (SheetHeight - FrameHeight) / 2f - 60;
        PageArt.Draw(canvas, new SKRect(left, top, left + FrameWidth, top + FrameHeight), figures, withFrame: true);
        using var font = new SKFont(typeface, 48);
        using var text = new SKPaint { Color = new SKColor(90, 90, 90), IsAntialias = true };
        canvas.DrawText(caption, left, top + FrameHeight + 90, SKTextAlign.Left, font, text);
        return bitmap;
    }

    public static byte[] Png(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return PngDensity.WithDpi(data.ToArray(), Dpi);
    }

    public static byte[] Pdf(SKBitmap bitmap) => MinimalPdf.ImagePages([Grey(bitmap)], 297, 210);

    /// <summary>Every sheet of a book, one per A4 page.</summary>
    public static byte[] Pdf(IReadOnlyList<MinimalPdf.GreyImage> sheets) => MinimalPdf.ImagePages(sheets, 297, 210);

    public static MinimalPdf.GreyImage Grey(SKBitmap bitmap)
    {
        var grey = new byte[bitmap.Width * bitmap.Height];
        var pixels = bitmap.GetPixelSpan();
        for (var i = 0; i < grey.Length; i++)
        {
            grey[i] = (byte)((pixels[4 * i] * 299 + pixels[4 * i + 1] * 587 + pixels[4 * i + 2] * 114) / 1000);
        }
        return new MinimalPdf.GreyImage(grey, bitmap.Width, bitmap.Height);
    }
}
