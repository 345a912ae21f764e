/*
 * Checks the search for one frame corner on small painted photos, where the right answer can be
 * worked out by hand. CornerOn paints the pixels and presets the darkness limit; a test then sets
 * the thickness and, where needed, the size and predicted position before it calls FindMiddlePoint
 * for a single scan or FindCorner for the full search. Coordinates have y pointing up, with row 0
 * at the bottom of the photo.
 */
using System.Numerics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture.Tests;

public class CornerTests
{
    private readonly HeadlessHost host = new();

    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [Theory]
    [InlineData(Orientation.TopLeft, new[] { -1, 1, -1 }, new[] { -1, 5, 1 }, new[] { -1, -1, -1 })]
    [InlineData(Orientation.TopRight, new[] { -1, -1, -1 }, new[] { -1, 5, 1 }, new[] { -1, 1, -1 })]
    [InlineData(Orientation.BottomLeft, new[] { -1, 1, -1 }, new[] { 1, 5, -1 }, new[] { -1, -1, -1 })]
    [InlineData(Orientation.BottomRight, new[] { -1, -1, -1 }, new[] { 1, 5, -1 }, new[] { -1, 1, -1 })]
    public void TemplateAsItLiesInThePhoto(Orientation orientation, int[] top, int[] middle, int[] bottom)
    {
        // A single pixel is enough, as the test reads only the template and no photo.
        var corner = new Corner(orientation, new Color32[1], 1, 1);

        // The first template index is x and the second is y, so a row takes the same j from all
        // three columns, and row 2 is the top one.
        int[] Row(int j) => [corner.convKernel[0][j], corner.convKernel[1][j], corner.convKernel[2][j]];

        Assert.Equal(top, Row(2));
        Assert.Equal(middle, Row(1));
        Assert.Equal(bottom, Row(0));
    }

    /// <summary>
    /// With a thickness of 10 the accepted widths are 7 to 13, both included; 6 and 14 are the
    /// nearest widths that must fail.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(10, true)]
    [InlineData(13, true)]
    [InlineData(14, false)]
    public void DarkLineQualifiesWithinThirtyPercentOfTheThickness(int lineWidth, bool qualifies)
    {
        // A dark vertical line at x 40 … 40+width−1 on white; the scan runs from x 150 towards x 0.
        var corner = CornerOn(200, 100, (x, _) => x >= 40 && x < 40 + lineWidth ? Black : White);
        corner.cornerThickness = 10;

        var found = corner.FindMiddlePoint(true, new Vector2(150, 50));

        // Going left, the first light pixel after the line is x 39, and the reported position is
        // one step further, 38, whatever the line's width. Zero means that no line qualified.
        Assert.Equal(qualifies ? 38f : 0f, found);
    }

    [Fact]
    public void DarkLineTouchingTheBorderNeverQualifies()
    {
        // Ten dark pixels would fit the thickness, but the photo ends before any light pixel
        // follows, so the line has no far edge to report.
        var corner = CornerOn(200, 100, (x, _) => x < 10 ? Black : White);
        corner.cornerThickness = 10;

        Assert.Equal(0f, corner.FindMiddlePoint(true, new Vector2(150, 50)));
    }

    [Fact]
    public void VerticalScanReportsTheRowAfterTheLine()
    {
        // Top-left corner: the vertical scan goes upward; the line covers rows 70 … 79.
        var corner = CornerOn(100, 100, (_, y) => y >= 70 && y < 80 ? Black : White, Orientation.TopLeft);
        corner.cornerThickness = 10;

        // Row 80 is the first light one above the line and the report lies one step beyond it,
        // just as 38 does for the scan to the left.
        Assert.Equal(81f, corner.FindMiddlePoint(false, new Vector2(50, 20)));
    }

    [Fact]
    public void ReadsOutsideThePhotoAreClamped()
    {
        // Each pixel stores its own coordinates as red and green, so the colour returned tells
        // which pixel was read: (-5, 1000) must land on (0, 2), and (9, -1) on (3, 0).
        var corner = CornerOn(4, 3, (x, y) => new Color32((byte)x, (byte)y, 0, 255));

        Assert.Equal(new Color32(0, 2, 0, 255), corner.GetColor(-5, 1000));
        Assert.Equal(new Color32(3, 0, 0, 255), corner.GetColor(9, -1));
    }

    [Fact]
    public void WithoutAnEdgeTheSearchStartsFromThePredictionAndTiesKeepTheEarliestPlacement()
    {
        var corner = CornerOn(300, 300, (_, _) => White);
        corner.defaultPos = new Vector2(150, 140);
        corner.cornerThickness = 10;
        corner.cornerSize = 40;
        var log = host.Log;

        corner.FindCorner();

        Assert.Contains("Cannot find corner: BottomLeft", log.Lines);
        // Every placement scores the same on blank paper, so each step keeps (−step, −step): 10 + 5 + 2 + 1.
        Assert.Equal(new Vector2(132, 122), corner.finalPos);
    }

    [Fact]
    public void ThicknessBelowOnePixelMakesNoStep()
    {
        var corner = CornerOn(300, 300, (_, _) => White, Orientation.TopRight);
        corner.defaultPos = new Vector2(150, 140);
        // Cut to a whole number, 0.5 gives a first step of 0, so the prediction must come back
        // exactly as it went in.
        corner.cornerThickness = 0.5f;
        corner.cornerSize = 40;

        corner.FindCorner();

        Assert.Equal(corner.defaultPos, corner.finalPos);
    }

    [Fact]
    public void FindsAFrameCornerDrawnInThePhoto()
    {
        // Frame 12 px thick whose outer bottom-left corner is at (60, 50), on white paper with a margin.
        var corner = CornerOn(400, 300, (x, y) => x >= 60 && y >= 50 && (x < 72 || y < 62) ? Black : White);
        // The prediction is 8 pixels too far right and 7 too high, so returning it unchanged would
        // fail both ranges below.
        corner.defaultPos = new Vector2(68, 57);
        corner.cornerThickness = 12;
        corner.cornerSize = 120;

        corner.FindCorner();

        Assert.InRange(corner.finalPos.X, 58, 62);
        Assert.InRange(corner.finalPos.Y, 48, 52);
    }

    [Fact]
    public void GreyLevelTableMatchesTheFormula()
    {
        // The fixed seed repeats the same 2000 colours in each run, so a failure can be
        // reproduced.
        var random = new Random(3);
        for (var n = 0; n < 2000; n++)
        {
            var c = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
            var expected = 0.299f * (c.R / 255f) + 0.587f * (c.G / 255f) + 0.114f * (c.B / 255f);
            // Comparing bits makes a difference in the last binary place fail, so the table has to
            // round in the same order as the formula above.
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(Corner.Grayscale(c)));
        }
    }

    /// <summary>
    /// Calls paint once per pixel and stores the rows from y 0 upwards. The limit of 0.5 lies
    /// between Black (0) and White (1), which lets FindMiddlePoint be called on its own; thickness,
    /// size and predicted position are left for the test to set.
    /// </summary>
    private static Corner CornerOn(int width, int height, Func<int, int, Color32> paint, Orientation orientation = Orientation.BottomLeft)
    {
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                pixels[x + width * y] = paint(x, y);
            }
        }
        return new Corner(orientation, pixels, width, height)
        {
            debugHelper = new TextureAdjusterDebug(false, false),
            grayscaleLimit = 0.5f,
        };
    }
}
