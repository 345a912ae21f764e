using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Makes the full-screen objects that screens live on.</summary>
public static class ScreenFactory
{
    /// <summary>A full-screen object named <paramref name="name"/> under <paramref name="parent"/> with its canvas group, a
    /// background of <paramref name="background"/> (none when null) and the screen component <typeparamref name="T"/>;
    /// shown and touchable when <paramref name="visible"/>, else transparent and letting touches through.</summary>
    public static T Create<T>(SceneObject parent, string name, Color? background, bool visible = false) where T : FadeCanvas, new()
    {
        var node = Ui.Fill(parent, name);
        var group = node.AddComponent<CanvasGroup>();
        group.Alpha = visible ? 1 : 0;
        group.Interactable = visible;
        group.BlocksRaycasts = visible;
        if (background is { } color)
        {
            Ui.Paint(node, color, raycastTarget: true);
        }
        return node.AddComponent<T>();
    }
}
