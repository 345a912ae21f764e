/*
 * Makes test photographs of a printed sheet in two steps: Coloured fills the white paper inside
 * the frame from a page texture, and Take views the resulting pixels through a projective map.
 * FromCorners solves the map from frame to photo, Inverse turns it round, and Map applies it to
 * each photo pixel. Blur, light and noise are added in a second pass, and the seed makes the noise
 * repeatable.
 */
using System.Numerics;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Tests.Demo;

/// <summary>
/// A printed demo sheet, coloured in, photographed as the capture tests photograph their pages: the frame's
/// corners (bottom-left, top-left, top-right, bottom-right) where asked through a plane projective map, on a
/// wooden table, with a light gradient, a slight blur and noise.
/// </summary>
internal static class PhotographedSheet
{
    // Where the generator puts the frame on the A4 sheet at 300 dpi (rows counted from the bottom).
    private const float FrameLeft = (3508 - 3189) / 2f;
    /// <summary>
    /// With this width the frame starts at column 159.5 and, further down, is 1993 rows high.
    /// </summary>
    private const float FrameWidth = 3189;
    private static readonly float FrameHeight = MathF.Round(FrameWidth / 1.6f);
    /// <summary>
    /// Leaves 183.5 rows above the frame and 303.5 below it. Static fields are initialised in the
    /// order they are written, so this one must stay after FrameHeight, which would otherwise still
    /// be zero here.
    /// </summary>
    private static readonly float FrameBottom = 2480 - ((2480 - FrameHeight) / 2f - 60 + FrameHeight);

    /// <summary>The sheet with each pixel inside the frame taken from <paramref name="colouring"/> (a page texture, its band filling it) where the paper is white.</summary>
    public static Color32[] Coloured(Texture2D sheet, Texture2D colouring)
    {
        var pixels = sheet.GetPixels32();
        var colours = colouring.GetPixels32();
        for (var y = 0; y < sheet.Height; y++)
        {
            for (var x = 0; x < sheet.Width; x++)
            {
                var u = (x + 0.5f - FrameLeft) / FrameWidth;
                var v = (y + 0.5f - FrameBottom) / FrameHeight;
                // A reference into the array, so the assignment below changes the sheet's pixel
                // itself.
                ref var paper = ref pixels[x + sheet.Width * y];
                if (u is > 0 and < 1 && v is > 0 and < 1 && paper.R > 200)
                {
                    // The product can round up to the full width or height when u or v is just
                    // below 1; Math.Min keeps the index on the last column or row.
                    var colour = colours[Math.Min((int)(u * colouring.Width), colouring.Width - 1) + colouring.Width * Math.Min((int)(v * colouring.Height), colouring.Height - 1)];
                    if (colour.A > 0)
                    {
                        paper = colour;
                    }
                }
            }
        }
        return pixels;
    }

    /// <summary>
    /// Walks over the photo's pixels and looks each one up on the sheet, so the photo gets no holes
    /// where the map stretches. The corners are in photo pixels and must form a proper
    /// quadrilateral, as three on one line leave no usable inverse.
    /// </summary>
    public static Texture2D Take(Color32[] sheet, int sheetWidth, int sheetHeight, int width, int height, Vector2[] corners, int seed)
    {
        var toFrame = Inverse(FromCorners(corners, FrameWidth, FrameHeight));
        var random = new Random(seed);
        var sharp = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var frame = Map(toFrame, x + 0.5, y + 0.5);
                var sx = (int)(FrameLeft + frame.X);
                var sy = (int)(FrameBottom + frame.Y);
                // The grain stays within 12 either way, so the table's channels run from 68 to 162
                // and fit a byte.
                var grain = (int)(12 * MathF.Sin(x * 0.05f + MathF.Sin(y * 0.013f) * 3));
                sharp[x + width * y] = sx >= 0 && sy >= 0 && sx < sheetWidth && sy < sheetHeight
                    ? sheet[sx + sheetWidth * sy]
                    : new Color32((byte)(150 + grain), (byte)(112 + grain), (byte)(80 + grain), 255);
            }
        }
        // The blur needs the sharp neighbours, so it reads one finished buffer and writes to
        // another.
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
                        // Clamping repeats the edge pixels, so nine samples are summed even in a
                        // corner and dividing by 9 is right everywhere.
                        var c = sharp[Math.Clamp(x + dx, 0, width - 1) + width * Math.Clamp(y + dy, 0, height - 1)];
                        (r, g, b) = (r + c.R, g + c.G, b + c.B);
                    }
                }
                // Brightness rises from 0.9 at the left edge to almost 1 at the right.
                var light = 0.9f + 0.1f * x / width;
                pixels[x + width * y] = new Color32(Noisy(r / 9f * light, random), Noisy(g / 9f * light, random), Noisy(b / 9f * light, random), 255);
            }
        }
        return photo;
    }

    /// <summary>
    /// The upper bound of Next is exclusive, so the noise runs from -6 to 6. Clamping comes before
    /// the cast: 252 + 6 becomes 255 instead of wrapping round.
    /// </summary>
    private static byte Noisy(float value, Random random) => (byte)Math.Clamp(value + random.Next(-6, 7), 0, 255);

    /// <summary>The map from frame coordinates (0…width, 0…height) onto the four photo corners.</summary>
    private static double[] FromCorners(Vector2[] corners, double width, double height)
    {
        // The same order as the corners: bottom-left, top-left, top-right, bottom-right. A
        // different order would twist or mirror the sheet.
        double[][] from = [[0, 0], [0, height], [width, height], [width, 0]];
        var a = new double[8, 9];
        for (var k = 0; k < 4; k++)
        {
            double u = from[k][0], v = from[k][1], x = corners[k].X, y = corners[k].Y;
            // Comes from x = (h0·u + h1·v + h2) / (h6·u + h7·v + 1) multiplied out, which is
            // linear in the eight unknowns. Each corner gives one such row for x and one for y,
            // hence eight equations.
            double[] rowX = [u, v, 1, 0, 0, 0, -x * u, -x * v, x];
            double[] rowY = [0, 0, 0, u, v, 1, -y * u, -y * v, y];
            for (var c = 0; c < 9; c++)
            {
                (a[2 * k, c], a[2 * k + 1, c]) = (rowX[c], rowY[c]);
            }
        }
        for (var col = 0; col < 8; col++)
        {
            // Swapping rows is required here, not just more accurate: the first corner is (0, 0),
            // so the first row starts with a zero that would become the divisor.
            var pivot = col;
            for (var r = col + 1; r < 8; r++)
            {
                pivot = Math.Abs(a[r, col]) > Math.Abs(a[pivot, col]) ? r : pivot;
            }
            for (var c = 0; c < 9; c++)
            {
                (a[col, c], a[pivot, c]) = (a[pivot, c], a[col, c]);
            }
            // Rows above the pivot are cleared too, which leaves only the diagonal and makes back
            // substitution unnecessary.
            for (var r = 0; r < 8; r++)
            {
                if (r != col)
                {
                    var f = a[r, col] / a[col, col];
                    for (var c = col; c < 9; c++)
                    {
                        a[r, c] -= f * a[col, c];
                    }
                }
            }
        }
        var h = new double[9];
        for (var i = 0; i < 8; i++)
        {
            h[i] = a[i, 8] / a[i, i];
        }
        h[8] = 1;
        return h;
    }

    private static Vector2 Map(double[] h, double x, double y)
    {
        // Dividing by d gives the perspective, and it also cancels any common factor in h.
        var d = h[6] * x + h[7] * y + h[8];
        return new Vector2((float)((h[0] * x + h[1] * y + h[2]) / d), (float)((h[3] * x + h[4] * y + h[5]) / d));
    }

    private static double[] Inverse(double[] h)
    {
        double a = h[0], b = h[1], c = h[2], d = h[3], e = h[4], f = h[5], g = h[6], k = h[7], l = h[8];
        // These are the cofactors without the division by the determinant, since Map cancels that
        // factor. For a map that doubles, with h = (2, 0, 0, 0, 2, 0, 0, 0, 1), the result has 2,
        // 2 and 4 on its diagonal, and Map returns 2x / 4, half of x.
        return [e * l - f * k, c * k - b * l, b * f - c * e, f * g - d * l, a * l - c * g, c * d - a * f, d * k - e * g, b * g - a * k, a * e - b * d];
    }
}
