using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvalide.Platform;
using Zorvalide.Platform.UI;

namespace Zorvalide.Benchmarks;

/// <summary>One headless frame (updates, input, end-of-frame layout) of the library screen with 500 catalogue tiles, their covers on the device.</summary>
[MemoryDiagnoser]
public class LibraryScreenBenchmarks
{
    private const int Tiles = 500;

    private BenchApp app = null!;
    private UIInput input = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        app = new BenchApp("fr");
        app.FillCatalogue(Tiles, "fr");
        app.Canvas.ScreenSize = new Vector2(1280, 800);
        input = Engine.Scene.FindComponent<UIInput>()!;
        app.Host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();

    /// <summary>A frame while a finger drags the list up and down, so that input, hit tests, scrolling and cover loading run too.</summary>
    [Benchmark]
    public void FrameWhileScrolling()
    {
        var phase = frame++ % 120;
        var y = 200 + (phase < 60 ? phase : 120 - phase) * 8;
        if (phase == 0)
        {
            input.PointerDown(new Vector2(640, 200));
        }
        input.PointerMove(new Vector2(640, y));
        if (phase == 119)
        {
            input.PointerUp(new Vector2(640, y));
        }
        app.Host.Step();
    }

    [Benchmark]
    public void IdleFrame() => app.Host.Step();
}
