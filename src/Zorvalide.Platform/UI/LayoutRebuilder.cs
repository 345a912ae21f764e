/*
 * Lays out a subtree in two passes over its active objects. FitContent visits children before
 * their parent, so a size fitter runs after the fitters beneath it. Arrange then visits parents
 * before children, so a group divides a rectangle that its own parent has finished placing.
 */
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>Runs the layout components of a subtree: size fitters from the leaves up, then aspect fitters and groups from the top down.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => Rebuild(rect.SceneObject);

    internal static void Rebuild(SceneObject root)
    {
        // Both walks below test only ActiveSelf on the children, which is enough because this
        // check has already ruled out an inactive ancestor.
        if (!root.ActiveInHierarchy)
        {
            return;
        }
        FitContent(root);
        Arrange(root);
    }

    private static void FitContent(SceneObject item)
    {
        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf)
            {
                FitContent(child);
            }
        }
        if (item.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter)
        {
            fitter.Fit();
        }
    }

    private static void Arrange(SceneObject item)
    {
        if (item.GetComponent<AspectRatioFitter>() is { Enabled: true } aspect)
        {
            aspect.Fit();
        }
        if (item.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            group.SetLayout();
        }
        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf)
            {
                Arrange(child);
            }
        }
    }
}
