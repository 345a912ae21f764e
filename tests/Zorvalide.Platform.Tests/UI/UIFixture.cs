using System.Numerics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Platform.Tests.UI;

/// <summary>A headless scene with one canvas (the reference size unless told) and the input model.</summary>
public sealed class UIFixture
{
    public UIFixture(float screenWidth = 1920, float screenHeight = 1200)
    {
        Host = new HeadlessHost();
        Canvas = Host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        Canvas.ScreenSize = new Vector2(screenWidth, screenHeight);
        Input = Host.Scene.CreateObject("Input").AddComponent<UIInput>();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public UIInput Input { get; }

    public SceneObject Root => Canvas.SceneObject;

    /// <summary>A rectangle anchored at one point of its parent, pivot at its centre unless told.</summary>
    public static RectTransform Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = RectTransform.Of(parent.CreateChild(name));
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A button with an image, filling <paramref name="rect"/>'s object.</summary>
    public static Button ButtonOn(RectTransform rect)
    {
        rect.SceneObject.AddComponent<Image>();
        return rect.SceneObject.AddComponent<Button>();
    }
}
