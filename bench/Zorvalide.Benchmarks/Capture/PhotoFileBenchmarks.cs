using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Zorvalide.Capture;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Benchmarks.Capture;

/// <summary>
/// A phone's 12 MP photo of a page, from its JPEG file to the colouring's written photo and the page material
/// showing it, as the photo screen runs it for a chosen or dropped file: decode, EXIF turn (the phone was held
/// upright, orientation 6), rectify (screen = the photo's own size, landscape), PNG write (temporary file and
/// rename), material update (the texture in hand made GPU-only and put on the page's material).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class PhotoFileBenchmarks
{
    private byte[] jpeg = null!;
    private Texture2D decoded = null!;
    private Texture2D upright = null!;
    private Texture2D reference = null!;
    private Texture2D rectified = null!;
    private Material material = null!;
    private string photoPath = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost();
        BuiltInScene3D.Register(host.Resources);
        var (landscape, pageReference) = PagePhotos.Load(portrait: false, refRows: 1280);
        reference = pageReference;
        jpeg = StoredUpright(landscape);
        decoded = Decode();
        upright = Turn();
        rectified = Rectify();
        photoPath = Path.Combine(Directory.CreateTempSubdirectory("zorvalide-bench-photo-").FullName, "0/books/dinos/page1/photo.png");
        material = Tools.CreateTransparentMaterialWithTexture(new Texture2D(2, 2));
        Write();
    }

    [Benchmark(Description = "decode JPEG")]
    public Texture2D Decode()
    {
        var texture = new Texture2D(2, 2);
        texture.LoadImage(jpeg);
        return texture;
    }

    [Benchmark(Description = "EXIF turn")]
    public Texture2D Turn() => ExifOrientation.Apply(decoded, ExifOrientation.Read(jpeg));

    [Benchmark(Description = "rectify")]
    public Texture2D Rectify()
    {
        var adjuster = new TextureAdjuster(upright, reference, new Resolution(upright.Width, upright.Height), false, false);
        adjuster.AdjustTexture();
        return adjuster.texResult;
    }

    [Benchmark(Description = "PNG write")]
    public void Write() => Tools.SaveTextureToPath(rectified, photoPath);

    /// <summary>The photo read back from its file for the material: what the screen no longer does (it hands over the texture in hand).</summary>
    [Benchmark(Description = "material update, read back")]
    public Material UpdateMaterialFromFile()
    {
        material.MainTexture = Tools.TextureFromPath(photoPath);
        return material;
    }

    [Benchmark(Description = "total")]
    public Material Total()
    {
        var photo = ExifOrientation.LoadPhoto(jpeg)!;
        var adjuster = new TextureAdjuster(photo, reference, new Resolution(Math.Max(photo.Width, photo.Height), Math.Min(photo.Width, photo.Height)), false, false);
        adjuster.AdjustTexture();
        Tools.SaveTextureToPath(adjuster.texResult, photoPath);
        adjuster.texResult.Apply(makeNoLongerReadable: true);
        material.MainTexture = adjuster.texResult;
        return material;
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
