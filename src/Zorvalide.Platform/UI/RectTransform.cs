using System.Numerics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>
/// A rectangle placed relative to its parent's, y up. The anchors are points of the parent rectangle
/// (0 to 1 on each axis); the pivot a point of this one. With both anchors at one point the size is
/// <see cref="SizeDelta"/>; apart, the anchors stretch it and <see cref="SizeDelta"/> adds to the stretch.
/// <see cref="AnchoredPosition"/> moves the pivot from the anchors' reference point.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = new(0.5f, 0.5f);

    public Vector2 AnchorMax
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = new(0.5f, 0.5f);

    public Vector2 Pivot
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = new(0.5f, 0.5f);

    /// <summary>Not a layout input (layouts set it), but it places the subtree.</summary>
    public Vector2 AnchoredPosition
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                MarkGeometryChanged();
            }
        }
    }

    public Vector2 SizeDelta
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = new(100, 100);

    /// <summary>Scales the rectangle and its children about the pivot.</summary>
    public Vector2 LocalScale
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = Vector2.One;

    /// <summary>Degrees counter-clockwise about the pivot; drawing only, hit tests ignore it.</summary>
    public float LocalRotation { get; set; }

    /// <summary>The size in canvas units (before <see cref="LocalScale"/>).</summary>
    public Vector2 Size => (AnchorMax - AnchorMin) * ParentSize + SizeDelta;

    /// <summary>The rectangle in its own units with the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in window pixels, y up (rotation left out).</summary>
    public Rect WorldRect => Frame().World;

    /// <summary>Window pixels per unit of this rectangle.</summary>
    public Vector2 WorldScale => Frame().Scale;

    /// <summary>The parent rectangle's size in canvas units (the canvas at the top).</summary>
    public Vector2 ParentSize => ParentFrame().Size;

    /// <summary>The rectangle of <paramref name="item"/>, added when it has none.</summary>
    public static RectTransform Of(SceneObject item) => item.GetComponent<RectTransform>() ?? item.AddComponent<RectTransform>();

    /// <summary>Corners in window pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var world = WorldRect;
        return [world.Position, new(world.XMin, world.YMax), new(world.XMax, world.YMax), new(world.XMax, world.YMin)];
    }

    /// <summary>Whether the window point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => WorldRect.Contains(screenPoint);

    /// <summary>Converts a window point to this rectangle's own units (pivot at the origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var frame = Frame();
        return (screenPoint - frame.World.Position) / frame.Scale + Rect.Position;
    }

    /// <summary>Gives the rectangle this width (horizontal) or height, whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize;
        if (axis == Axis.Horizontal)
        {
            SizeDelta = SizeDelta with { X = size - (AnchorMax.X - AnchorMin.X) * parent.X };
        }
        else
        {
            SizeDelta = SizeDelta with { Y = size - (AnchorMax.Y - AnchorMin.Y) * parent.Y };
        }
    }

    /// <summary>Anchors the rectangle to one edge of its parent, <paramref name="inset"/> units in, with that size along the axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var horizontal = edge is Edge.Left or Edge.Right;
        var end = edge is Edge.Right or Edge.Top ? 1f : 0f;
        var axis = horizontal ? 0 : 1;
        AnchorMin = With(AnchorMin, axis, end);
        AnchorMax = With(AnchorMax, axis, end);
        SizeDelta = With(SizeDelta, axis, size);
        var pivot = axis == 0 ? Pivot.X : Pivot.Y;
        var offset = end == 0 ? inset + size * pivot : -inset - size * (1 - pivot);
        AnchoredPosition = With(AnchoredPosition, axis, offset);
    }

    /// <summary>Fills the parent: anchors at its corners, no size delta, no offset.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Where the rectangle is on the window, its size in its own units and its pixels per unit.</summary>
    public RectFrame Frame() => GetComponent<Canvas>() is { } canvas ? CanvasFrame(canvas) : FrameWithin(ParentFrame());

    /// <summary>
    /// <see cref="Frame"/> when the nearest rectangle above is at <paramref name="parent"/>: what a walk down
    /// the tree carries instead of asking every rectangle for its frame (a canvas's frame is its own).
    /// </summary>
    public RectFrame FrameUnder(RectFrame parent)
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            return CanvasFrame(canvas);
        }
        return FrameWithin(parent);
    }

    private static RectFrame CanvasFrame(Canvas canvas)
    {
        var scale = canvas.ScaleFactor;
        return new RectFrame(new Rect(0, 0, canvas.ScreenSize.X, canvas.ScreenSize.Y), canvas.Size, new Vector2(scale));
    }

    private RectFrame FrameWithin(RectFrame parent)
    {
        var size = (AnchorMax - AnchorMin) * parent.Size + SizeDelta;
        var reference = Vector2.Lerp(AnchorMin, AnchorMax, Pivot) * parent.Size;
        var pivotPoint = reference + AnchoredPosition;
        var scaled = size * LocalScale;
        var bottomLeft = pivotPoint - Pivot * scaled;
        var origin = parent.World.Position + bottomLeft * parent.Scale;
        var worldScale = parent.Scale * LocalScale;
        return new RectFrame(new Rect(origin.X, origin.Y, size.X * worldScale.X, size.Y * worldScale.Y), size, worldScale);
    }

    private RectFrame ParentFrame()
    {
        for (var ancestor = SceneObject.Parent; ancestor != null; ancestor = ancestor.Parent)
        {
            if (ancestor.GetComponent<RectTransform>() is { } rect)
            {
                return rect.Frame();
            }
        }
        var canvas = Canvas.Of(SceneObject);
        var size = canvas?.ScreenSize ?? new Vector2(1920, 1200);
        var scale = canvas?.ScaleFactor ?? 1;
        return new RectFrame(new Rect(0, 0, size.X, size.Y), size / scale, new Vector2(scale));
    }

    private static Vector2 With(Vector2 vector, int axis, float value) => axis == 0 ? vector with { X = value } : vector with { Y = value };
}
