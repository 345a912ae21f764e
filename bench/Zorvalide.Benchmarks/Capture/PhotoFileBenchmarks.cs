using BenchmarkDotNet.Attributes;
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
        jpeg = PagePhotos.UprightJpeg(landscape);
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
}
