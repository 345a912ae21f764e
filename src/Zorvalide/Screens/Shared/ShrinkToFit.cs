using System.Numerics;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Scales its rectangle down, never up, so that it keeps <see cref="margin"/> inside its parent whatever the
/// window's shape: a card laid out for a wide window still fits a narrow one, with what it holds.</summary>
public sealed class ShrinkToFit : Component
{
    public float margin = Style.Margin;

    /// <summary>The scale at which a rectangle of <paramref name="size"/> fits <paramref name="room"/> with <paramref name="margin"/> on every side.</summary>
    public static float ScaleFor(Vector2 size, Vector2 room, float margin)
    {
        var inner = room - new Vector2(2 * margin);
        return size.X <= 0 || size.Y <= 0 ? 1 : Math.Clamp(MathF.Min(inner.X / size.X, inner.Y / size.Y), 0.01f, 1);
    }

    protected override void Update()
    {
        var rect = RectTransform.Of(SceneObject);
        var scale = ScaleFor(rect.Size, rect.ParentSize, margin);
        if (rect.LocalScale.X != scale || rect.LocalScale.Y != scale)
        {
            rect.LocalScale = new Vector2(scale);
        }
    }
}
