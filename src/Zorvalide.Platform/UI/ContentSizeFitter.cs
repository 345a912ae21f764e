/*
 * Resizes its own rectangle, one axis at a time, to the preferred size that LayoutUtility reports.
 * An axis left Unconstrained keeps its size.
 */
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>Sizes its rectangle to what its content prefers (a layout group's children, a text) at every layout rebuild.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit
    {
        get;
        set => SetLayoutInput(ref field, value);
    }

    public FitMode VerticalFit
    {
        get;
        set => SetLayoutInput(ref field, value);
    }

    internal void Fit()
    {
        var rect = RectTransform.Of(SceneObject);
        if (HorizontalFit == FitMode.PreferredSize)
        {
            rect.SetSizeWithCurrentAnchors(Axis.Horizontal, LayoutUtility.GetPreferredSize(rect, Axis.Horizontal));
        }
        // Height comes after width, so a preferred height that depends on the width, as with
        // wrapped text, is asked for once the new width is set.
        if (VerticalFit == FitMode.PreferredSize)
        {
            rect.SetSizeWithCurrentAnchors(Axis.Vertical, LayoutUtility.GetPreferredSize(rect, Axis.Vertical));
        }
    }

    protected internal override void Awake() => RectTransform.Of(SceneObject);
}
