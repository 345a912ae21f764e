/*
 * Checks that decoding a large JPEG at reduced size costs little accuracy. Truth picks corner
 * positions near the predicted ones, PageFixture draws a photo with the page there, and Jpeg
 * encodes it. The same bytes are then loaded whole and scaled, both are straightened by Rectified,
 * and first the corners, then the resulting pages are compared.
 */
using System.Numerics;
using SkiaSharp;
using Zorvalide.Capture.Tests.Fixtures;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture.Tests;

/// <summary>A JPEG photo far larger than the page needs, decoded at a fraction of its size, against the same photo decoded whole.</summary>
public class ScaledPhotoTests
{
    private readonly HeadlessHost host = new();

    [Theory]
    [InlineData(1800, 1200, false, 1)]
    [InlineData(2400, 1600, true, 2)]
    public void ThePhotoDecodedSmallerGivesTheSameFrameAndPage(int width, int height, bool portrait, int seed)
    {
        var fixture = new PageFixture(384, 288);
        var truth = Truth(width, height, fixture.Reference, seed);
        var landscape = fixture.Photo(width, height, truth, seed);
        var jpeg = Jpeg(portrait ? PageFixture.Portrait(landscape) : landscape);

        var whole = ExifOrientation.LoadPhoto(jpeg)!;
        // The second argument is the length the longer side must keep, here 2 × 384 = 768. With
        // the scale of at least 2 required below, a photo 1800 wide has to arrive between 768 and
        // 900 wide.
        var scaled = ExifOrientation.LoadPhoto(jpeg, 2 * fixture.RefWidth)!;
        var full = Rectified(whole, fixture.Reference);
        var small = Rectified(scaled, fixture.Reference);

        var scale = (double)whole.Width / scaled.Width;
        Assert.True(scale >= 2, $"decoded at {scaled.Width}×{scaled.Height}");
        Assert.True(Math.Max(scaled.Width, scaled.Height) >= 2 * fixture.RefWidth);
        for (var k = 0; k < 4; k++)
        {
            // Measured in the photo searched: the whole photo's search stays within the 5 pixels the end-to-end tests
            // allow; the smaller photo's, 1 to 3 pixels as a rule, once 5.5.
            var wholeError = Vector2.Distance(full.corners[k].finalPos, truth[k]);
            // The corner is enlarged to full size to be compared with the truth, then the distance
            // is divided back into pixels of the smaller photo. At scale 2, 10 full-size pixels
            // count as 5.
            var scaledError = Vector2.Distance(small.corners[k].finalPos * (float)scale, truth[k]) / scale;
            Assert.False(small.corners[k].fellBackToPrediction);
            Assert.True(wholeError <= 5 && scaledError <= 6, $"{small.corners[k].orientation}: {scaledError} pixels off in the smaller photo, {wholeError} in the whole one");
        }
        var a = full.texResult.GetPixels32();
        var b = small.texResult.GetPixels32();
        var opaque = 0;
        var close = 0;
        for (var i = 0; i < a.Length; i++)
        {
            // Transparency has to agree exactly, pixel by pixel; only colours are given leeway.
            Assert.Equal(a[i].A == 0, b[i].A == 0);
            if (a[i].A == 0)
            {
                continue;
            }
            opaque++;
            // The channel that differs most decides, so a pixel is close only if red, green and
            // blue are all within 40.
            if (Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B))) <= 40)
            {
                close++;
            }
        }
        Assert.True(close >= 0.95 * opaque, $"{close} of {opaque} pixels close to the whole photo's page");
    }

    /// <summary>As a photo from a file is straightened: its own size, held landscape, stands for the screen.</summary>
    private static TextureAdjuster Rectified(Texture2D photo, Texture2D reference)
    {
        // A portrait photo of 1600 by 2400 gets a screen of 2400 by 1600, matching the quarter
        // turn AdjustTexture gives it.
        var adjuster = new TextureAdjuster(photo, reference, new Resolution(Math.Max(photo.Width, photo.Height), Math.Min(photo.Width, photo.Height)), false, false);
        adjuster.AdjustTexture();
        return adjuster;
    }

    /// <summary>The predicted corners, each moved by up to 1.5 % of the photo's width.</summary>
    private static Vector2[] Truth(int width, int height, Texture2D reference, int seed)
    {
        // The blank photo lends only its size. The margins are computed before the corners, and
        // AdjustTexture is never called.
        var probe = new TextureAdjuster(new Texture2D(width, height), reference, new Resolution(width, height), false, false);
        probe.ComputeHeightAndWidhtPhotoBorder();
        probe.InitCornerPosition();
        var random = new Random(seed);
        // NextSingle lies from 0 up to 1, so at width 1800 each axis shifts by at most 13.5 pixels
        // either way. The fixed seed repeats the same corners on every run.
        return probe.corners.Select(c => c.defaultPos + 0.015f * width * new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)).ToArray();
    }

    private static byte[] Jpeg(Texture2D photo)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(photo.Width, photo.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < photo.Height; y++)
        {
            for (var x = 0; x < photo.Width; x++)
            {
                var c = photo.GetPixel(x, photo.Height - 1 - y);
                bitmap.SetPixel(x, y, new SKColor(c.R, c.G, c.B, c.A));
            }
        }
        // The pixmap looks into the bitmap's own memory, so the bitmap must outlive the encoding.
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKJpegEncoderOptions(92, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore))!;
        return data.ToArray();
    }
}
