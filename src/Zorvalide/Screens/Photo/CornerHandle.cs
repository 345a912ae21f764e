using System.Numerics;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>A corner mark on the photo that the finger drags; it stays on the photo.</summary>
public sealed class CornerHandle : Component, IDragHandler
{
    /// <summary>Which page corner the handle stands for.</summary>
    public Capture.Orientation orientation;

    /// <summary>The mark's ring, coloured by whether the corner was found.</summary>
    public Image ring = null!;

    /// <summary>The handle's centre in the photo's shown rectangle, canvas units from its bottom-left corner.</summary>
    public Vector2 Position
    {
        get => RectTransform.Of(SceneObject).AnchoredPosition;
        set => RectTransform.Of(SceneObject).AnchoredPosition = Vector2.Clamp(value, Vector2.Zero, Bounds);
    }

    /// <summary>The shown photo's size in canvas units.</summary>
    public Vector2 Bounds { get; set; }

    public void OnDrag(PointerEvent pointer)
    {
        var scale = RectTransform.Of(SceneObject.Parent!).WorldScale;
        Position += pointer.Delta / scale;
    }
}
