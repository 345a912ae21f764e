using System.Numerics;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.UI;

namespace Zorvalide.Playback;

/// <summary>A skeleton drawing aid: every frame, the lines between each node of the subtree and its children, and each child's
/// axes, for a development overlay to draw. They never reach the app's own picture.</summary>
public sealed class BoneDebug : Component
{
    private const float AxisLength = 0.05f;

    private readonly List<DebugLine> lines = [];

    /// <summary>The lines of the last frame.</summary>
    public IReadOnlyList<DebugLine> Lines => lines;

    protected override void Update()
    {
        lines.Clear();
        Walk(SceneObject);
    }

    private void Walk(SceneObject parent)
    {
        var parentTransform = parent.GetComponent<Transform3D>();
        foreach (var child in parent.Children)
        {
            if (parentTransform != null && child.GetComponent<Transform3D>() is { } childTransform)
            {
                var p = parentTransform.Position;
                var c = childTransform.Position;
                lines.Add(new DebugLine(0.1f * p + 0.9f * c, 0.9f * p + 0.1f * c, Color.White));
                var world = childTransform.WorldMatrix;
                lines.Add(Axis(c, Vector3.UnitX, world, new Color(1, 0, 0)));
                lines.Add(Axis(c, Vector3.UnitY, world, new Color(0, 1, 0)));
                lines.Add(Axis(c, Vector3.UnitZ, world, new Color(0, 0, 1)));
            }
            Walk(child);
        }
    }

    private static DebugLine Axis(Vector3 origin, Vector3 axis, Matrix4x4 world, Color color) =>
        new(origin, origin + Vector3.Normalize(Vector3.TransformNormal(axis, world)) * AxisLength, color);
}
