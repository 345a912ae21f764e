using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>Clips what is under its object, for drawing and for the pointer, to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
    /// <summary>The intersection of the enabled masks on <paramref name="item"/>'s ancestors and itself, in window pixels.</summary>
    public static Rect? ClipOf(SceneObject item)
    {
        Rect? clip = null;
        for (var current = item; current != null; current = current.Parent)
        {
            if (current.GetComponent<RectMask>() is { Enabled: true } mask)
            {
                var rect = RectTransform.Of(mask.SceneObject).WorldRect;
                clip = clip is { } inner ? inner.Intersect(rect) : rect;
            }
        }
        return clip;
    }

    protected internal override void Awake() => RectTransform.Of(SceneObject);
}
