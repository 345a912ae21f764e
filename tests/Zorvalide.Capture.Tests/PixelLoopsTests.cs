/*
 * Runs each fast loop of PixelLoops and its plain counterpart on the same input, into separate
 * arrays, and requires equal pixels or the same exception. The plain loop defines the right
 * answer, so no expected values are written down here. Inputs come from seeded random pixels,
 * which keeps a failure repeatable, and the tests then set alpha to choose which reference pixels
 * get resampled.
 */
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture.Tests;

/// <summary>The fast pixel loops against the plain ones they replace.</summary>
public class PixelLoopsTests
{
    /// <summary>
    /// None of the widths or heights is a multiple of 8, so a loop stepping by eight has a
    /// remainder to handle in each case. The unequal sides reveal a mix-up of width and height.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 130)]
    [InlineData(129, 65)]
    [InlineData(300, 301)]
    public void QuarterTurnMatchesThePlainLoop(int width, int height)
    {
        var source = Random(width * height, 1);
        var expected = new Color32[width * height];
        var actual = new Color32[width * height];

        PixelLoops.RotatePlain(source, width, height, expected);
        PixelLoops.Rotate(source, width, height, actual);

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The second case has 0, 0, 1 as its bottom row, so its divisor is 1 throughout; in the other
    /// two the divisor changes from pixel to pixel.
    /// </summary>
    [Theory]
    [InlineData(0.9, 0.02, 35.5, -0.03, 0.95, 20.25, 0.00011, -0.00007, 1.0)]
    [InlineData(1.31, 0.0, 12.0, 0.0, 1.29, 9.0, 0.0, 0.0, 1.0)]
    [InlineData(0.7512, -0.0321, 61.77, 0.0113, 0.8123, 33.1, -0.000123, 0.0000456, 1.0)]
    public void ResamplingMatchesThePlainLoopBitForBit(double h00, double h01, double h02, double h10, double h11, double h12, double h20, double h21, double h22)
    {
        const int photoWidth = 400, photoHeight = 300, refWidth = 257, refRows = 200, refHeight = 161;
        var photo = Random(photoWidth * photoHeight, 2);
        var reference = Random(refWidth * refRows, 3);
        // Clears every third pixel, so transparent and opaque ones alternate within any short run.
        // As 257 is not a multiple of 3, the pattern shifts from row to row.
        for (var i = 0; i < reference.Length; i += 3)
        {
            reference[i].A = 0;
        }
        float[] h = [(float)h00, (float)h01, (float)h02, (float)h10, (float)h11, (float)h12, (float)h20, (float)h21, (float)h22];
        var expected = new Color32[refWidth * refRows];
        var actual = new Color32[refWidth * refRows];

        PixelLoops.ResamplePlain(photo, photoWidth, reference, refWidth, refRows, refHeight, h, expected);
        PixelLoops.Resample(photo, photoWidth, reference, refWidth, refRows, refHeight, h, actual);

        Assert.Equal(expected, actual);
        // Guards against a hollow pass in which both loops leave their output untouched.
        Assert.Contains(expected, p => p != default);
    }

    [Fact]
    public void ResamplingOutsideThePhotoFailsLikeThePlainLoop()
    {
        var photo = Random(100 * 100, 4);
        var reference = Random(64 * 40, 5);
        for (var i = 0; i < reference.Length; i++)
        {
            reference[i].A = 255;
        }
        // Maps row j to photo row 3j: j = 39 lands on 117, past the 100 rows there are. The loops
        // get the photo as a flat array, so this runs off its end.
        float[] h = [1, 0, 0, 0, 3, 0, 0, 0, 1];

        // Assert.Throws accepts this exact exception type only, so the fast loop may neither read
        // out of bounds silently nor fail in another way.
        Assert.Throws<IndexOutOfRangeException>(() => PixelLoops.ResamplePlain(photo, 100, reference, 64, 40, 40, h, new Color32[64 * 40]));
        Assert.Throws<IndexOutOfRangeException>(() => PixelLoops.Resample(photo, 100, reference, 64, 40, 40, h, new Color32[64 * 40]));
    }

    [Fact]
    public void ProjectionsOutsideThePhotoUnderTransparentPixelsAreNeverRead()
    {
        var photo = Random(100 * 100, 6);
        var reference = Random(64 * 40, 7);
        for (var j = 0; j < 40; j++)
        {
            for (var i = 0; i < 64; i++)
            {
                // Only columns 0 to 31 of rows 0 to 32 stay opaque. With the scale of 3 below they
                // reach 93 and 96 at most, inside the 100 × 100 photo, while i = 63 would reach
                // 189. A loop that reads before testing alpha would fail here.
                if (i >= 32 || j >= 33)
                {
                    reference[i + 64 * j].A = 0;
                }
            }
        }
        float[] h = [3, 0, 0, 0, 3, 0, 0, 0, 1];
        var expected = new Color32[64 * 40];
        var actual = new Color32[64 * 40];

        PixelLoops.ResamplePlain(photo, 100, reference, 64, 40, 40, h, expected);
        PixelLoops.Resample(photo, 100, reference, 64, 40, 40, h, actual);

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void NonFiniteProjectionsGiveWhatThePlainLoopGives()
    {
        var photo = Random(100 * 100, 8);
        var reference = Random(160 * 20, 9);
        // D = 1 − i/100 is 0 at i = 100 (0/0) and negative beyond it, where both coordinates stay 0.
        float[] h = [0, 0, 0, 0, 0, 0, -0.01f, 0, 1];
        var expected = new Color32[160 * 20];
        var actual = new Color32[160 * 20];

        PixelLoops.ResamplePlain(photo, 100, reference, 160, 20, 20, h, expected);
        PixelLoops.Resample(photo, 100, reference, 160, 20, 20, h, actual);

        // What NaN turns into as an integer depends on the conversion used, so scalar and vector
        // code could easily part at this column.
        Assert.Equal(expected, actual);
    }

    private static Color32[] Random(int count, int seed)
    {
        var random = new Random(seed);
        var pixels = new Color32[count];
        for (var i = 0; i < count; i++)
        {
            // Alpha starts at 1, so no pixel is transparent until a test makes it so.
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(1, 256));
        }
        return pixels;
    }
}
