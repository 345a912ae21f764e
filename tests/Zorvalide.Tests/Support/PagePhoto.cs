using System.Numerics;
using SkiaSharp;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Tests.Support;

/// <summary>
/// A printable page and photos of it once coloured in: the reference texture (the thick frame along the page band's
/// edge, line art, a masked-out patch), and photos of the printed sheet lying on a table, seen in perspective with
/// its frame near where the rectifier predicts it, under a light gradient, slightly blurred, with sensor noise.
/// </summary>
public sealed class PagePhoto
{
    public static readonly Color32 Paper = new(246, 244, 238, 255);
    public static readonly Color32 Ink = new(24, 22, 28, 255);
    public static readonly Color32 Sun = new(250, 214, 60, 255);
    public static readonly Color32 Sky = new(120, 200, 240, 255);
    public static readonly Color32 Grass = new(150, 220, 120, 255);

    public PagePhoto(int width)
    {
        Width = width;
        Height = (int)MathF.Round(width / 1.6f, MidpointRounding.ToEven);
        Thickness = (int)MathF.Round(BitConverter.Int32BitsToSingle(0x3C4FFFF3) * width, MidpointRounding.ToEven);
        Reference = new Texture2D(width, Height);
        for (var j = 0; j < Height; j++)
        {
            for (var i = 0; i < width; i++)
            {
                var lineArt = Coloured(i + 0.5f, j + 0.5f) == Ink ? Ink : Paper;
                Reference.SetPixel(i, j, Masked(i, j) ? lineArt with { A = 0 } : lineArt);
            }
        }
    }

    public int Width { get; }

    public int Height { get; }

    public int Thickness { get; }

    public Texture2D Reference { get; }

    public byte[] ReferencePng => Reference.EncodeToPng();

    /// <summary>The coloured page at page coordinates (u right, v up, the frame's outer edge at 0 and the page's size).</summary>
    public Color32 Coloured(float u, float v)
    {
        if (u < 0 || v < 0 || u >= Width || v >= Height)
        {
            return Paper;
        }
        if (u < Thickness || v < Thickness || u >= Width - Thickness || v >= Height - Thickness)
        {
            return Ink;
        }
        var centre = new Vector2(Width * 0.4f, Height * 0.55f);
        var distance = Vector2.Distance(new Vector2(u, v), centre);
        var radius = Height * 0.25f;
        var line = Math.Max(2f, Width / 300f);
        if (MathF.Abs(distance - radius) < line || MathF.Abs(u - Width * 0.75f) < line || MathF.Abs(v - Height * 0.22f) < line)
        {
            return Ink;
        }
        if (distance < radius)
        {
            return Sun;
        }
        if (u > Width * 0.75f)
        {
            return Sky;
        }
        return v < Height * 0.22f ? Grass : Paper;
    }

    /// <summary>Where the rectifier predicts the frame's corners (bottom-left, top-left, top-right, bottom-right) in a photo of that size.</summary>
    public Vector2[] Predicted(int photoWidth, int photoHeight, Resolution screen)
    {
        int borderWidth = 0, borderHeight = 0;
        if ((float)photoWidth / photoHeight > (float)screen.Width / screen.Height)
        {
            borderWidth = (photoWidth - photoHeight * screen.Width / screen.Height) / 2;
        }
        else
        {
            borderHeight = (photoHeight - photoWidth * screen.Height / screen.Width) / 2;
        }
        var croppedWidth = photoWidth - 2 * borderWidth;
        var croppedHeight = photoHeight - 2 * borderHeight;
        if ((float)croppedWidth / croppedHeight > 1.6f)
        {
            borderWidth += (croppedWidth - croppedHeight * Width / Height) / 2;
        }
        else
        {
            borderHeight += (croppedHeight - croppedWidth * Height / Width) / 2;
        }
        var mx = 0.05f * (photoWidth - 2 * borderWidth) + borderWidth;
        var my = 0.05f * (photoHeight - 2 * borderHeight) + borderHeight;
        return [new(mx, my), new(mx, photoHeight - my), new(photoWidth - mx, photoHeight - my), new(photoWidth - mx, my)];
    }

    /// <summary>
    /// A photo of the coloured sheet whose frame corners lie at <paramref name="corners"/> (bottom-left, top-left,
    /// top-right, bottom-right). With <paramref name="hiddenCorner"/> given, a flat patch of table (the sheet's corner
    /// folded under) hides the frame around that corner.
    /// </summary>
    public Texture2D Photo(int photoWidth, int photoHeight, Vector2[] corners, int seed, int? hiddenCorner = null)
    {
        var toPage = Projective.FromUnitSquare(corners).Inverse();
        var margin = Width * 0.035f;
        var hideRadius = hiddenCorner is { } k ? Vector2.Distance(corners[0], corners[3]) * 0.12f : 0;
        var sharp = new Color32[photoWidth * photoHeight];
        for (var y = 0; y < photoHeight; y++)
        {
            for (var x = 0; x < photoWidth; x++)
            {
                var point = new Vector2(x + 0.5f, y + 0.5f);
                var unit = toPage.Map(point);
                var (u, v) = (unit.X * Width, unit.Y * Height);
                var onSheet = u >= -margin && v >= -margin && u < Width + margin && v < Height + margin;
                var hidden = hiddenCorner is { } corner && Vector2.Distance(point, corners[corner]) < hideRadius;
                sharp[x + photoWidth * y] = onSheet && !hidden ? Coloured(u, v) : Table(x, y, hidden);
            }
        }
        var random = new Random(seed);
        var photo = new Texture2D(photoWidth, photoHeight);
        var pixels = photo.Pixels;
        for (var y = 0; y < photoHeight; y++)
        {
            for (var x = 0; x < photoWidth; x++)
            {
                int r = 0, g = 0, b = 0;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var c = sharp[Math.Clamp(x + dx, 0, photoWidth - 1) + photoWidth * Math.Clamp(y + dy, 0, photoHeight - 1)];
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                }
                var light = 0.88f + 0.12f * x / photoWidth - 0.04f * y / photoHeight;
                pixels[x + photoWidth * y] = new Color32(Noisy(r / 9f * light, random), Noisy(g / 9f * light, random), Noisy(b / 9f * light, random), 255);
            }
        }
        return photo;
    }

    /// <summary>A photo with the frame a few pixels off the predicted corners, as a hand holds a phone.</summary>
    public Texture2D HeldPhoto(int photoWidth, int photoHeight, Resolution screen, int seed, int? hiddenCorner = null)
    {
        var predicted = Predicted(photoWidth, photoHeight, screen);
        var step = photoWidth / 160f;
        Vector2[] offsets = [new(2, 1.5f), new(-1.5f, -1), new(1, -2), new(-2, 1.5f)];
        return Photo(photoWidth, photoHeight, [.. predicted.Select((p, i) => p + offsets[i] * step)], seed, hiddenCorner);
    }

    /// <summary>The photo as a phone stores it: JPEG, rows top first.</summary>
    public static byte[] Jpeg(Texture2D photo, int quality = 90)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(photo.Width, photo.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var source = photo.GetPixels32();
        for (var y = 0; y < photo.Height; y++)
        {
            for (var x = 0; x < photo.Width; x++)
            {
                var c = source[x + photo.Width * (photo.Height - 1 - y)];
                bitmap.SetPixel(x, y, new SKColor(c.R, c.G, c.B, c.A));
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    private bool Masked(int i, int j) => i > Width * 0.8f && i < Width * 0.9f && j > Height * 0.6f && j < Height * 0.8f;

    private static Color32 Table(int x, int y, bool flat)
    {
        if (flat)
        {
            return new Color32(150, 112, 80, 255);
        }
        var grain = (int)(12 * MathF.Sin(x * 0.05f + MathF.Sin(y * 0.013f) * 3));
        return new Color32((byte)(150 + grain), (byte)(112 + grain), (byte)(80 + grain), 255);
    }

    private static byte Noisy(float value, Random random) => (byte)Math.Clamp((int)(value + random.Next(-6, 7)), 0, 255);

    /// <summary>A plane projective map, 3×3 row-major.</summary>
    private sealed class Projective(double[] m)
    {
        /// <summary>The map of the unit square's corners (0,0), (0,1), (1,1), (1,0) onto <paramref name="quad"/>.</summary>
        public static Projective FromUnitSquare(Vector2[] quad)
        {
            double x0 = quad[0].X, y0 = quad[0].Y, x1 = quad[3].X, y1 = quad[3].Y, x2 = quad[2].X, y2 = quad[2].Y, x3 = quad[1].X, y3 = quad[1].Y;
            double sx = x0 - x1 + x2 - x3, sy = y0 - y1 + y2 - y3;
            double dx1 = x1 - x2, dx2 = x3 - x2, dy1 = y1 - y2, dy2 = y3 - y2;
            var det = dx1 * dy2 - dx2 * dy1;
            var g = (sx * dy2 - dx2 * sy) / det;
            var h = (dx1 * sy - sx * dy1) / det;
            // (u, v) → (a u + b v + c, d u + e v + f) / (g u + h v + 1), with u along bottom-left → bottom-right.
            return new Projective([x1 - x0 + g * x1, x3 - x0 + h * x3, x0, y1 - y0 + g * y1, y3 - y0 + h * y3, y0, g, h, 1]);
        }

        public Vector2 Map(Vector2 p)
        {
            var w = m[6] * p.X + m[7] * p.Y + m[8];
            return new Vector2((float)((m[0] * p.X + m[1] * p.Y + m[2]) / w), (float)((m[3] * p.X + m[4] * p.Y + m[5]) / w));
        }

        public Projective Inverse()
        {
            double a = m[0], b = m[1], c = m[2], d = m[3], e = m[4], f = m[5], g = m[6], h = m[7], i = m[8];
            var det = a * (e * i - f * h) - b * (d * i - f * g) + c * (d * h - e * g);
            return new Projective([
                (e * i - f * h) / det, (c * h - b * i) / det, (b * f - c * e) / det,
                (f * g - d * i) / det, (a * i - c * g) / det, (c * d - a * f) / det,
                (d * h - e * g) / det, (b * g - a * h) / det, (a * e - b * d) / det]);
        }
    }
}
