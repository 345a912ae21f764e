using System.Numerics;

namespace Zorvalide.Tool.Demo;

/// <summary>Eyes that blink and printed smiles for the demo's characters.</summary>
internal static class Faces
{
    private const float BlinkPeriod = 3.4f;
    private const float BlinkLength = 0.3f;

    /// <summary>
    /// A printed eye (a round white with its pupil) and its lid, which is not printed: it takes its colour
    /// from the patch of skin at <paramref name="skin"/> (a spot of the same part away from the face) and
    /// closes over the eye for a moment every few seconds.
    /// </summary>
    public static FigureNode Eye(string name, Vector2 at, float radius, float z, float phase, Vector2 skin, float lookX = 0.25f)
    {
        var lidRadius = radius * 1.2f;
        return new FigureNode
        {
            Name = name,
            Pivot = at,
            Z = z,
            Outline = Shapes.Circle(at, radius, 28),
            Dots = [(Shapes.At(at, lookX * radius, 0.05f * radius), radius * 0.48f)],
            Children =
            [
                new FigureNode
                {
                    Name = name + "_lid",
                    Pivot = Shapes.At(at, 0, lidRadius),
                    Z = z + 0.004f,
                    Outline = Shapes.Circle(at, lidRadius, 28),
                    Printed = false,
                    TextureOffset = skin - at,
                    Motion = t => Pose.Grow(1, Lid(t, phase)),
                },
            ],
        };
    }

    /// <summary>How far the lid is closed: a short close-and-open every <see cref="BlinkPeriod"/> seconds, almost nothing between.</summary>
    public static float Lid(float t, float phase)
    {
        var into = ((t / BlinkPeriod + phase) % 1f + 1f) % 1f * BlinkPeriod;
        return into < BlinkLength ? MathF.Max(0.02f, MathF.Sin(MathF.PI * into / BlinkLength)) : 0.02f;
    }

    /// <summary>A smile: the lower part of an ellipse about <paramref name="centre"/>.</summary>
    public static Vector2[] Smile(Vector2 centre, float width, float depth) => Shapes.Arc(centre, width / 2, depth, 200, 340);

    /// <summary>A closed, sleeping eye: the upper part of a small ellipse turned down.</summary>
    public static Vector2[] Sleeping(Vector2 centre, float width) => Shapes.Arc(centre, width / 2, width / 4, 200, 340, 8);
}
