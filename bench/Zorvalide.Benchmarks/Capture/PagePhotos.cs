using System.Numerics;
using SkiaSharp;
using Zorvalide.Capture.Tests.Fixtures;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Benchmarks.Capture;

/// <summary>Camera-sized photos of a fixture page, drawn once and kept as files in the temporary folder, where the
/// OpenCV reference script reads the same ones.</summary>
internal static class PagePhotos
{
    /// <summary>The landscape photo as a phone held upright stores it (see <see cref="StoredUpright"/>).</summary>
    public static string UprightJpegPath => Path.Combine(Path.GetTempPath(), "zorvalide-bench-page-upright.jpg");

    /// <summary>The rectified page of the landscape photo as our writer encodes it, for the size comparison.</summary>
    public static string ResultPngPath => Path.Combine(Path.GetTempPath(), "zorvalide-bench-page-result.png");

    public static (Texture2D Photo, Texture2D Reference) Load(bool portrait, int refRows)
    {
        var fixture = new PageFixture(2048, refRows);
        var path = Path.Combine(Path.GetTempPath(), $"zorvalide-bench-page-{(portrait ? "portrait" : "landscape")}-{refRows}.png");
        var photo = new Texture2D(2, 2);
        if (!File.Exists(path) || !photo.LoadImage(File.ReadAllBytes(path)))
        {
            // 4032×3024 on a 4:3 screen: predicted corners at 5 % of the crop (4032×2520), moved by up to 1.5 %.
            Vector2[] corners = [new(240, 300), new(180, 2690), new(3850, 2740), new(3790, 220)];
            var landscape = fixture.Photo(4032, 3024, corners, 11);
            photo = portrait ? PageFixture.Portrait(landscape) : landscape;
            File.WriteAllBytes(path, photo.EncodeToPng());
        }
        return (photo, fixture.Reference);
    }

    /// <summary>The JPEG bytes of <see cref="StoredUpright"/> for the landscape photo, written to <see cref="UprightJpegPath"/>.</summary>
    public static byte[] UprightJpeg(Texture2D landscape)
    {
        var jpeg = StoredUpright(landscape);
        File.WriteAllBytes(UprightJpegPath, jpeg);
        return jpeg;
    }

    /// <summary>The scene as a phone held upright stores it: the picture on its side, quality 90, EXIF orientation 6.</summary>
    private static byte[] StoredUpright(Texture2D landscape)
    {
        var width = landscape.Height;
        var height = landscape.Width;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var pixels = landscape.GetPixels32();
        var target = new int[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Stored row y from the top, column x: the landscape's pixel that orientation 6 turns there.
                var c = pixels[(height - 1 - y) + landscape.Width * (width - 1 - x)];
                target[x + width * y] = c.R | c.G << 8 | c.B << 16 | c.A << 24;
            }
        }
        System.Runtime.InteropServices.Marshal.Copy(target, 0, bitmap.GetPixels(), target.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        var encoded = data.ToArray();
        byte[] tiff = [(byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, 6, 0, 0, 0, 0, 0, 0];
        byte[] segment = [.. "Exif\0\0"u8, .. tiff];
        var length = segment.Length + 2;
        return [.. encoded[..2], 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. segment, .. encoded[2..]];
    }
}
