using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Zorvalide.Desktop.Rendering3D;

namespace Zorvalide.Benchmarks.Scenes;

/// <summary>
/// One frame of a playing demo scene in a 1280×800 window (a display is needed: Xvfb will do): the
/// scene's frame, the 3D drawing of every surface, the buffer swap, with no wait for vertical sync.
/// </summary>
[Config(typeof(Percentiles))]
public class SceneDrawBenchmarks
{
    private ScenePreview preview = null!;

    [Params("dinos/page1", "dinos/page3", "ocean/page4", "farm/page1", "farm/page4")]
    public string Page { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        preview = new ScenePreview(new ScenePreviewOptions { PackagePath = DemoContent.PackagePath(Page.Split('/')[0]), PagePath = Page }, TextWriter.Null);
        if (!preview.Open(vsync: false))
        {
            throw new InvalidOperationException("No window could be opened: run under a display (xvfb-run).");
        }
        while (!preview.IsPlaying)
        {
            preview.Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        preview.Close();
        preview.Dispose();
    }

    [Benchmark]
    public void DrawAFrame() => preview.Frame();

    private sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.P95, StatisticColumn.Max);
    }
}
