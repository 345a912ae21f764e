using System.Numerics;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture.Tests.Fixtures;

/// <summary>
/// Draws test pages: a reference texture (the frame along its page band's outer edge, line art, an alpha mask, and
/// an optional band of rows below the page) and photos of the printed page, coloured in, seen through a known
/// homography on a table, with a light gradient, blur and noise.
/// </summary>
public sealed class PageFixture
{
    private static readonly Color32 Paper = new(246, 244, 238, 255);
    private static readonly Color32 Ink = new(24, 22, 28, 255);
    private static readonly Color32[] Crayons =
    [
        new(250, 214, 60, 255),
        new(120, 200, 240, 255),
        new(244, 150, 190, 255),
        new(150, 220, 120, 255),
    ];

    public PageFixture(int refWidth, int refRows)
    {
        RefWidth = refWidth;
        RefRows = refRows;
        RefHeight = (int)MathF.Round(refWidth / 1.6f, MidpointRounding.ToEven);
        Thickness = (int)MathF.Round(BitConverter.Int32BitsToSingle(0x3C4FFFF3) * refWidth, MidpointRounding.ToEven);
        Reference = DrawReference();
    }

    public int RefWidth { get; }

    public int RefRows { get; }

    public int RefHeight { get; }

    public int Thickness { get; }

    public int BandOrigin => RefRows - RefHeight;

    public Texture2D Reference { get; }

    /// <summary>The coloured page at page-band coordinates (u to the right, v up, the frame's outer edge at 0 and the band's size).</summary>
    public Color32 ColouredPage(float u, float v)
    {
        if (u < 0 || v < 0 || u >= RefWidth || v >= RefHeight)
        {
            return Paper;
        }
        var t = Thickness;
        if (u < t || v < t || u >= RefWidth - t || v >= RefHeight - t)
        {
            return Ink;
        }
        var centre = new Vector2(RefWidth * 0.5f, RefHeight * 0.5f);
        var p = new Vector2(u, v);
        var distance = Vector2.Distance(p, centre);
        var radius = RefHeight * 0.3f;
        var line = Math.Max(2f, RefWidth / 400f);
        if (MathF.Abs(distance - radius) < line || MathF.Abs(u - RefWidth * 0.75f) < line || MathF.Abs(v - RefHeight * 0.3f) < line && u < RefWidth * 0.5f)
        {
            return Ink;
        }
        if (distance < radius)
        {
            return Crayons[0];
        }
        if (u > RefWidth * 0.75f)
        {
            return Crayons[v > RefHeight * 0.5f ? 1 : 2];
        }
        return v < RefHeight * 0.3f && u < RefWidth * 0.5f ? Crayons[3] : Paper;
    }

    /// <summary>Whether the reference is opaque at this pixel of its page band: a rectangle near the top right is masked out.</summary>
    public bool Opaque(int i, int bandRow) =>
        !(i > RefWidth * 0.8f && i < RefWidth * 0.9f && bandRow > RefHeight * 0.6f && bandRow < RefHeight * 0.8f);

    /// <summary>
    /// A landscape photo whose page frame corners (bottom-left, top-left, top-right, bottom-right) lie at
    /// <paramref name="corners"/>; the printed page has a paper margin of a quarter of the frame corner's arm.
    /// </summary>
    public Texture2D Photo(int width, int height, Vector2[] corners, int seed)
    {
        var toPage = Homography.FromCorners(corners, RefWidth, RefHeight).Inverse();
        var margin = RefWidth * 0.035f;
        var random = new Random(seed);
        var sharp = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var page = toPage.Map(x + 0.5, y + 0.5);
                Color32 colour;
                if (page.X >= -margin && page.Y >= -margin && page.X < RefWidth + margin && page.Y < RefHeight + margin)
                {
                    colour = ColouredPage(page.X, page.Y);
                }
                else
                {
                    var grain = (int)(12 * MathF.Sin(x * 0.05f + MathF.Sin(y * 0.013f) * 3));
                    colour = new Color32((byte)(150 + grain), (byte)(112 + grain), (byte)(80 + grain), 255);
                }
                sharp[x + width * y] = colour;
            }
        }
        var photo = new Texture2D(width, height);
        var pixels = photo.Pixels;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var c = sharp[Math.Clamp(x + dx, 0, width - 1) + width * Math.Clamp(y + dy, 0, height - 1)];
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                }
                var light = 0.9f + 0.1f * x / width;
                pixels[x + width * y] = new Color32(Noisy(r / 9f * light, random), Noisy(g / 9f * light, random), Noisy(b / 9f * light, random), 255);
            }
        }
        return photo;
    }

    /// <summary>The same scene as <see cref="Photo"/>, held upright: the rectifier's quarter turn gives the landscape photo back.</summary>
    public static Texture2D Portrait(Texture2D landscape)
    {
        var w = landscape.Height;
        var h = landscape.Width;
        var portrait = new Texture2D(w, h);
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++)
            {
                portrait.SetPixel(i, j, landscape.GetPixel(h - 1 - j, i));
            }
        }
        return portrait;
    }

    private Texture2D DrawReference()
    {
        var texture = new Texture2D(RefWidth, RefRows);
        for (var j = BandOrigin; j < RefRows; j++)
        {
            for (var i = 0; i < RefWidth; i++)
            {
                var bandRow = j - BandOrigin;
                var c = ColouredPage(i + 0.5f, bandRow + 0.5f);
                var lineArt = c == Ink ? Ink : Paper;
                texture.SetPixel(i, j, Opaque(i, bandRow) ? lineArt : lineArt with { A = 0 });
            }
        }
        return texture;
    }

    private static byte Noisy(float value, Random random) => (byte)Math.Clamp((int)(value + random.Next(-6, 7)), 0, 255);
}
