/*
 * Feeds Texture2D.LoadImage pictures whose headers claim a false size and checks that it returns
 * false, leaves the texture alone and allocates little. The helpers encode a small valid picture
 * and overwrite only its size fields, so that nothing but the size is wrong. One test goes the
 * other way and decodes a picture exactly at the permitted side length.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Tests.Textures;

/// <summary>Images whose headers declare more pixels than a photo has: refused before the pixels are allocated.</summary>
public class ImageBoundTests
{
    /// <summary>
    /// Sides and area are tried separately: 16385×2 has few pixels but one side too long, while
    /// 7072×7072 has much shorter sides but 50,013,184 pixels in all.
    /// </summary>
    [Theory]
    [InlineData("png", 65535, 65535)]
    [InlineData("png", 7072, 7072)]
    [InlineData("png", 16385, 2)]
    [InlineData("png", 2, 16385)]
    [InlineData("jpeg", 21574, 26476)]
    [InlineData("jpeg", 65500, 65500)]
    public void ImageDeclaringTooManyPixelsIsRefusedWithoutAllocatingThem(string format, int width, int height)
    {
        var bytes = format == "png" ? PngDeclaring(width, height) : JpegDeclaring(width, height);
        var texture = new Texture2D(2, 2);
        texture.SetPixel(1, 1, new Color32(9, 9, 9, 9));

        // Counts the managed bytes of this thread. The largest case would need about 17 GB at four
        // bytes a pixel, against a limit of 1 MiB.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var loaded = texture.LoadImage(bytes);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(loaded);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(9, 9, 9, 9), texture.GetPixel(1, 1));
    }

    [Fact]
    public void PngWithLessDataThanItsHeaderDeclaresIsRefused()
    {
        // Six million pixels are far fewer than in the square cases above, so the refusal has to
        // come from the data, which ends after a 4×4 picture.
        Assert.False(new Texture2D(2, 2).LoadImage(PngDeclaring(3000, 2000)));
    }

    [Fact]
    public void ImageAtTheSideBoundDecodes()
    {
        var wide = new Texture2D(Texture2D.MaxImageSide, 2);
        // The marked pixel is the far corner, so a column or row lost at the bound would show.
        wide.SetPixel(Texture2D.MaxImageSide - 1, 1, new Color32(1, 2, 3, 4));

        var loaded = new Texture2D(2, 2);
        Assert.True(loaded.LoadImage(wide.EncodeToPng()));

        Assert.Equal((Texture2D.MaxImageSide, 2), (loaded.Width, loaded.Height));
        Assert.Equal(new Color32(1, 2, 3, 4), loaded.GetPixel(Texture2D.MaxImageSide - 1, 1));
    }

    /// <summary>A real 4×4 PNG whose header (with its checksum) claims another size.</summary>
    private static byte[] PngDeclaring(int width, int height)
    {
        var png = new Texture2D(4, 4).EncodeToPng();
        // After the 8-byte signature and the length and type of IHDR, the width stands at 16 and
        // the height at 20. The checksum at 29 covers the 17 bytes from the type at 12 on, so it
        // is computed after both are written.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.Compute(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>A real 16×16 baseline JPEG whose frame header claims another size.</summary>
    private static byte[] JpegDeclaring(int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(new SKColor(200, 40, 40));
        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        var jpeg = encoded.ToArray();
        // Starts behind the two-byte start marker and goes from segment to segment. A segment
        // length counts its own two bytes but not the marker, hence the extra 2. The loop ends at
        // 0xC0, the baseline frame header, and relies on the encoder writing one.
        var frame = 2;
        while (jpeg[frame + 1] != 0xC0)
        {
            frame += 2 + BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(frame + 2));
        }
        // Marker, length and a precision byte take five bytes; then comes the height, before the
        // width.
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 7), (ushort)width);
        return jpeg;
    }
}
