using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>Overrides what a layout makes of its object: left out, or with a preferred size of its own (negative: not set).</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout
    {
        get;
        set => SetLayoutInput(ref field, value);
    }

    public float PreferredWidth
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = -1;

    public float PreferredHeight
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = -1;

    public float MinWidth
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = -1;

    public float MinHeight
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = -1;
}
