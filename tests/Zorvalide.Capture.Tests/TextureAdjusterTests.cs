/*
 * Checks the stages of TextureAdjuster one by one: sizes taken from the reference, margins,
 * turning of the photo, the map H from reference to photo, and the sampling of the result. Most
 * tests set skipCornerDetection, so the predicted corners are used and the expected numbers can be
 * worked out by hand. Numbered supplies photos whose pixels reveal where they came from, Opaque
 * supplies references without masked pixels, and Project applies H independently of the adjuster.
 */
using Zorvalide.Capture.Tests.Fixtures;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture.Tests;

public class TextureAdjusterTests
{
    private readonly HeadlessHost host = new();

    [Theory]
    [InlineData(2048, 1280, 272, 26)]
    [InlineData(1024, 640, 136, 13)]
    public void ReferenceSizesFollowFromItsWidth(int refWidth, int refHeight, int cornerSize, int thickness)
    {
        // The reference is only 4 pixels high, which proves that refHeight comes from the width:
        // 2048 × 5 / 8 = 1280.
        var adjuster = new TextureAdjuster(new Texture2D(8, 4), new Texture2D(refWidth, 4), new Resolution(8, 4), false, false);

        Assert.Equal((refHeight, cornerSize, thickness), (adjuster.refHeight, adjuster.cornerSizeRef, adjuster.cornerThicknessRef));
    }

    /// <summary>
    /// First row: a 2340 by 1080 screen shows 1920 × 1080 / 2340 = 886 of the photo's 1080 rows,
    /// leaving 97 above and below. A page of 8 to 5 in that height is 1418 wide, leaving 251 on
    /// either side. In the third row the screen cuts the sides instead, and 624 covers both cuts:
    /// (3840 - 1620 × 1.6) / 2.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 2340, 1080, 251, 97)]
    [InlineData(1920, 1080, 1920, 1080, 96, 0)]
    [InlineData(3840, 1620, 2340, 1080, 624, 0)]
    public void MarginsCropToTheScreenThenToThePage(int width, int height, int screenWidth, int screenHeight, int borderWidth, int borderHeight)
    {
        var adjuster = new TextureAdjuster(new Texture2D(width, height), new Texture2D(2048, 1280), new Resolution(screenWidth, screenHeight), false, false);

        adjuster.ComputeHeightAndWidhtPhotoBorder();

        Assert.Equal((borderWidth, borderHeight), (adjuster.borderWidth, adjuster.borderHeight));
    }

    [Theory]
    [InlineData(40, 60, true)]
    [InlineData(50, 50, true)]
    [InlineData(60, 40, false)]
    public void PortraitAndSquarePhotosAreTurnedAQuarterCounterClockwise(int width, int height, bool turned)
    {
        var photo = Numbered(width, height);
        var adjuster = new TextureAdjuster(photo, Opaque(16, 10), new Resolution(16, 10), false, false) { skipCornerDetection = true };

        adjuster.AdjustTexture();

        var result = adjuster.texPhoto;
        if (!turned)
        {
            // A landscape photo must stay the very same object, not become an equal copy.
            Assert.Same(photo, result);
            return;
        }
        Assert.Equal((height, width), (result.Width, result.Height));
        // The photo's top edge becomes the left edge: (i, j) goes to (h0 − 1 − j, i).
        Assert.Equal(photo.GetPixel(0, height - 1), result.GetPixel(0, 0));
        Assert.Equal(photo.GetPixel(width - 1, 0), result.GetPixel(height - 1, width - 1));
        // A point off the edges tells a turn from a mirroring. For 40 by 60, (3, 5) lands on (54,
        // 3).
        Assert.Equal(photo.GetPixel(3, 5), result.GetPixel(height - 1 - 5, 3));
    }

    [Fact]
    public void PredictedCornersMapTheReferenceBandOntoThePredictedRectangle()
    {
        var reference = Opaque(64, 50);
        var adjuster = new TextureAdjuster(Numbered(320, 200), reference, new Resolution(320, 200), false, false) { skipCornerDetection = true };

        adjuster.AdjustTexture();

        // The band used is 64 × 5 / 8 = 40 rows high and lies at the top of the 50 rows, so it
        // begins at row 10.
        var o = 50 - adjuster.refHeight;
        var map = adjuster.H;
        foreach (var corner in adjuster.corners)
        {
            var (x, y) = Project(map, corner.refPos.X, corner.refPos.Y);
            Assert.Equal(corner.defaultPos.X, x, 3);
            Assert.Equal(corner.defaultPos.Y, y, 3);
        }
        var bottomLeft = Project(map, 0, o);
        // Photo and screen are both 8 to 5, so no margin is cropped and only the inset of 5 %
        // remains: (16, 10).
        Assert.Equal(0.05f * 320, bottomLeft.X, 3);
        Assert.Equal(0.05f * 200, bottomLeft.Y, 3);
    }

    [Fact]
    public void TallerReferenceKeepsItsBottomRowsAndMaskedPixelsTransparentBlack()
    {
        var reference = Opaque(64, 50);
        reference.SetPixel(20, 30, new Color32(255, 255, 255, 0));
        var adjuster = new TextureAdjuster(Numbered(320, 200), reference, new Resolution(320, 200), false, false) { skipCornerDetection = true };

        adjuster.AdjustTexture();

        var result = adjuster.texResult;
        Assert.Equal((64, 50), (result.Width, result.Height));
        var o = 50 - adjuster.refHeight;
        Assert.Equal(10, o);
        for (var j = 0; j < 50; j++)
        {
            for (var i = 0; i < 64; i++)
            {
                var masked = j < o || (i, j) == (20, 30);
                // Masked pixels must be zero in colour as well as alpha. The comparison works both
                // ways, so a pixel of the band left empty fails too.
                Assert.Equal(masked, result.GetPixel(i, j) == default);
            }
        }
    }

    [Fact]
    public void ProjectionOutsideThePhotoFailsWithIndexOutOfRange()
    {
        // H is set by hand and GenerateTextureCPU called directly, since AdjustTexture would work
        // out its own map. The shift of 500 sends each reference row beyond the photo's 200 rows,
        // and this must throw, not clamp.
        var adjuster = new TextureAdjuster(Numbered(320, 200), Opaque(64, 40), new Resolution(320, 200), false, false)
        {
            H = [[1, 0, 0], [0, 1, 500], [0, 0, 1]],
        };

        Assert.Throws<IndexOutOfRangeException>(adjuster.GenerateTextureCPU);
    }

    internal static Texture2D Numbered(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (var i = 0; i < texture.Pixels.Length; i++)
        {
            // The pixel's index is spread over red, green and blue, lowest byte first: 1000
            // becomes (232, 3, 0). Colours are therefore unique up to 2^24 pixels.
            texture.Pixels[i] = new Color32((byte)i, (byte)(i >> 8), (byte)(i >> 16), 255);
        }
        return texture;
    }

    private static Texture2D Opaque(int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.Pixels.Fill(new Color32(255, 255, 255, 255));
        return texture;
    }

    private static (float X, float Y) Project(double[][] h, double x, double y)
    {
        // The map is projective, so both coordinates are divided by the third component.
        var d = h[2][0] * x + h[2][1] * y + h[2][2];
        return ((float)((h[0][0] * x + h[0][1] * y + h[0][2]) / d), (float)((h[1][0] * x + h[1][1] * y + h[1][2]) / d));
    }
}
