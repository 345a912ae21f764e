using System.Numerics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>Places the active children of its object at every layout rebuild (and at once through <see cref="LayoutRebuilder"/>).</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding
    {
        get;
        set => SetLayoutInput(ref field, value);
    }

    /// <summary>Where the children sit when they take less room than there is.</summary>
    public TextAnchor ChildAlignment
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = TextAnchor.UpperLeft;

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>The size the children need along <paramref name="axis"/>, padding included.</summary>
    public abstract float GetPreferredSize(Axis axis);

    /// <summary>Places the children now.</summary>
    public abstract void SetLayout();

    protected internal override void Awake() => RectTransform = RectTransform.Of(SceneObject);

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected Vector2 AlignmentFraction => new((int)ChildAlignment % 3 / 2f, (int)ChildAlignment / 3 / 2f);

    /// <summary>Places a child with its top-left corner <paramref name="left"/> and <paramref name="top"/> units in from the group's.</summary>
    protected static void Place(RectTransform child, float left, float top, float width, float height)
    {
        child.SetInsetAndSizeFromParentEdge(Edge.Left, left, width);
        child.SetInsetAndSizeFromParentEdge(Edge.Top, top, height);
    }
}
