using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>Clips what is under its object, for drawing and for the pointer, to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
    /// <summary>The intersection of the enabled masks on <paramref name="item"/>'s ancestors and itself, in window pixels.</summary>
    public static Rect? ClipOf(SceneObject item) => ClipUnder(item.Parent is { } parent ? ClipOf(parent) : null, item);

    /// <summary>
    /// The clip of <paramref name="item"/> when its parent's is <paramref name="parentClip"/>:
    /// what a walk down the tree carries instead of calling <see cref="ClipOf"/> at every object.
    /// </summary>
    public static Rect? ClipUnder(Rect? parentClip, SceneObject item)
    {
        if (item.GetComponent<RectMask>() is not { Enabled: true } mask)
        {
            return parentClip;
        }
        var rect = RectTransform.Of(mask.SceneObject).WorldRect;
        return parentClip is { } outer ? outer.Intersect(rect) : rect;
    }

    protected internal override void Awake() => RectTransform.Of(SceneObject);
}
