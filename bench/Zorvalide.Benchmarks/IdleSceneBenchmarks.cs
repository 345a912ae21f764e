/*
 * Compares a frame in which nothing changes with a forced layout of the same tree. Setup builds a
 * canvas holding a masked scroll view, whose content is a grid of tiles nested with fitters and a
 * layout group, so that several kinds of layout component take part. Both benchmarks then work on
 * that one host and canvas: IdleFrame steps the host, while FullRebuild calls the canvas's layout
 * pass directly, without the rest of a frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.UI;

namespace Zorvalide.Benchmarks;

/// <summary>
/// One headless frame (updates, end-of-frame layout) of a screen that holds about 2,000 UI objects and nothing
/// changes: what an idle screen costs whatever its list holds. <see cref="FullRebuild"/> is the anchor, the
/// layout pass of the whole tree that every frame used to run.
/// </summary>
[MemoryDiagnoser]
public class IdleSceneBenchmarks
{
    /// <summary>
    /// Each tile is five objects (the tile, its cover, progress, labels and title), so 400 tiles
    /// give 2,000 objects besides the few that hold them.
    /// </summary>
    private const int Tiles = 400;

    private HeadlessHost host = null!;
    private Canvas canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        canvas = host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ScreenSize = new Vector2(1920, 1200);
        host.Scene.CreateObject("Input").AddComponent<UIInput>();

        var viewport = RectTransform.Of(canvas.SceneObject.CreateChild("Scroll View"));
        viewport.Stretch();
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<RectMask>();
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();

        var content = RectTransform.Of(viewport.SceneObject.CreateChild("Content"));
        // The anchors span the viewport's full width at its top edge and the zero size delta adds
        // nothing to it. The height is left to the ContentSizeFitter below, which takes it from
        // the grid.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(300, 420);
        grid.Spacing = new Vector2(40, 40);
        grid.Padding = new RectOffset(40, 40, 40, 40);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < Tiles; i++)
        {
            var tile = RectTransform.Of(content.SceneObject.CreateChild("BookVersionLibrary"));
            tile.SceneObject.AddComponent<Image>();
            tile.SceneObject.AddComponent<Button>().OnClick.AddListener(() => { });
            var cover = RectTransform.Of(tile.SceneObject.CreateChild("coverImage"));
            cover.Stretch();
            cover.SceneObject.AddComponent<RawImage>();
            cover.SceneObject.AddComponent<AspectRatioFitter>().AspectRatio = 0.75f;
            var progress = RectTransform.Of(tile.SceneObject.CreateChild("progress"));
            progress.SceneObject.AddComponent<RadialProgress>();
            var labels = RectTransform.Of(tile.SceneObject.CreateChild("labels"));
            var row = labels.SceneObject.AddComponent<HorizontalLayoutGroup>();
            row.ChildControlWidth = true;
            labels.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
            labels.SceneObject.CreateChild("title").AddComponent<Text>().Content = $"Book number {i} with a longer title";
        }
        // Frames run here, outside the measurement, so that the first layout of the new objects is
        // not counted as part of an idle frame.
        host.Step();
        host.Step();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => host.Step();

    [Benchmark]
    public void FullRebuild() => canvas.RebuildLayouts();
}
