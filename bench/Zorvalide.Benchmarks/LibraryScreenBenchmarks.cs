using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvalide.Catalogue;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Textures;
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
        var cover = new Texture2D(200, 280);
        cover.Pixels.Fill(new Color32(60, 140, 220, 255));
        var books = new List<string>();
        for (var i = 0; i < Tiles; i++)
        {
            books.Add(BenchApp.BookEntry("b" + BenchApp.Number(i), "fr"));
        }
        var library = Engine.Scene.FindComponent<Library>()!;
        library.availableBooks = JsonValue.Parse("{" + string.Join(",", books) + "}");
        library.ReGenerate();
        foreach (var version in library.bookVersions)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(version.GetCoverLocalPath())!);
            File.WriteAllBytes(version.GetCoverLocalPath(), cover.EncodeToPng());
        }
        app.LibraryScreen.RefreshBooks();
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
