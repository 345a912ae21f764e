/*
 * Checks the layout groups, the size fitters and the moments at which layout runs. Each test
 * builds a parent with children of known size, then either forces a rebuild, steps a frame or, for
 * the aspect fitter, just sets a property, and compares the resulting rectangles. The canvas is
 * 1920 by 1200 at scale 1 unless a test resizes it, so world and canvas units agree. As y grows
 * upward, positions counted from the top are written as the parent's height minus the offset.
 */
using System.Numerics;
using Zorvalide.Platform.UI;

namespace Zorvalide.Platform.Tests.UI;

public class LayoutTests
{
    private readonly UIFixture ui = new();

    /// <summary>
    /// Pivot and anchor at the origin put the panel's bottom left corner at (0, 0), so the
    /// children's world rectangles read as positions within the panel.
    /// </summary>
    private RectTransform Panel(Vector2 size) => UIFixture.Box(ui.Root, "panel", Vector2.Zero, Vector2.Zero, size, pivot: Vector2.Zero);

    private static List<RectTransform> Children(RectTransform parent, params Vector2[] sizes) =>
        sizes.Select((size, i) => UIFixture.Box(parent.SceneObject, $"child {i}", Vector2.Zero, Vector2.Zero, size)).ToList();

    [Fact]
    public void AVerticalGroupStacksActiveChildrenFromTheTop()
    {
        var panel = Panel(new Vector2(400, 1000));
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 0);
        group.Spacing = 5;
        group.ChildAlignment = TextAnchor.UpperCenter;
        var children = Children(panel, new(100, 50), new(200, 60), new(300, 70));
        // An inactive child must take neither its height of 60 nor a gap.
        children[1].SceneObject.SetActive(false);

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        // The padding of 10 on each side leaves 380, so the first child starts at 10 + (380 - 100)
        // / 2 = 150. Downward, 1000 - 20 - 50 = 930, and the next active child is at 930 - 5 - 70
        // = 855.
        Assert.Equal(new Rect(150, 930, 100, 50), children[0].WorldRect);
        Assert.Equal(new Rect(50, 855, 300, 70), children[2].WorldRect);
        Assert.Equal(20 + 50 + 5 + 70, group.GetPreferredSize(Axis.Vertical));
        // Across the stacking direction the widest active child counts: 300 plus 10 + 10 of
        // padding.
        Assert.Equal(320, group.GetPreferredSize(Axis.Horizontal));
    }

    [Fact]
    public void AHorizontalGroupCanControlAndExpandItsChildren()
    {
        var panel = Panel(new Vector2(600, 100));
        var group = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = true;
        group.Spacing = 20;
        var children = Children(panel, new(100, 10), new(180, 10));
        children[0].SceneObject.AddComponent<LayoutElement>().PreferredWidth = 200;

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        // The gap leaves 580. The children ask for 200, from the LayoutElement, and 180, from the
        // child's own size; the 200 left over is split evenly, giving 300 and 280.
        Assert.Equal(new Rect(0, 0, 300, 100), children[0].WorldRect);
        Assert.Equal(new Rect(320, 0, 280, 100), children[1].WorldRect);
    }

    [Fact]
    public void AGridFillsRowsFromTheTopLeftAndIgnoresLeftOutChildren()
    {
        var panel = Panel(new Vector2(350, 400));
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        var children = Children(panel, new(1, 1), new(1, 1), new(1, 1), new(1, 1), new(1, 1));
        // Unlike an inactive child this one stays visible, but it takes no cell and keeps its own
        // size.
        children[1].SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        Assert.Equal(
            [new Rect(0, 350, 100, 50), new Rect(110, 350, 100, 50), new Rect(220, 350, 100, 50), new Rect(0, 290, 100, 50)],
            new[] { 0, 2, 3, 4 }.Select(i => children[i].WorldRect));
        Assert.Equal(new Vector2(1, 1), children[1].Size);
        Assert.Equal(110, grid.GetPreferredSize(Axis.Vertical));
    }

    /// <summary>
    /// A column needs 300 and each gap 40, so 1319 holds three and 1320 exactly four. The cells
    /// then take up the rest while the gaps stay fixed: at 1070, (1070 - 2 × 40) / 3 = 330, a scale
    /// of 1.1. A width of 250 still gets one column, and its cell isn't shrunk below 300.
    /// </summary>
    [Theory]
    [InlineData(980, 3, 1)]
    [InlineData(1070, 3, 1.1f)]
    [InlineData(1319, 3, 1.37667f)]
    [InlineData(1320, 4, 1)]
    [InlineData(250, 1, 1)]
    [InlineData(700, 2, 1.1f)]
    public void AGridThatFillsItsWidthTakesItsColumnsFromTheWidthAndScalesItsCellsToSpanIt(float width, int columns, float scale)
    {
        var panel = Panel(new Vector2(width, 2000));
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(300, 400);
        grid.Spacing = new Vector2(40, 20);
        grid.FillWidth = true;
        var children = Children(panel, Enumerable.Repeat(new Vector2(1, 1), 5).ToArray());

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        var rects = children.Select(child => child.WorldRect).ToList();
        // Cells whose top touches the panel's top form the first row, so counting them gives the
        // columns.
        Assert.Equal(columns, rects.Count(rect => MathF.Abs(rect.YMax - 2000) < 0.01f));
        Assert.All(rects, rect => Assert.Equal(300 * scale, rect.Width, 0.01f));
        Assert.All(rects, rect => Assert.Equal(400 * scale, rect.Height, 0.01f));
        Assert.Equal(0, rects[0].X, 0.01f);
        // The last column ends at the panel's edge, except that at width 250 the unshrunk cell
        // sticks out to 300.
        Assert.Equal(MathF.Max(width, 300), rects[columns - 1].XMax, 0.01f);
        // Whole-number division rounded up: 5 cells in 3 columns make 7 / 3 = 2 rows.
        var rows = (5 + columns - 1) / columns;
        Assert.Equal(rows * 400 * scale + (rows - 1) * 20, grid.GetPreferredSize(Axis.Vertical), 0.01f);
        Assert.Equal(2000 - 400 * scale - 20, rects[columns % 5].YMax, 0.01f);
    }

    [Fact]
    public void ScrollContentGrowsToItsChildrenAtTheEndOfTheFrame()
    {
        // Anchor and pivot at the top left keep the top edge in place, so the content grows
        // downward from a height of 0.
        var content = UIFixture.Box(ui.Root, "content", new Vector2(0, 1), Vector2.Zero, new Vector2(500, 0), pivot: new Vector2(0, 1));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.ChildControlHeight = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = Enumerable.Range(0, 3).Select(i => UIFixture.Box(content.SceneObject, $"row {i}", Vector2.Zero, Vector2.Zero, new Vector2(500, 100))).ToList();
        var label = rows[2].SceneObject.AddComponent<Text>();
        label.Content = "a label";
        // The minimum height wins over the label's smaller text height, so this row is 150 and not
        // one line tall.
        rows[2].SceneObject.AddComponent<LayoutElement>().MinHeight = 150;

        // Nothing forces a rebuild here; the frame's own layout must size both the rows and the
        // content.
        ui.Host.Step();

        Assert.Equal(100 + 10 + 100 + 10 + 150, content.Size.Y);
        Assert.Equal(new Rect(0, 1200 - 370, 500, 150), rows[2].WorldRect);
    }

    /// <summary>
    /// The parent's ratio is 1.6. A ratio of 2 is limited by the width, 1920 / 2 = 960, and a ratio
    /// of 1 by the height, 1200. Covering the parent takes the larger side instead, so the square
    /// becomes 1920.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.FitInParent, 2f, 1920, 960)]
    [InlineData(AspectMode.FitInParent, 1f, 1200, 1200)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 1920, 1920)]
    public void TheAspectFitterFitsOrCoversTheParent(AspectMode mode, float ratio, float width, float height)
    {
        var stream = UIFixture.Box(ui.Root, "stream", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var fitter = stream.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;

        fitter.Mode = mode;

        Assert.Equal(new Vector2(width, height), stream.Size);
        // The box was anchored to the bottom left corner, so being centred shows that the fitter
        // also sets its position.
        Assert.Equal(new Vector2(960, 600), stream.WorldRect.Center);
    }

    [Fact]
    public void WidthCanControlHeight()
    {
        var stream = UIFixture.Box(ui.Root, "stream", Vector2.Zero, Vector2.Zero, new Vector2(640, 10));
        var fitter = stream.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.Mode = AspectMode.WidthControlsHeight;

        // The ratio changes after the mode here, and must take effect at once as well: 640 / (4 /
        // 3) = 480.
        fitter.AspectRatio = 4f / 3;

        Assert.Equal(new Vector2(640, 480), stream.Size);
    }
    [Theory]
    [InlineData("text", 100 + 10 + 100 + 10 + 200)]
    [InlineData("deactivate", 100 + 10 + 48)]
    [InlineData("add", 100 + 10 + 100 + 10 + 48 + 10 + 100)]
    [InlineData("reorder", 100 + 10 + 100 + 10 + 48)]
    [InlineData("padding", 30 + 100 + 10 + 100 + 10 + 48)]
    [InlineData("element", 100 + 10 + 100 + 10 + 70)]
    public void AChangeAfterTheLayoutStoodStillIsLaidOutAtTheNextFrameEnd(string change, float height)
    {
        var content = UIFixture.Box(ui.Root, "content", new Vector2(0, 1), Vector2.Zero, new Vector2(500, 0), pivot: new Vector2(0, 1));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.ChildControlHeight = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = Enumerable.Range(0, 2).Select(i => UIFixture.Box(content.SceneObject, $"row {i}", Vector2.Zero, Vector2.Zero, new Vector2(500, 100))).ToList();
        var label = UIFixture.Box(content.SceneObject, "label", Vector2.Zero, Vector2.Zero, new Vector2(500, 100)).SceneObject.AddComponent<Text>();
        label.Content = "one line";
        // Several frames let the layout settle, so that it is the change below, and not work left
        // over from building, that brings the new layout. One line of text measures 48.
        ui.Host.Step(3);
        Assert.Equal(100 + 10 + 100 + 10 + 48, content.Size.Y);

        switch (change)
        {
            case "text":
                label.Content = string.Join(' ', Enumerable.Repeat("word", 200));
                label.FontSize = 10;
                label.Wrap = false;
                // The text becomes a single low line, since wrapping is off, so the minimum of 200
                // sets the row's height.
                label.SceneObject.AddComponent<LayoutElement>().MinHeight = 200;
                break;
            case "deactivate":
                rows[1].SceneObject.SetActive(false);
                break;
            case "add":
                UIFixture.Box(content.SceneObject, "row 2", Vector2.Zero, Vector2.Zero, new Vector2(500, 100));
                break;
            // The total stays at 268, so the height alone can't show that anything happened; the
            // label's position is checked below.
            case "reorder":
                label.SceneObject.SetAsFirstSibling();
                break;
            case "padding":
                group.Padding = new RectOffset(0, 0, 30, 0);
                break;
            case "element":
                // The element's preferred height replaces the 48 measured from the text.
                label.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 70;
                break;
        }
        ui.Host.Step();

        Assert.Equal(height, content.Size.Y);
        if (change == "reorder")
        {
            Assert.Equal(1200 - 48, label.RectTransform.WorldRect.YMin);
        }
    }

    [Fact]
    public void AResizedScreenIsLaidOutAgain()
    {
        var panel = Panel(new Vector2(0, 200));
        // Stretches the panel across the canvas; with a width of 0 given, it is exactly as wide as
        // the canvas.
        panel.AnchorMax = new Vector2(1, 0);
        panel.SceneObject.AddComponent<GridLayoutGroup>().CellSize = new Vector2(200, 200);
        var cells = Children(panel, Enumerable.Repeat(new Vector2(200, 200), 12).ToArray());
        ui.Host.Step(3);
        // 1920 holds nine cells of 200, so cell 10 is the second in the second row, at x = 200.
        Assert.Equal(200, cells[10].WorldRect.X, 0.01f);

        ui.Canvas.ScreenSize = new Vector2(960, 1200);
        ui.Host.Step();

        // The scale is now √0.5, about 0.707, which makes the canvas about 1358 wide. Six cells
        // fit, so cell 10 is the fifth in its row, at 800 canvas units, and the scale turns that
        // into pixels.
        Assert.Equal(800 * ui.Canvas.ScaleFactor, cells[10].WorldRect.X, 0.01f);
    }
}
