/*
 * Measures frames and layout of a library-like screen built in code and run without a window.
 * Setup builds the tree once: canvas, screen, masked scroll view, content, then a grid of tiles.
 * The benchmarks then work on that same tree through the host, the input and the content kept in
 * fields. FrameWhileDragging also carries its place in the drag from one call to the next in
 * frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.UI;

namespace Zorvalide.Benchmarks;

/// <summary>One headless frame (updates, input, end-of-frame layout) of a screen whose scroll list holds 200 book tiles.</summary>
[MemoryDiagnoser]
public class ScreenUpdateBenchmarks
{
    private const int Tiles = 200;

    private HeadlessHost host = null!;
    private UIInput input = null!;
    private RectTransform content = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var canvas = host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ScreenSize = new Vector2(1280, 800);
        input = host.Scene.CreateObject("Input").AddComponent<UIInput>();

        var screen = RectTransform.Of(canvas.SceneObject.CreateChild("LibraryCanvas"));
        screen.Stretch();
        screen.SceneObject.AddComponent<CanvasGroup>();
        screen.SceneObject.AddComponent<Image>();

        var viewport = RectTransform.Of(screen.SceneObject.CreateChild("Scroll View"));
        viewport.Stretch();
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<RectMask>();
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();

        content = RectTransform.Of(viewport.SceneObject.CreateChild("Content"));
        // Anchored along the viewport's top edge: with a zero SizeDelta the width follows the
        // viewport, while the height comes from the ContentSizeFitter below.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.ChildControlHeight = true;
        list.ChildControlWidth = list.ChildForceExpandWidth = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var panel = RectTransform.Of(content.SceneObject.CreateChild("availableBooksPanel"));
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        // Of the 1280 units of width, 1200 remain inside the padding. Three cells and two gaps
        // take 980 and a fourth would need 1320, so 200 tiles make 67 rows, far taller than the
        // 800-unit screen, and the list has something to scroll.
        grid.CellSize = new Vector2(300, 420);
        grid.Spacing = new Vector2(40, 40);
        grid.Padding = new RectOffset(40, 40, 40, 40);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        for (var i = 0; i < Tiles; i++)
        {
            var tile = RectTransform.Of(panel.SceneObject.CreateChild("BookVersionLibrary"));
            tile.SceneObject.AddComponent<Image>();
            tile.SceneObject.AddComponent<Button>().OnClick.AddListener(() => { });
            var cover = RectTransform.Of(tile.SceneObject.CreateChild("coverImage"));
            cover.Stretch();
            cover.SceneObject.AddComponent<RawImage>();
            var banner = RectTransform.Of(tile.SceneObject.CreateChild("betaBanner"));
            banner.SceneObject.AddComponent<Image>();
            // Active on every tenth tile, 20 of the 200; the others keep an inactive child.
            banner.SceneObject.SetActive(i % 10 == 0);
            var title = RectTransform.Of(tile.SceneObject.CreateChild("title"));
            title.SceneObject.AddComponent<Text>().Content = $"Book number {i} with a longer title";
        }
        // The first frame does the initial layout here, so that it is not measured.
        host.Step();
    }

    /// <summary>A frame while the finger drags the list, so that input, hit tests and scrolling run too.</summary>
    [Benchmark]
    public void FrameWhileDragging()
    {
        // One drag lasts 60 calls, y going from 400 to 695 in steps of 5. As frame is raised here,
        // the tests below see 1 on a drag's first call (y = 400) and a multiple of 60 on its last
        // (y = 695), so each press gets its release.
        var y = 400 + frame++ % 60 * 5;
        if (frame % 60 == 1)
        {
            input.PointerDown(new Vector2(640, 400));
        }
        input.PointerMove(new Vector2(640, y));
        if (frame % 60 == 0)
        {
            input.PointerUp(new Vector2(640, y));
        }
        host.Step();
    }

    [Benchmark]
    public void IdleFrame() => host.Step();

    [Benchmark]
    public void ImmediateRebuild() => LayoutRebuilder.ForceRebuildLayoutImmediate(content);
}
