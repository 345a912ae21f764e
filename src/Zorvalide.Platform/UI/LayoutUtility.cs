using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>What layouts ask of a rectangle: the size it prefers along an axis.</summary>
public static class LayoutUtility
{
    /// <summary>The layout element's preferred size if set, else the layout group's, else the text's, else the current size;
    /// never below the layout element's minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, Axis axis)
    {
        var item = rect.SceneObject;
        var element = item.GetComponent<LayoutElement>();
        var horizontal = axis == Axis.Horizontal;
        var minimum = element == null ? 0 : Math.Max(0, horizontal ? element.MinWidth : element.MinHeight);
        var set = element == null ? -1 : horizontal ? element.PreferredWidth : element.PreferredHeight;
        if (set >= 0)
        {
            return Math.Max(minimum, set);
        }
        float preferred;
        if (item.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            preferred = group.GetPreferredSize(axis);
        }
        else if (item.GetComponent<Text>() is { Enabled: true } text)
        {
            preferred = horizontal ? text.PreferredWidth : text.PreferredHeight;
        }
        else
        {
            preferred = horizontal ? rect.Size.X : rect.Size.Y;
        }
        return Math.Max(minimum, preferred);
    }

    /// <summary>The children of <paramref name="item"/> that take part in its layout, in order.</summary>
    internal static List<RectTransform> LayoutChildren(SceneObject item)
    {
        var found = new List<RectTransform>(item.Children.Count);
        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && child.GetComponent<RectTransform>() is { } rect && child.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
            {
                found.Add(rect);
            }
        }
        return found;
    }
}
