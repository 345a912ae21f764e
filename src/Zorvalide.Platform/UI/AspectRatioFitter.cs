/*
 * Sizes a rectangle from one of its own sides or from its parent, so that width / height equals
 * the ratio. Both setters store their value, mark the layout changed and then call Fit, which
 * writes the new size to the RectTransform at once.
 */
using System.Numerics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>Keeps its rectangle at <see cref="AspectRatio"/> (width / height), now and at every layout rebuild.</summary>
public sealed class AspectRatioFitter : Component
{
    private AspectMode mode;
    private float aspectRatio = 1;

    public AspectMode Mode
    {
        get => mode;
        set
        {
            mode = value;
            MarkLayoutChanged();
            Fit();
        }
    }

    public float AspectRatio
    {
        get => aspectRatio;
        set
        {
            // NaN, infinity, zero and negatives throw before the assignment, so the old ratio
            // stays and Fit can divide by it.
            aspectRatio = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An aspect ratio is positive.");
            MarkLayoutChanged();
            Fit();
        }
    }

    internal void Fit()
    {
        var rect = RectTransform.Of(SceneObject);
        switch (mode)
        {
            case AspectMode.WidthControlsHeight:
                rect.SetSizeWithCurrentAnchors(Axis.Vertical, rect.Size.X / aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(Axis.Horizontal, rect.Size.Y * aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = rect.ParentSize;
                var wider = parent.X / parent.Y > aspectRatio;
                // In a 200×100 parent with ratio 1, wider is true: FitInParent keeps the height
                // and gives 100×100, EnvelopeParent keeps the width and gives 200×200.
                var byHeight = mode == AspectMode.FitInParent ? wider : !wider;
                var size = byHeight ? new Vector2(parent.Y * aspectRatio, parent.Y) : new Vector2(parent.X, parent.X / aspectRatio);
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.AnchoredPosition = Vector2.Zero;
                // With anchors stretched over the parent, SizeDelta is the difference from its
                // size: 100×100 in 200×100 gives (-100, 0).
                rect.SizeDelta = size - parent;
                break;
        }
    }

    protected internal override void Awake() => RectTransform.Of(SceneObject);
}
