/*
 * Paints shapes into a texture by asking, for each pixel centre, how far it lies from the shape's
 * edge. The static methods build Shape functions, which Union and Subtract combine into new ones;
 * nothing is drawn until Fill evaluates one. Fill turns the distance into a coverage and blends
 * the colour through Over, so later fills lie on top of earlier ones.
 */
using System.Numerics;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Screens;

/// <summary>Draws the app's artwork into a texture: shapes given by signed distances (negative inside, in pixels), anti-aliased over one pixel, y up.</summary>
internal sealed class Painter
{
    public Painter(int width, int height)
    {
        Texture = new Texture2D(width, height);
    }

    public delegate float Shape(float x, float y);

    public Texture2D Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public void Fill(Shape shape, Color32 color)
    {
        var pixels = Texture.Pixels;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // A box with its left edge at 2.25 covers three quarters of pixel 2: the centre is
                // 2.5, the distance -0.25 and the coverage 0.75.
                var coverage = Math.Clamp(0.5f - shape(x + 0.5f, y + 0.5f), 0, 1);
                if (coverage > 0)
                {
                    ref var pixel = ref pixels[x + Width * y];
                    pixel = Over(pixel, color, coverage);
                }
            }
        }
    }

    /// <summary>
    /// Replaces every pixel, alpha included, where Fill would blend.
    /// </summary>
    public void Clear(Color32 color) => Texture.Pixels.Fill(color);

    public static Shape Circle(float cx, float cy, float radius) => (x, y) => Vector2.Distance(new(x, y), new(cx, cy)) - radius;

    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        (x, y) =>
        {
            var dx = (x - cx) / rx;
            var dy = (y - cy) / ry;
            // Exact on the edge but approximate elsewhere: with radii 20 and 10, a point 2 pixels
            // beyond the long end gives (1.1 - 1) * 10 = 1. Both radii must be above zero.
            return (MathF.Sqrt(dx * dx + dy * dy) - 1) * MathF.Min(rx, ry);
        };

    public static Shape Box(float x0, float y0, float x1, float y1) =>
        (x, y) => MathF.Max(MathF.Max(x0 - x, x - x1), MathF.Max(y0 - y, y - y1));

    /// <summary>A rectangle centred at (cx, cy) with half sizes hx, hy and rounded corners.</summary>
    public static Shape RoundedBox(float cx, float cy, float hx, float hy, float radius) =>
        (x, y) =>
        {
            // Measured from a rectangle shrunk by the radius, which must not exceed the smaller
            // half size. With half sizes 10 and radius 4, the offset (9, 10) gives q = (3, 4),
            // length 5 and distance 1.
            var qx = MathF.Abs(x - cx) - hx + radius;
            var qy = MathF.Abs(y - cy) - hy + radius;
            var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        };

    /// <summary>A stroke of the given half width from a to b, with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float halfWidth) =>
        (x, y) =>
        {
            var p = new Vector2(x, y);
            var ab = b - a;
            // Clamping to the ends of the stroke makes them round. The points must differ, as 0 /
            // 0 gives NaN and Fill then paints nothing.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + t * ab) - halfWidth;
        };

    /// <summary>A ring of the given radius and half width, kept where <paramref name="keep"/> holds.</summary>
    public static Shape Arc(float cx, float cy, float radius, float halfWidth, Func<float, float, bool> keep) =>
        (x, y) => keep(x - cx, y - cy) ? MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - radius) - halfWidth : float.MaxValue;

    /// <summary>A convex or star-shaped polygon; the distance is approximate away from the edges, exact enough for anti-aliasing.</summary>
    public static Shape Polygon(IReadOnlyList<Vector2> points) =>
        (x, y) =>
        {
            var p = new Vector2(x, y);
            var distance = float.MaxValue;
            var inside = false;
            // j trails i and starts at the last point, which closes the outline. Neighbouring
            // points must differ, as in Segment.
            for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            {
                var a = points[j];
                var b = points[i];
                var ab = b - a;
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                distance = MathF.Min(distance, Vector2.Distance(p, a + t * ab));
                // Counts edges crossed by a ray going right from the point; an odd count means
                // inside. The first test also skips horizontal edges, which would divide by zero.
                if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
                {
                    inside = !inside;
                }
            }
            return inside ? -distance : distance;
        };

    /// <summary>A five-pointed star centred at (cx, cy), first point at <paramref name="angle"/> radians from the x axis.</summary>
    public static Shape Star(float cx, float cy, float outer, float angle = MathF.PI / 2)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Points alternate between outer and inner radius every 36 degrees: an outer radius of
            // 50 gives an inner one of 19.1.
            var radius = i % 2 == 0 ? outer : outer * 0.382f;
            var a = angle + i * MathF.PI / 5;
            points[i] = new Vector2(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
        }
        return Polygon(points);
    }

    /// <summary>
    /// Filling a union blends each pixel once, so overlapping parts of a translucent colour don't
    /// add up.
    /// </summary>
    public static Shape Union(params Shape[] shapes) =>
        (x, y) =>
        {
            var distance = float.MaxValue;
            foreach (var shape in shapes)
            {
                distance = MathF.Min(distance, shape(x, y));
            }
            return distance;
        };

    /// <summary>
    /// Negating the hole swaps its inside and outside: a point at -3 in the shape and -1 in the
    /// hole gives max(-3, 1) = 1, outside.
    /// </summary>
    public static Shape Subtract(Shape shape, Shape hole) => (x, y) => MathF.Max(shape(x, y), -hole(x, y));

    private static Color32 Over(Color32 under, Color32 color, float coverage)
    {
        var alpha = color.A / 255f * coverage;
        var underAlpha = under.A / 255f;
        var outAlpha = alpha + underAlpha * (1 - alpha);
        // Reached when a fully transparent colour meets a transparent pixel; Mix would divide by
        // zero.
        if (outAlpha <= 0)
        {
            return default;
        }
        // Dividing by the resulting alpha keeps colours from darkening over transparency: white at
        // half coverage on an empty pixel stays 255 with alpha 128.
        byte Mix(byte top, byte bottom) => (byte)MathF.Round((top * alpha + bottom * underAlpha * (1 - alpha)) / outAlpha);
        return new Color32(Mix(color.R, under.R), Mix(color.G, under.G), Mix(color.B, under.B), (byte)MathF.Round(outAlpha * 255));
    }
}
