/*
 * Draws each picture on a bitmap of its own and returns it as PNG bytes. Each public method closes
 * its canvas before Png encodes the bitmap, and the methods share only the colour table, which
 * gives a book's cover and shop badge the same background. Sizes and positions are fixed pixels,
 * so a change to a bitmap's size means moving what is drawn on it. Typefaces belong to the caller
 * and are not disposed here.
 */
using SkiaSharp;

namespace Zorvalide.Tool.Demo;

/// <summary>Covers, publisher logos, shop badges and the packages' fixed textures, drawn for the demo.</summary>
internal static class Artwork
{
    /// <summary>
    /// Indexed modulo its length, so a fourth book (index 3) gets the first colour again; the index
    /// must not be negative.
    /// </summary>
    private static readonly SKColor[] BookColours = [new(255, 196, 70), new(90, 170, 230), new(140, 200, 90)];

    public static byte[] Cover(string title, IReadOnlyList<FigureNode> figures, SKTypeface typeface, int bookIndex)
    {
        using var bitmap = new SKBitmap(600, 800);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(BookColours[bookIndex % BookColours.Length]);
            using var band = new SKPaint { Color = SKColors.White.WithAlpha(220) };
            canvas.DrawRoundRect(new SKRect(30, 60, 570, 240), 24, 24, band);
            using var font = new SKFont(typeface, Fit(title, typeface));
            using var ink = new SKPaint { Color = new SKColor(30, 30, 40), IsAntialias = true };
            canvas.DrawText(title, 300, 175, SKTextAlign.Center, font, ink);
            // The page gets its own bitmap because SyntheticColouring.Paint works on a whole
            // bitmap; run on the cover, it would take in the title and background too.
            using var page = new SKBitmap(new SKImageInfo(520, 325, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var pageCanvas = new SKCanvas(page))
            {
                PageArt.Draw(pageCanvas, new SKRect(0, 0, 520, 325), figures, withFrame: true);
            }
            SyntheticColouring.Paint(page);
            // Centred across the cover: (600 - 520) / 2 = 40. The page ends at 300 + 325 = 625,
            // inside the height of 800.
            canvas.DrawBitmap(page, 40, 300);
        }
        return Png(bitmap);
    }

    public static byte[] Logo(string letters, SKColor colour, SKTypeface typeface)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var disc = new SKPaint { Color = colour, IsAntialias = true };
            canvas.DrawCircle(128, 128, 120, disc);
            using var font = new SKFont(typeface, letters.Length > 1 ? 96 : 140);
            using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
            // The alignment centres the text only horizontally. The y value is the baseline, so
            // the larger single letter needs a lower one (178) than several letters (162) to look
            // centred in the disc.
            canvas.DrawText(letters, 128, letters.Length > 1 ? 162 : 178, SKTextAlign.Center, font, white);
        }
        return Png(bitmap);
    }

    public static byte[] ShopBadge(int bookIndex)
    {
        using var bitmap = new SKBitmap(320, 120);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(BookColours[bookIndex % BookColours.Length].WithAlpha(255));
            using var cart = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
            canvas.DrawRect(new SKRect(110, 30, 210, 80), cart);
            canvas.DrawCircle(130, 98, 8, cart);
            canvas.DrawCircle(190, 98, 8, cart);
        }
        return Png(bitmap);
    }

    /// <summary>The print link's picture: a sheet coming out of a printer.</summary>
    public static byte[] PrintBadge()
    {
        using var bitmap = new SKBitmap(320, 120);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(150, 110, 200));
            using var white = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
            canvas.DrawRect(new SKRect(115, 20, 205, 60), white);
            canvas.DrawRoundRect(new SKRect(95, 55, 225, 100), 10, 10, white);
        }
        return Png(bitmap);
    }

    /// <summary>A vertical gradient with soft blobs: a sky, a night or the sea.</summary>
    public static byte[] Backdrop(SKColor top, SKColor bottom, SKColor blobs, int seed)
    {
        using var bitmap = new SKBitmap(1024, 640);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var gradient = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 640), [top, bottom], SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, 1024, 640, gradient);
            // Seeded, so the same arguments place the blobs the same way on each call.
            var random = new Random(seed);
            using var blob = new SKPaint { Color = blobs, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12) };
            for (var i = 0; i < 14; i++)
            {
                // Centres stay above y = 420 of 640, which keeps the blobs mostly in the upper
                // part; those near an edge are cut off by the bitmap.
                canvas.DrawOval(random.Next(0, 1024), random.Next(0, 420), random.Next(20, 90), random.Next(10, 40), blob);
            }
        }
        return Png(bitmap);
    }

    /// <summary>
    /// Tries 72, 68 and so on down to 24, and takes the first size at which the title is narrower
    /// than 500 pixels, which leaves a margin inside the 540-pixel band. The fallback of 20 is not
    /// measured, so a very long title can still overrun.
    /// </summary>
    private static float Fit(string title, SKTypeface typeface)
    {
        for (var size = 72f; size > 20; size -= 4)
        {
            using var font = new SKFont(typeface, size);
            if (font.MeasureText(title) < 500)
            {
                return size;
            }
        }
        return 20;
    }

    private static byte[] Png(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the bytes into managed memory, so the result outlives the native data
        // disposed on return.
        return data.ToArray();
    }
}
