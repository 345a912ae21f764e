using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

internal static class SceneObjectExtensions
{
    /// <summary>Destroys every child; they leave layouts and name lookups at once, though they go only at the end of the frame.</summary>
    public static void DestroyChildren(this SceneObject parent)
    {
        foreach (var child in parent.Children.ToList())
        {
            child.SetActive(false);
            child.Destroy();
        }
    }
}
