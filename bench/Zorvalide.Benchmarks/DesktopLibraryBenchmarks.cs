using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Raylib_cs;
using Zorvalide.Desktop.Fonts;
using Zorvalide.Desktop.Rendering;
using Zorvalide.Platform;
using Zorvalide.Platform.UI;

namespace Zorvalide.Benchmarks;

/// <summary>
/// Frames of the library with 12, 500 and 2,000 catalogue tiles in a real 1280×800 window while a finger scrolls it:
/// the scene's frame and the drawing, one frame per iteration so that the percentiles are those of frames; and the
/// frames of the library left alone, which the window records and finds unchanged (what an idle window pays each
/// frame, whatever the catalogue holds). Needs a display (Xvfb's will do).
/// </summary>
[Config(typeof(FrameConfig))]
public class DesktopLibraryBenchmarks
{
    private const int Width = 1280;
    private const int Height = 800;

    private BenchApp app = null!;
    private UIInput input = null!;
    private FontLibrary fonts = null!;
    private RaylibGraphicsDevice graphics = null!;
    private UIRenderer renderer = null!;
    private int frame;

    [Params(12, 500, 2000)]
    public int Tiles { get; set; }

    [GlobalSetup(Target = nameof(Frame))]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Zorvalide library frames");
        fonts = new FontLibrary();
        graphics = new RaylibGraphicsDevice();
        renderer = new UIRenderer(graphics, fonts);
        app = new BenchApp("fr", graphics);
        app.FillCatalogue(Tiles, "fr");
        app.Canvas.ScreenSize = new Vector2(Width, Height);
        app.Canvas.TextMeasurer = new FontTextMeasurer(fonts);
        input = Engine.Scene.FindComponent<UIInput>()!;
        for (var i = 0; i < 30; i++)
        {
            Frame();
        }
    }

    /// <summary>As for <see cref="Frame"/>, then the finger lifts and the list comes to rest.</summary>
    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle()
    {
        Setup();
        input.PointerUp(new Vector2(640, 150));
        for (var i = 0; i < 300; i++)
        {
            IdleFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        graphics.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        app.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        var phase = frame++ % 120;
        var y = 150 + (phase < 60 ? phase : 120 - phase) * 8;
        if (phase == 0)
        {
            input.PointerDown(new Vector2(640, 150));
        }
        input.PointerMove(new Vector2(640, y));
        if (phase == 119)
        {
            input.PointerUp(new Vector2(640, y));
        }
        app.Host.Step();
        renderer.Record(Engine.Scene, Width, Height, Engine.Scene.Clock.Time);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        renderer.Replay();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void IdleFrame()
    {
        app.Host.Step();
        if (renderer.Record(Engine.Scene, Width, Height, Engine.Scene.Clock.Time))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            renderer.Replay();
            Raylib.EndDrawing();
        }
    }

    private sealed class FrameConfig : ManualConfig
    {
        public FrameConfig()
        {
            AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(60).WithIterationCount(300).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
        }
    }
}
