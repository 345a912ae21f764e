/*
 * Times the rectifier as a whole and in its separate stages. Setup loads a photo with its
 * reference page and runs one full adjustment on a shared adjuster, whose corners, pixel array,
 * homography and result then serve as input to the stage benchmarks. The turn and resampling
 * stages write into buffers allocated once, so their output adds no allocation. The AdjustTexture
 * benchmark uses an adjuster of its own for each call.
 */
using BenchmarkDotNet.Attributes;
using Zorvalide.Capture;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Benchmarks.Capture;

/// <summary>The page rectifier on 12 MP photos, stage by stage, with the plain loops beside the fast ones.</summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class PageRectifierBenchmarks
{
    /// <summary>
    /// A 4:3 size, 2048 / 1536 = 1.333, because the page corners in the drawn photos are placed for
    /// a 4:3 screen.
    /// </summary>
    private static readonly Resolution Screen = new(2048, 1536);
    private Texture2D photo = null!;
    private Texture2D reference = null!;
    private TextureAdjuster prepared = null!;
    private Color32[] rotated = null!;
    private Color32[] output = null!;
    private float[] homography = null!;

    [Params(false, true)]
    public bool Portrait { get; set; }

    [Params(1280, 1536)]
    public int ReferenceRows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // No host is started here, so the graphics device is made current by hand before the first
        // texture is created.
        new EngineServices { Graphics = new HeadlessGraphicsDevice() }.MakeCurrent();
        (photo, reference) = PagePhotos.Load(Portrait, ReferenceRows);
        prepared = new TextureAdjuster(photo, reference, Screen, false, false);
        prepared.AdjustTexture();
        // Converted once here, so the resampling benchmarks do not include the conversion.
        homography = prepared.HomographyInSinglePrecision();
        // A quarter turn swaps width and height but keeps the number of pixels: 4032 * 3024 =
        // 12192768.
        rotated = new Color32[photo.Width * photo.Height];
        output = new Color32[reference.Width * reference.Height];
    }

    [Benchmark(Description = "AdjustTexture")]
    public Texture2D AdjustTexture()
    {
        var adjuster = new TextureAdjuster(photo, reference, Screen, false, false);
        adjuster.AdjustTexture();
        return adjuster.texResult;
    }

    /// <summary>
    /// GetPixels32 is timed in both turn benchmarks, so it does not account for a difference
    /// between them.
    /// </summary>
    [Benchmark(Description = "quarter turn")]
    public void QuarterTurn() => PixelLoops.Rotate(photo.GetPixels32(), photo.Width, photo.Height, rotated);

    [Benchmark(Description = "quarter turn, plain loop")]
    public void QuarterTurnPlain() => PixelLoops.RotatePlain(photo.GetPixels32(), photo.Width, photo.Height, rotated);

    [Benchmark(Description = "corners")]
    public void Corners()
    {
        foreach (var corner in prepared.corners)
        {
            corner.FindCorner();
        }
    }

    [Benchmark(Description = "homography")]
    public double[][] Homography() => prepared.findHomographyMatrixStandard();

    /// <summary>
    /// Both resampling benchmarks get the same arguments and overwrite the same output, one pixel
    /// for each pixel of the reference.
    /// </summary>
    [Benchmark(Description = "resampling")]
    public void Resampling() =>
        PixelLoops.Resample(prepared.texPhotoArray, prepared.texPhoto.Width, reference.GetPixels32(), reference.Width, reference.Height, prepared.refHeight, homography, output);

    [Benchmark(Description = "resampling, plain loop")]
    public void ResamplingPlain() =>
        PixelLoops.ResamplePlain(prepared.texPhotoArray, prepared.texPhoto.Width, reference.GetPixels32(), reference.Width, reference.Height, prepared.refHeight, homography, output);

    [Benchmark(Description = "PNG of the result")]
    public byte[] EncodePng() => prepared.texResult.EncodeToPng();
}
