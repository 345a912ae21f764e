using System.Numerics;
using Zorvalide.Platform.UI;

namespace Zorvalide.Desktop.Rendering;

/// <summary>
/// The smallest rectangle around the drawable graphics of a subtree (those of positive, finite size), or unknown
/// when part of it is not placed by the frames above (a canvas inside).
/// </summary>
internal readonly record struct SubtreeExtent(bool Known, Vector2 Min, Vector2 Max)
{
    public static SubtreeExtent Empty { get; } = new(true, new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));

    public static SubtreeExtent Unknown { get; } = new(false, Vector2.Zero, Vector2.Zero);

    public bool IsEmpty => Known && Min.X > Max.X;

    /// <summary>Whether every corner is a finite number (an empty extent is).</summary>
    public bool IsFinite => IsEmpty || (float.IsFinite(Min.X) && float.IsFinite(Min.Y) && float.IsFinite(Max.X) && float.IsFinite(Max.Y));

    /// <summary>This extent with a graphic over <paramref name="world"/>; one of no size, or placed at no finite point, is never drawn under a clip.</summary>
    public SubtreeExtent Include(Rect world)
    {
        if (!Known || !(world.Width > 0 && world.Height > 0 && float.IsFinite(world.X) && float.IsFinite(world.Y) && float.IsFinite(world.XMax) && float.IsFinite(world.YMax)))
        {
            return this;
        }
        return this with { Min = Vector2.Min(Min, world.Position), Max = Vector2.Max(Max, new Vector2(world.XMax, world.YMax)) };
    }

    public SubtreeExtent Union(SubtreeExtent other)
    {
        if (!Known || !other.Known)
        {
            return Unknown;
        }
        return other.IsEmpty ? this : this with { Min = Vector2.Min(Min, other.Min), Max = Vector2.Max(Max, other.Max) };
    }

    public SubtreeExtent Offset(Vector2 by) => !Known || IsEmpty ? this : this with { Min = Min + by, Max = Max + by };

    /// <summary>
    /// Whether a graphic of the subtree may overlap <paramref name="clip"/>. An extent kept from another frame and moved
    /// by <see cref="Offset"/> differs from a fresh one by rounding only, which the pixel and the part in 10⁵ of slack cover.
    /// </summary>
    public bool MayOverlap(Rect clip)
    {
        if (!Known)
        {
            return true;
        }
        if (IsEmpty)
        {
            return false;
        }
        var reach = MathF.Max(MathF.Max(MathF.Abs(Min.X), MathF.Abs(Max.X)), MathF.Max(MathF.Abs(Min.Y), MathF.Abs(Max.Y)));
        var slack = 1 + reach * 1e-5f;
        return Max.X + slack > clip.X && Min.X - slack < clip.XMax && Max.Y + slack > clip.Y && Min.Y - slack < clip.YMax;
    }
}
