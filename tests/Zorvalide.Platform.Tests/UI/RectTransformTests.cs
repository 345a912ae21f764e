/*
 * Checks how the canvas scale, anchors, pivots and local scale turn into rectangles. The canvas
 * has a reference size of 1920 by 1200, and the fixture takes the window's size, which fixes the
 * scale. World rectangles are in window pixels from the bottom left, while sizes and offsets are
 * in canvas units. Rounding helpers absorb float error where rectangles or vectors are compared
 * exactly.
 */
using System.Numerics;
using Zorvalide.Platform.UI;

namespace Zorvalide.Platform.Tests.UI;

public class RectTransformTests
{
    [Theory]
    [InlineData(1920, 1200, 1)]
    [InlineData(1280, 800, 0.6666667f)]
    [InlineData(3840, 2400, 2)]
    public void TheReferenceCanvasScalesToTheWindow(float width, float height, float scale)
    {
        var ui = new UIFixture(width, height);

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1920, 1200), Round(ui.Canvas.Size));
        Assert.Equal(new Rect(0, 0, width, height), RectTransform.Of(ui.Root).WorldRect);
    }

    [Fact]
    public void AnOtherShapeOfWindowBlendsWidthAndHeight()
    {
        var ui = new UIFixture(2000, 1000);

        // When the shape differs, the scale is the geometric mean of both ratios: √(1.0417 ×
        // 0.8333), about 0.932.
        Assert.Equal(MathF.Sqrt(2000f / 1920 * (1000f / 1200)), ui.Canvas.ScaleFactor, 5);
    }

    [Fact]
    public void PointAnchorsPlaceThePivotFromTheReferencePoint()
    {
        var ui = new UIFixture(1280, 800);
        var topRight = UIFixture.Box(ui.Root, "corner", Vector2.One, new Vector2(-60, -30), new Vector2(120, 60), pivot: Vector2.One);
        var centred = UIFixture.Box(ui.Root, "centre", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(200, 100));

        // The window's scale is 2/3, so multiplying by 1.5 leads back to canvas units: 1920 - 60 -
        // 120 = 1740 and 1200 - 30 - 60 = 1110.
        Assert.Equal(new Rect(1740, 1110, 120, 60), Scale(topRight.WorldRect, 1.5f));
        Assert.Equal(new Rect(960, 550, 200, 100), Scale(centred.WorldRect, 1.5f));
        // Rect is measured from the object's own pivot, here its centre, and ignores the canvas
        // scale.
        Assert.Equal(new Rect(-100, -50, 200, 100), centred.Rect);
    }

    [Fact]
    public void StretchedAnchorsFollowTheParentAndScaleAppliesToChildren()
    {
        var ui = new UIFixture();
        var panel = UIFixture.Box(ui.Root, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 600));
        panel.LocalScale = new Vector2(0.5f, 0.5f);
        var inner = RectTransform.Of(panel.SceneObject.CreateChild("inner"));
        inner.AnchorMin = new Vector2(0, 0);
        inner.AnchorMax = new Vector2(1, 0.5f);
        inner.SizeDelta = new Vector2(-20, -20);
        inner.AnchoredPosition = Vector2.Zero;

        Assert.Equal(new Rect(710, 450, 500, 300), panel.WorldRect);
        // The anchors span the full width and half the height, 1000 by 300, and SizeDelta takes 20
        // off each. The panel's scale of 0.5 leaves this size alone and halves the world
        // rectangle.
        Assert.Equal(new Vector2(980, 280), inner.Size);
        Assert.Equal(new Rect(715, 455, 490, 140), inner.WorldRect);
        // The bottom left corner lies half the unscaled size from the pivot, so the conversion
        // must undo the scale.
        Assert.Equal(new Vector2(-490, -140), Round(inner.ScreenToLocal(new Vector2(715, 455))));
    }

    [Fact]
    public void InsetFromAParentEdgeAnchorsToThatEdge()
    {
        var ui = new UIFixture();
        var parent = UIFixture.Box(ui.Root, "parent", Vector2.Zero, Vector2.Zero, new Vector2(400, 300), pivot: Vector2.Zero);
        var child = RectTransform.Of(parent.SceneObject.CreateChild("child"));

        // Each call sets one axis and must leave the other alone: y = 300 - 20 - 50 = 230, then x
        // = 400 - 10 - 100 = 290.
        child.SetInsetAndSizeFromParentEdge(Edge.Top, 20, 50);
        child.SetInsetAndSizeFromParentEdge(Edge.Right, 10, 100);

        Assert.Equal(new Rect(290, 230, 100, 50), child.WorldRect);
    }

    private static Rect Scale(Rect rect, float factor) =>
        new(MathF.Round(rect.X * factor, 3), MathF.Round(rect.Y * factor, 3), MathF.Round(rect.Width * factor, 3), MathF.Round(rect.Height * factor, 3));

    private static Vector2 Round(Vector2 vector) => new(MathF.Round(vector.X, 3), MathF.Round(vector.Y, 3));
}
