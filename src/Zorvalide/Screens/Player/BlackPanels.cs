/*
 * Masks what lies outside the 16:10 area with four black strips, one along each edge of the
 * parent. Create builds them with zero thickness and calls Resize, which takes the thickness from
 * Letterbox and stores the screen size it worked from. Update compares that stored size with the
 * canvas and calls Resize again when they differ.
 */
using System.Numerics;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;
using Zorvalide.Playback;

namespace Zorvalide.Screens;

/// <summary>Four black panels that letterbox the screen to 16:10.</summary>
public sealed class BlackPanels : Component
{
    public RectTransform left = null!;
    public RectTransform right = null!;
    public RectTransform top = null!;
    public RectTransform bottom = null!;

    /// <summary>The screen size the panels were last sized for.</summary>
    public Vector2 resolution;

    public static BlackPanels Create(SceneObject parent)
    {
        var node = Ui.Fill(parent, "BlackPanels");
        var panels = node.AddComponent<BlackPanels>();
        // Anchors and pivot sit on the panel's own edge, so thickness grows inwards: a width of 96
        // on the left panel covers x from 0 to 96 over the full height.
        panels.left = Panel(node, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        panels.right = Panel(node, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f));
        panels.top = Panel(node, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        panels.bottom = Panel(node, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        panels.Resize();
        return panels;
    }

    /// <summary>Sizes the panels for the canvas now, each along its own axis (canvas units: the 16:10 rule is the same in pixels).</summary>
    public void Resize()
    {
        var canvas = Canvas.Of(SceneObject);
        // Without a canvas the fallback, itself 16:10, is stored; Update resizes once a canvas
        // with another screen size is there.
        resolution = canvas?.ScreenSize ?? new Vector2(1920, 1200);
        var size = canvas?.Size ?? resolution;
        var box = Letterbox.For(size.X, size.Y);
        // The other component stays the zero set in Panel, which keeps each panel exactly as long
        // as its edge.
        left.SizeDelta = right.SizeDelta = new Vector2(box.SideBar, left.SizeDelta.Y);
        top.SizeDelta = bottom.SizeDelta = new Vector2(top.SizeDelta.X, box.TopBar);
    }

    protected override void Update()
    {
        if (Canvas.Of(SceneObject) is { } canvas && canvas.ScreenSize != resolution)
        {
            Resize();
        }
    }

    private static RectTransform Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var node = Ui.Node(parent, name);
        var rect = RectTransform.Of(node);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        Ui.Paint(node, Color.Black);
        return rect;
    }
}
