using System.Numerics;

namespace Zorvalide.Tool.Demo;

/// <summary>
/// One part of a drawn character: an outline on the page (page coordinates: u to the right, v up, both
/// 0 to 1 over the frame's outer edge), the point it turns about, its depth in the scene and its motion.
/// The outline is printed on the page and becomes a flat mesh whose texture coordinates are the page
/// coordinates, so whatever colour the child puts inside the outline is the colour of the mesh.
/// </summary>
internal sealed class FigureNode
{
    public required string Name { get; init; }

    public Vector2 Pivot { get; init; }

    /// <summary>Depth in front of the page plane, in scene units.</summary>
    public float Z { get; init; }

    /// <summary>A polygon that is star-shaped about its centroid (a bent part: its top edge, then its bottom edge backwards), or none for a bone.</summary>
    public Vector2[]? Outline { get; init; }

    /// <summary>Dots printed inside the outline (pupils, nostrils): centre and radius in page units of the width.</summary>
    public List<(Vector2 Centre, float Radius)> Dots { get; init; } = [];

    /// <summary>Open lines printed inside the outline (a smile, a brow), in page coordinates.</summary>
    public List<Vector2[]> Marks { get; init; } = [];

    /// <summary>False for a part that is not on the page (an eyelid): it takes its colour from elsewhere on the page.</summary>
    public bool Printed { get; init; } = true;

    /// <summary>Added to the page point under each vertex to give its texture coordinates: zero for a printed part.</summary>
    public Vector2 TextureOffset { get; init; }

    public Func<float, Pose>? Motion { get; init; }

    public List<FigureNode> Children { get; init; } = [];

    /// <summary>For a part bent by bones: the bone chain (children of the parent part) that moves it.</summary>
    public IReadOnlyList<FigureNode>? SkinBones { get; init; }

    public IEnumerable<FigureNode> SelfAndDescendants() => Children.SelectMany(child => child.SelfAndDescendants()).Prepend(this);
}

/// <summary>A part's pose at a time: an offset in scene units, a turn about z in degrees and a scale.</summary>
internal readonly record struct Pose(Vector2 Offset, float Degrees, Vector2 Scale)
{
    public static Pose Rest => new(Vector2.Zero, 0, Vector2.One);

    public static Pose Move(float x, float y) => new(new Vector2(x, y), 0, Vector2.One);

    public static Pose Turn(float degrees) => new(Vector2.Zero, degrees, Vector2.One);

    public static Pose Grow(float x, float y) => new(Vector2.Zero, 0, new Vector2(x, y));
}
