/*
 * Compares two PNG encoders on the same pixels. Setup rectifies the landscape photo, keeps the
 * result as the page texture and copies its pixels into a Skia bitmap of equal size and channel
 * order. The benchmarks then only encode, each returning the finished bytes as an array.
 */
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Zorvalide.Capture;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Benchmarks.Capture;

/// <summary>Writing a 2048×1280 page texture as PNG: our writer against SkiaSharp at the same level and filter.</summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class PngEncodingBenchmarks
{
    private Texture2D page = null!;
    private SKBitmap bitmap = null!;

    [GlobalSetup]
    public void Setup()
    {
        new EngineServices { Graphics = new HeadlessGraphicsDevice() }.MakeCurrent();
        var (photo, reference) = PagePhotos.Load(portrait: false, refRows: 1280);
        var adjuster = new TextureAdjuster(photo, reference, new Resolution(2048, 1536), false, false);
        adjuster.AdjustTexture();
        page = adjuster.texResult;
        File.WriteAllBytes(PagePhotos.ResultPngPath, page.EncodeToPng());
        bitmap = new SKBitmap(new SKImageInfo(page.Width, page.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var pixels = page.GetPixels32();
        unsafe
        {
            fixed (Color32* source = pixels)
            {
                // One copy is enough because both sides hold four bytes a pixel in the order R, G,
                // B, A, without padding between rows. For 2048 × 1280 that is 2621440 * 4 =
                // 10485760 bytes.
                Buffer.MemoryCopy(source, (void*)bitmap.GetPixels(), pixels.Length * 4L, pixels.Length * 4L);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => bitmap.Dispose();

    [Benchmark(Baseline = true, Description = "SkiaSharp, level 1, Sub filter")]
    public byte[] Skia()
    {
        // The pixmap is a view of the bitmap's memory, so no pixel copy is timed ahead of the
        // encoding.
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 1))!;
        return data.ToArray();
    }

    [Benchmark(Description = "Texture2D.EncodeToPng")]
    public byte[] Ours() => page.EncodeToPng();
}
