using BenchmarkDotNet.Attributes;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;
using Zorvalide.Screens;

namespace Zorvalide.Benchmarks.Camera;

/// <summary>
/// The photo screen's live preview: one frame of the whole app with the screen running a camera, with and without
/// a new camera picture. The difference is the preview's cost per new frame: the copy into the preview texture (its
/// upload is a no-op headless). The device's own copy into the stream's buffer is in "NewFrame" too.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class PhotoPreviewBenchmarks
{
    private BenchApp app = null!;
    private ScriptedCameraStream stream = null!;

    [Params(1280, 1920)]
    public int Width { get; set; }

    private int Height => Width * 9 / 16;

    [GlobalSetup]
    public void Setup()
    {
        app = new BenchApp("fr");
        var pixels = new Color32[Width * Height];
        new Random(5).NextBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()));
        var camera = new ScriptedCamera(new ScriptedCameraDevice(
            new CameraDevice("back", false, CameraKind.WideAngle, [new Resolution(Width, Height, 30)]), [new CameraFrame(Width, Height, pixels)]))
        { Clock = app.Host.Clock };
        app.Host.Services.Cameras = camera;
        var photo = app.Host.Scene.FindComponent<PhotoCanvas>(includeInactive: true)!;
        photo.InitCam();
        app.Host.Step();
        stream = camera.Streams[0];
    }

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();

    [Benchmark(Baseline = true)]
    public void NoNewFrame() => app.Host.Step();

    [Benchmark]
    public void NewFrame()
    {
        stream.Advance();
        app.Host.Step();
    }
}
