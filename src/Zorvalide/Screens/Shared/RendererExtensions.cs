using System.Numerics;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Whether a rectangle shows on the screen, by its corners.</summary>
public static class RendererExtensions
{
    /// <summary>The corners of <paramref name="rectTransform"/> inside the screen: x in [0, width), y in [0, height).</summary>
    public static int CountCornersVisibleFrom(this RectTransform rectTransform, Vector2 screenSize)
    {
        var count = 0;
        foreach (var corner in rectTransform.GetWorldCorners())
        {
            if (corner.X >= 0 && corner.X < screenSize.X && corner.Y >= 0 && corner.Y < screenSize.Y)
            {
                count++;
            }
        }
        return count;
    }

    public static bool IsPartialyVisibleInScreen(this RectTransform rectTransform) => rectTransform.CountCornersVisibleFrom(ScreenSize(rectTransform)) > 0;

    public static bool IsFullyVisibleInScreen(this RectTransform rectTransform) => rectTransform.CountCornersVisibleFrom(ScreenSize(rectTransform)) == 4;

    private static Vector2 ScreenSize(RectTransform rectTransform) => Canvas.Of(rectTransform.SceneObject)?.ScreenSize ?? Vector2.Zero;
}
