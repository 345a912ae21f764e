/*
 * Compares ParallelJpegDecoder with a plain SKCodec decode of the same bytes, pixel for pixel and
 * without tolerance. Jpeg makes the test pictures and DecodedFromTheTop the expected pixels,
 * together with the image info that is then passed to the parallel decoder, so both work at the
 * same size. The remaining tests check how rows are divided into bands and that LoadImage refuses
 * a cut file.
 */
using SkiaSharp;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Tests.Textures;

/// <summary>A JPEG decoded in bands on several threads against the same file decoded from the top in one go.</summary>
public class ParallelJpegDecoderTests
{
    /// <summary>
    /// Covers the chroma layouts, a grey picture and even and odd band counts, since band edges
    /// must not show where colour samples span several rows.
    /// </summary>
    [Theory]
    [InlineData(SKJpegEncoderDownsample.Downsample420, false, 2)]
    [InlineData(SKJpegEncoderDownsample.Downsample420, false, 7)]
    [InlineData(SKJpegEncoderDownsample.Downsample422, false, 3)]
    [InlineData(SKJpegEncoderDownsample.Downsample444, false, 5)]
    [InlineData(SKJpegEncoderDownsample.Downsample420, true, 4)]
    public void BandsGiveThePixelsOfADecodeFromTheTop(SKJpegEncoderDownsample downsample, bool grey, int bands)
    {
        // Neither side is a multiple of 8 or 16: 1201 is 75 × 16 + 1, so the last row of blocks
        // holds a single row of the picture.
        var jpeg = Jpeg(333, 1201, downsample, grey);
        var expected = DecodedFromTheTop(jpeg, out var info);
        var actual = new Color32[expected.Length];

        bool done;
        unsafe
        {
            // Decode works on raw pointers, so both arrays stay pinned until it has returned. The
            // target must have room for the width times the height in info.
            fixed (byte* bytes = jpeg)
            fixed (Color32* target = actual)
            {
                done = ParallelJpegDecoder.Decode(bytes, jpeg.Length, info, target, bands);
            }
        }

        Assert.True(done);
        Assert.Equal(expected, actual);
        // The same file through LoadImage must give the same pixels, whichever way it is decoded
        // there.
        var loaded = new Texture2D(2, 2);
        Assert.True(loaded.LoadImage(jpeg));
        Assert.Equal(expected, loaded.GetPixels32());
    }

    /// <summary>
    /// JPEG decoders can scale by eighths. Both sides of 640×1600 divide by 8, so the sizes come
    /// out whole: 3/8 gives 240×600 and 7/8 gives 560×1400.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    public void ScaledBandsGiveThePixelsOfAScaledDecodeFromTheTop(int eighths)
    {
        var jpeg = Jpeg(640, 1600, SKJpegEncoderDownsample.Downsample420, grey: false);
        // The info returned here has the scaled size, and through it the parallel decoder learns
        // the scale.
        var expected = DecodedFromTheTop(jpeg, out var info, eighths / 8f);
        var actual = new Color32[expected.Length];

        bool done;
        unsafe
        {
            fixed (byte* bytes = jpeg)
            fixed (Color32* target = actual)
            {
                done = ParallelJpegDecoder.Decode(bytes, jpeg.Length, info, target, 5);
            }
        }

        Assert.True(done);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void BandsShrinkDownTheFileAndCoverEveryRowOnce()
    {
        var starts = ParallelJpegDecoder.BandStarts(3024, 1_500_000, 4032L * 3024, 8);

        Assert.Equal(0, starts[0]);
        Assert.Equal(3024, starts[^1]);
        // The list holds the first row of each band and ends with the row count, so neighbouring
        // entries give the band sizes, and sizes above zero mean no gap or overlap.
        var sizes = starts.Zip(starts.Skip(1), (first, end) => end - first).ToArray();
        Assert.All(sizes, size => Assert.True(size > 0));
        // With 4:2:0 a block row is 16 picture rows high, and a band starting inside one would
        // have to split it.
        Assert.All(starts[..^1], start => Assert.Equal(0, start % 16));
        // JPEG data is coded in sequence, so a band further down has more data before it to get
        // through; it gets fewer rows in return.
        Assert.True(sizes[0] > sizes[^1], string.Join(" ", sizes));
    }

    /// <summary>
    /// At 0.97 nearly all rows could still be decoded, yet the file is refused as a whole and no
    /// partial picture reaches the texture.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(0.97)]
    public void ATruncatedFileIsRefusedAndTheTextureStaysAsItWas(double kept)
    {
        var jpeg = Jpeg(640, 1024, SKJpegEncoderDownsample.Downsample420, grey: false);
        var texture = new Texture2D(2, 2);
        texture.SetPixel(1, 1, new Color32(9, 9, 9, 9));

        Assert.False(texture.LoadImage(jpeg.AsSpan(0, (int)(jpeg.Length * kept))));

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(9, 9, 9, 9), texture.GetPixel(1, 1));
    }

    /// <summary>A smooth picture with grain, so that every block holds detail.</summary>
    private static byte[] Jpeg(int width, int height, SKJpegEncoderDownsample downsample, bool grey)
    {
        // The seed comes from the size, so a failing case gives the same picture on the next run.
        var random = new Random(width + height);
        var info = new SKImageInfo(width, height, grey ? SKColorType.Gray8 : SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var bitmap = new SKBitmap(info);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The grain runs from -24 to 24, as the upper end is exclusive. At x = 0 red could
                // become -24, which would wrap in a byte, hence the clamps.
                var grain = random.Next(-24, 25);
                bitmap.SetPixel(x, y, new SKColor(
                    (byte)Math.Clamp(x * 255 / width + grain, 0, 255),
                    (byte)Math.Clamp(y * 255 / height - grain, 0, 255),
                    (byte)Math.Clamp((x + y) % 256 + grain / 2, 0, 255)));
            }
        }
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKJpegEncoderOptions(88, downsample, SKJpegEncoderAlphaOption.Ignore))!;
        return data.ToArray();
    }

    /// <summary>The whole picture (at a scale) in one call, top row first, then laid out with row 0 at the bottom.</summary>
    private static Color32[] DecodedFromTheTop(byte[] jpeg, out SKImageInfo info, float scale = 1)
    {
        using var codec = SKCodec.Create(new MemoryStream(jpeg));
        // The codec decodes only to sizes it supports, so it is asked for the nearest one to the
        // scale instead of the size being computed here.
        var size = codec.GetScaledDimensions(scale);
        info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bitmap.GetPixels()));
        var pixels = new Color32[info.Width * info.Height];
        for (var y = 0; y < info.Height; y++)
        {
            for (var x = 0; x < info.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // Skia counts rows from the top and the texture from the bottom: at a height of
                // 1201, file row 0 goes to texture row 1200.
                pixels[x + info.Width * (info.Height - 1 - y)] = new Color32(c.Red, c.Green, c.Blue, c.Alpha);
            }
        }
        return pixels;
    }
}
