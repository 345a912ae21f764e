using System.Numerics;

namespace Zorvalide.Tool.Demo;

/// <summary>Outlines in page coordinates, sized in units of the page width. The page is 1.6 times wider than high, so a vertical size is 1.6 times as much of the page's height.</summary>
internal static class Shapes
{
    public const float Aspect = 1.6f;

    /// <summary>An ellipse with radii in units of the page width, turned by <paramref name="turnDegrees"/>.</summary>
    public static Vector2[] Ellipse(Vector2 centre, float radiusU, float radiusV, int points = 48, float turnDegrees = 0)
    {
        var turn = turnDegrees * MathF.PI / 180f;
        var outline = new Vector2[points];
        for (var i = 0; i < points; i++)
        {
            var angle = 2 * MathF.PI * i / points;
            var x = MathF.Cos(angle) * radiusU;
            var y = MathF.Sin(angle) * radiusV;
            // Turn in square page units, then to page coordinates.
            var rx = x * MathF.Cos(turn) - y * MathF.Sin(turn);
            var ry = x * MathF.Sin(turn) + y * MathF.Cos(turn);
            outline[i] = centre + new Vector2(rx, ry * Aspect);
        }
        return outline;
    }

    public static Vector2[] Circle(Vector2 centre, float radius, int points = 40) => Ellipse(centre, radius, radius, points);

    public static Vector2[] Star(Vector2 centre, float outer, float inner, int tips)
    {
        var outline = new Vector2[tips * 2];
        for (var i = 0; i < outline.Length; i++)
        {
            var angle = MathF.PI / 2 + MathF.PI * i / tips;
            var radius = i % 2 == 0 ? outer : inner;
            outline[i] = centre + new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius * Aspect);
        }
        return outline;
    }

    /// <summary>A polygon given in square page units around an origin (x along u, y along v, both in units of the page width).</summary>
    public static Vector2[] Polygon(Vector2 origin, params (float X, float Y)[] points) =>
        points.Select(point => origin + new Vector2(point.X, point.Y * Aspect)).ToArray();

    /// <summary>A rectangle with rounded corners, as a polygon; half sizes in units of the page width.</summary>
    public static Vector2[] Box(Vector2 centre, float halfU, float halfV, float round = 0.3f)
    {
        var r = Math.Min(halfU, halfV) * round;
        var outline = new List<Vector2>();
        (float X, float Y)[] corners = [(halfU - r, halfV - r), (-halfU + r, halfV - r), (-halfU + r, -halfV + r), (halfU - r, -halfV + r)];
        for (var c = 0; c < 4; c++)
        {
            for (var k = 0; k <= 6; k++)
            {
                var angle = MathF.PI / 2 * c + MathF.PI / 2 * k / 6;
                outline.Add(At(centre, corners[c].X + MathF.Cos(angle) * r, corners[c].Y + MathF.Sin(angle) * r));
            }
        }
        return [.. outline];
    }

    public static Vector2 Centroid(Vector2[] outline)
    {
        var sum = Vector2.Zero;
        foreach (var point in outline)
        {
            sum += point;
        }
        return sum / outline.Length;
    }

    /// <summary>An open arc about <paramref name="centre"/> from one angle to another (degrees, 0 to the right), radii in units of the width.</summary>
    public static Vector2[] Arc(Vector2 centre, float radiusU, float radiusV, float fromDegrees, float toDegrees, int points = 12)
    {
        var arc = new Vector2[points + 1];
        for (var i = 0; i <= points; i++)
        {
            var angle = (fromDegrees + (toDegrees - fromDegrees) * i / points) * MathF.PI / 180f;
            arc[i] = centre + new Vector2(MathF.Cos(angle) * radiusU, MathF.Sin(angle) * radiusV * Aspect);
        }
        return arc;
    }

    /// <summary>A point offset from <paramref name="origin"/> in square page units (x and y both in units of the width).</summary>
    public static Vector2 At(Vector2 origin, float x, float y) => origin + new Vector2(x, y * Aspect);
}
