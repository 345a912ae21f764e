/*
 * Draws small scenes through the renderer and checks them in two ways: by pixels read back from
 * the picture and by the draw commands recorded for it. The single-picture tests build their scene
 * in a callback to window.Render, with Canvas, Box and Tile as building blocks, then probe the
 * returned texture. The tests about repeated frames drive a HeadlessHost of their own, because one
 * scene has to live through several steps and recordings. Outside Render, the window's renderer,
 * fonts and graphics are used inside window.Run.
 */
using System.Numerics;
using Zorvalide.Desktop.Fonts;
using Zorvalide.Desktop.Rendering;
using Zorvalide.Desktop.Tests.Support;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Color = Zorvalide.Platform.UI.Color;
using Image = Zorvalide.Platform.UI.Image;

namespace Zorvalide.Desktop.Tests.Rendering;

/// <summary>
/// Scenes drawn into a 640×400 window: a third of the 1920×1200 reference canvas, so that canvas point
/// (x, y) lands on window pixel (x / 3, y / 3), y up from the bottom-left.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UIRendererTests(WindowFixture window)
{
    /// <summary>
    /// Also what a pixel shows where no graphic was drawn, which the mask and radial fill tests
    /// rely on.
    /// </summary>
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);

    [DisplayFact]
    public void Rectangles_land_where_their_anchors_pivots_and_positions_put_them()
    {
        var shown = window.Render(scene =>
        {
            var canvas = Canvas(scene, "Screen");
            Box(canvas, "Background", Color.Black with { B = 1 }).RectTransform.Stretch();
            var corner = Box(canvas, "Corner", new Color(1, 0, 0)).RectTransform;
            // With anchor and pivot both at the top right, the position is the offset between the
            // two corners: the box's corner lands on canvas point (1920 - 60, 1200 - 30) = (1860,
            // 1170), and the size extends left and down from there.
            corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
            corner.Pivot = new Vector2(1, 1);
            corner.AnchoredPosition = new Vector2(-60, -30);
            corner.SizeDelta = new Vector2(300, 150);
        });

        Assert.Equal(WindowFixture.Width, shown.Width);
        Assert.Equal(WindowFixture.Height, shown.Height);
        Assert.Equal(Blue, shown.GetPixel(3, 3));
        // The red box spans canvas x 1560..1860 and y 1020..1170: window x 520..620, y 340..390.
        Assert.Equal(Red, shown.GetPixel(522, 342));
        // The probes lie two or three pixels to either side of an edge, so a box misplaced by a
        // few pixels fails: 522 and 517 straddle the left edge at 520, 387 and 393 the top edge at
        // 390.
        Assert.Equal(Red, shown.GetPixel(617, 387));
        Assert.Equal(Blue, shown.GetPixel(517, 365));
        Assert.Equal(Blue, shown.GetPixel(570, 393));
    }

    [DisplayFact]
    public void Canvas_groups_multiply_their_opacity_down_the_tree()
    {
        var shown = window.Render(scene =>
        {
            var canvas = Canvas(scene, "Screen");
            var outer = Box(canvas, "Outer", Color.White);
            outer.RectTransform.Stretch();
            // This group also applies to the inner box, whose effective opacity becomes 0.5 × 0.5
            // = 0.25.
            outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var inner = Box(outer.SceneObject, "Inner", Color.White);
            inner.RectTransform.SizeDelta = new Vector2(300, 300);
            inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        });

        // Half white over black, then a quarter white over that.
        AssertNear(new Color32(128, 128, 128, 255), shown.GetPixel(10, 10));
        // A quarter white over the gray of 128 is 0.25 × 255 + 0.75 × 128 ≈ 160. Were the outer
        // group ignored here, half white would give about 192.
        AssertNear(new Color32(160, 160, 160, 255), shown.GetPixel(320, 200));
    }

    [DisplayFact]
    public void A_mask_clips_what_lies_under_it()
    {
        var shown = window.Render(scene =>
        {
            var canvas = Canvas(scene, "Screen");
            var viewport = Box(canvas, "Viewport", Color.Black with { B = 1 });
            viewport.RectTransform.SizeDelta = new Vector2(600, 600);
            viewport.SceneObject.AddComponent<RectMask>();
            var content = Box(viewport.SceneObject, "Content", new Color(1, 0, 0));
            // 1800 units are 600 window pixels, more than the window's height of 400, so without
            // the mask this column would be red from bottom to top.
            content.RectTransform.SizeDelta = new Vector2(600, 1800);
        });

        // The viewport is window x 220..420, y 100..300; the content reaches beyond it up and down.
        Assert.Equal(Red, shown.GetPixel(320, 102));
        Assert.Equal(Red, shown.GetPixel(320, 297));
        // Three pixels below the viewport and, on the next line, three above it: the content would
        // cover both if it were not clipped.
        Assert.Equal(Black, shown.GetPixel(320, 97));
        Assert.Equal(Black, shown.GetPixel(320, 303));
    }

    [DisplayFact]
    public void A_radial_fill_sweeps_clockwise_from_the_top()
    {
        var shown = window.Render(scene =>
        {
            var canvas = Canvas(scene, "Screen");
            var ring = Box(canvas, "Ring", Color.White);
            ring.RectTransform.SizeDelta = new Vector2(600, 600);
            ring.Type = ImageType.Filled;
            ring.FillMethod = FillMethod.Radial360;
            // A quarter of the full turn, so just the upper right quadrant of the square is
            // filled. The square is window x 220..420, y 100..300, with its centre at (320, 200).
            ring.FillAmount = 0.25f;
        });

        Assert.Equal(White, shown.GetPixel(320 + 50, 200 + 50));
        // Close to the end of the sweep: 95 right and 2 up is nearly 89 degrees from the top,
        // still inside the 90 that are filled.
        Assert.Equal(White, shown.GetPixel(320 + 95, 200 + 2));
        // The upper left would be filled by a counterclockwise sweep, the lower right by one that
        // goes on too far or starts at the right.
        Assert.Equal(Black, shown.GetPixel(320 - 50, 200 + 50));
        Assert.Equal(Black, shown.GetPixel(320 + 50, 200 - 50));
        Assert.Equal(Black, shown.GetPixel(320 - 50, 200 - 50));
    }

    [DisplayFact]
    public void Sprites_show_their_texture_and_the_grayscale_material_takes_out_the_colour()
    {
        var shown = window.Render(scene =>
        {
            var canvas = Canvas(scene, "Screen");
            // Two texels stretched over 200 window pixels; the probes stay ten pixels from the
            // outer edges, well away from the middle, where the two colours could blend.
            var texture = new Texture2D(2, 1);
            texture.SetPixel(0, 0, Red);
            texture.SetPixel(1, 0, Blue);
            var sprite = Sprite.Create(texture);
            var plain = Box(canvas, "Plain", Color.White);
            plain.Sprite = sprite;
            plain.RectTransform.AnchoredPosition = new Vector2(-600, 0);
            plain.RectTransform.SizeDelta = new Vector2(600, 300);
            var gray = Box(canvas, "Gray", Color.White);
            gray.Sprite = sprite;
            gray.MaterialName = "Materials/grayscale";
            gray.RectTransform.AnchoredPosition = new Vector2(600, 0);
            gray.RectTransform.SizeDelta = new Vector2(600, 300);
        });

        // Plain: window x 20..220 at y 150..250, red on the left, blue on the right.
        Assert.Equal(Red, shown.GetPixel(30, 200));
        Assert.Equal(Blue, shown.GetPixel(210, 200));
        // Gray: x 420..620, each colour turned into its luminance.
        AssertNear(new Color32(76, 76, 76, 255), shown.GetPixel(430, 200));
        // The weights are 0.299 for red and 0.114 for blue: 0.299 × 255 ≈ 76 and 0.114 × 255 ≈ 29.
        // A plain average of the channels would give 85 for both.
        AssertNear(new Color32(29, 29, 29, 255), shown.GetPixel(610, 200));
    }

    [DisplayFact]
    public void The_canvas_with_the_higher_sorting_order_is_drawn_above()
    {
        var shown = window.Render(scene =>
        {
            // The canvas that must end on top is created first, so drawing in order of creation
            // would leave the blue box above and fail the test.
            var top = Canvas(scene, "PopUp");
            top.GetComponent<Canvas>()!.SortingOrder = 10;
            Box(top, "Red", new Color(1, 0, 0)).RectTransform.Stretch();
            Box(Canvas(scene, "Screen"), "Blue", Color.Black with { B = 1 }).RectTransform.Stretch();
        });

        Assert.Equal(Red, shown.GetPixel(320, 200));
    }

    [DisplayFact]
    public void Texts_in_every_script_are_drawn_with_the_fonts_inside_their_rectangle()
    {
        // Mixes an accented Latin letter, Hangul, and simplified and traditional Chinese, so that
        // one label needs glyphs from several scripts.
        const string sample = "Ça colorie! 한글 色彩 简体 繁體";
        var shown = window.Render(scene =>
        {
            var canvas = Canvas(scene, "Screen");
            Box(canvas, "Paper", Color.White).RectTransform.Stretch();
            var label = canvas.CreateChild("Label").AddComponent<Text>();
            label.Content = sample;
            label.FontSize = 90;
            label.Color = Color.Black;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RectTransform.SizeDelta = new Vector2(1800, 300);
        });

        var face = window.Run(() => window.Fonts.Get(FontLibrary.All).Face);
        Assert.NotNull(face);
        // Checked apart from the picture, because a placeholder drawn for a missing glyph would
        // also leave ink. Spaces are skipped.
        Assert.All(sample.Where(character => character != ' '), character => Assert.True(face.HasGlyph(character)));
        var inked = Inked(shown);
        // Guards the checks below: Assert.All passes on an empty list, so a blank label must fail
        // here.
        Assert.True(inked.Count > 2000, $"only {inked.Count} dark pixels");
        // The label's rectangle is window x 20..620, y 150..250; centred, the ink is about as far from either side.
        Assert.All(inked, point => Assert.InRange(point.Y, 150, 250));
        var left = inked.Min(point => point.X);
        var right = inked.Max(point => point.X);
        // The lower bound keeps the ink off the rectangle's left edge at 20; the upper one demands
        // a text wide enough to fill a good part of the line.
        Assert.InRange(left, 21, 200);
        // Ink centred on x = 320 has edges that add up to 640, for example 100 and 540. The
        // tolerance of 12 allows for the uneven space around the first and last glyphs.
        Assert.InRange(left + right, 640 - 12, 640 + 12);
    }

    [DisplayFact]
    public void Wrapped_text_breaks_into_lines_from_the_top_of_its_rectangle()
    {
        var shown = window.Render(scene =>
        {
            var canvas = Canvas(scene, "Screen");
            Box(canvas, "Paper", Color.White).RectTransform.Stretch();
            var label = canvas.CreateChild("Label").AddComponent<Text>();
            label.Content = "one two three four five six seven eight nine ten";
            label.FontSize = 60;
            label.Color = Color.Black;
            // In the window this is 200 pixels wide with letters of about 20 (60 / 3), too narrow
            // for the ten words on one line.
            label.RectTransform.SizeDelta = new Vector2(600, 900);
        });

        var inked = Inked(shown);
        // The rectangle is window x 220..420, y 50..350; the text starts at its top-left and stays inside.
        Assert.All(inked, point => Assert.InRange(point.X, 220, 420));
        // The first line's ink begins within 20 pixels of the top edge at 350, so the text is
        // neither centred nor set at the bottom.
        Assert.InRange(inked.Max(point => point.Y), 330, 350);
        // Ink 50 pixels or more below the top edge can't belong to a first line about 20 pixels
        // tall, so this proves that the text wrapped.
        Assert.InRange(inked.Min(point => point.Y), 50, 300);
        Assert.InRange(inked.Min(point => point.X), 220, 226);
    }

    [DisplayFact]
    public void A_focused_text_input_shows_its_caret_after_the_text()
    {
        // Renders the same scene twice, with focus as the only difference, so a taller column at
        // the right can come only from the caret.
        Texture2D Show(bool focused) => window.Render(scene =>
        {
            scene.CreateObject("EventSystem").AddComponent<UIInput>();
            var canvas = Canvas(scene, "Screen");
            Box(canvas, "Paper", Color.White).RectTransform.Stretch();
            var field = canvas.CreateChild("Name").AddComponent<InputField>();
            RectTransform.Of(field.SceneObject).SizeDelta = new Vector2(900, 150);
            var text = field.SceneObject.CreateChild("Text").AddComponent<Text>();
            text.RectTransform.Stretch();
            text.Color = Color.Black;
            text.FontSize = 90;
            text.Alignment = TextAnchor.MiddleLeft;
            field.TextComponent = text;
            field.Content = "Léa";
            if (focused)
            {
                field.ActivateInputField();
            }
        });

        // The caret is the only ink as tall as a line: the rightmost column of ink when focused.
        static int RightmostColumnInk(Texture2D shown)
        {
            // Max throws on an empty list, so a picture without any ink fails the test here.
            var inked = Inked(shown);
            var right = inked.Max(point => point.X);
            return inked.Count(point => point.X == right);
        }
        // Font size 90 is about 30 window pixels, and the caret fills such a column nearly whole.
        // Without it the rightmost column holds just the edge of the last letter, which has to
        // stay under 25.
        Assert.InRange(RightmostColumnInk(Show(focused: true)), 25, 60);
        Assert.InRange(RightmostColumnInk(Show(focused: false)), 1, 24);
    }

    [DisplayFact]
    public void A_frame_like_the_last_one_drawn_is_not_drawn_again()
    {
        var changes = window.Run(() =>
        {
            var host = new HeadlessHost(services: new EngineServices { Graphics = window.Graphics });
            var canvas = Canvas(host.Scene, "Screen");
            // Set by hand, before the first step, so that the layout matches the window size
            // passed to Record.
            canvas.GetComponent<Canvas>()!.ScreenSize = new Vector2(WindowFixture.Width, WindowFixture.Height);
            var texture = new Texture2D(4, 4);
            var box = Box(canvas, "Box", Color.White);
            box.Sprite = Sprite.Create(texture);
            var label = canvas.CreateChild("Label").AddComponent<Text>();
            label.Content = "Bonjour";
            var seen = new List<bool>();
            // One whole frame: apply the change, step the host so that the scene takes it in,
            // record, then draw. The change must come before the step and the recording, or it
            // would be reported a frame late.
            void Frame(Action change)
            {
                change();
                host.Step();
                // Record answers whether this frame differs from the one before; that answer is
                // what the test collects.
                var changed = window.Renderer.Record(host.Scene, WindowFixture.Width, WindowFixture.Height, 0);
                seen.Add(changed);
                Raylib_cs.Raylib.BeginDrawing();
                // Replay is called even after an unchanged recording, so the recorded commands
                // must stay usable from frame to frame.
                window.Renderer.Replay();
                Raylib_cs.Raylib.EndDrawing();
            }
            Frame(() => { });
            Frame(() => { });
            Frame(() => box.Color = new Color(1, 0, 0));
            Frame(() => { });
            // No pixel was set, yet Apply alone must count as a change, since the renderer can't
            // take the texture's content for the same.
            Frame(() => texture.Apply());
            Frame(() => label.Content = "안녕");
            Frame(() => { });
            Frame(() => box.RectTransform.AnchoredPosition = new Vector2(10, 0));
            return seen;
        });

        // One answer for each Frame call: the first frame, the colour, the texture, the label and
        // the position are changes; the three other frames with an empty action are not.
        Assert.Equal([true, false, true, false, true, true, false, true], changes);
    }

    [DisplayFact]
    public void A_scroll_view_draws_the_tiles_inside_its_mask_and_records_none_of_those_outside_or_hidden()
    {
        // Given only to the tiles that must not appear, so a single green pixel anywhere means
        // that one leaked through.
        var green = new Color32(0, 255, 0, 255);
        var shown = window.Render(scene =>
        {
            var canvas = Canvas(scene, "Screen");
            var viewport = Box(canvas, "Viewport", Color.Black with { B = 1 });
            viewport.RectTransform.SizeDelta = new Vector2(600, 600);
            viewport.SceneObject.AddComponent<RectMask>();
            var content = viewport.SceneObject.CreateChild("Content");
            RectTransform.Of(content).SizeDelta = new Vector2(600, 600);
            Tile(content, "Visible", new Vector2(0, 0), new Color(1, 0, 0));
            // Inside the window, above the viewport: only the mask keeps it off the picture.
            Tile(content, "Outside", new Vector2(0, 450), new Color(0, 1, 0));
            // Sits directly under the canvas, outside the mask, and its tile would land on window
            // x 20..120: the zero opacity alone keeps it out.
            var hidden = canvas.CreateChild("HiddenScreen");
            hidden.AddComponent<CanvasGroup>().Alpha = 0;
            Tile(hidden, "Hidden", new Vector2(-750, 0), new Color(0, 1, 0));
        });

        // The visible tile is window x 270..370, y 150..250, its label a white bar along its bottom.
        Assert.Equal(Red, shown.GetPixel(320, 230));
        // The label is 60 units high, so it covers window y 150..170, and the probe at 160 is in
        // its middle.
        Assert.Equal(White, shown.GetPixel(320, 160));
        Assert.Equal(Blue, shown.GetPixel(230, 110));
        // Every second pixel is enough, because a leaked tile would be 100 pixels wide.
        for (var y = 0; y < shown.Height; y += 2)
        {
            for (var x = 0; x < shown.Width; x += 2)
            {
                Assert.NotEqual(green, shown.GetPixel(x, y));
            }
        }
        // Pixels can't tell a quad that was clipped away from one that was never recorded, so the
        // commands themselves are compared: viewport, visible tile and its label, with red in the
        // highest byte and alpha in the lowest.
        var tints = window.Run(() => window.Renderer.Recorded.Select(command => command.Rgba).ToList());
        Assert.Equal([0x0000FFFFu, 0xFF0000FFu, 0xFFFFFFFFu], tints);
    }

    /// <summary>
    /// A column of tiles in a scroll view, all but the first far below its mask (as many as a long list, whose
    /// renderer keeps their extents side by side); the change brings something of the
    /// fourth tile into view (or takes something out). A renderer that kept what it learnt over the frames before
    /// records the same quads as one that sees the scene for the first time.
    /// </summary>
    [DisplayTheory]
    [InlineData("the content scrolls")]
    [InlineData("a child moves")]
    [InlineData("a child grows")]
    [InlineData("a child scales")]
    [InlineData("a tile's pivot moves")]
    [InlineData("a hidden child shows")]
    [InlineData("a child is added")]
    [InlineData("a child is moved to another tile")]
    [InlineData("a graphic is enabled")]
    [InlineData("a group's opacity rises")]
    [InlineData("a colour turns opaque")]
    [InlineData("the window grows")]
    [InlineData("a tile in view is destroyed")]
    [InlineData("the tiles are reordered")]
    public void A_list_redrawn_after_a_change_is_recorded_as_if_seen_for_the_first_time(string change)
    {
        // Takes three recordings: by the long-lived renderer before and after the change, and by a
        // new renderer of the changed scene.
        var (before, after, fresh) = window.Run(() =>
        {
            var host = new HeadlessHost(services: new EngineServices { Graphics = window.Graphics });
            var canvas = Canvas(host.Scene, "Screen").GetComponent<Canvas>()!;
            canvas.ScreenSize = new Vector2(WindowFixture.Width, WindowFixture.Height);
            var viewport = Box(canvas.SceneObject, "Viewport", Color.Black with { B = 1 });
            viewport.RectTransform.SizeDelta = new Vector2(600, 600);
            viewport.SceneObject.AddComponent<RectMask>();
            var content = RectTransform.Of(viewport.SceneObject.CreateChild("Content"));
            content.SizeDelta = new Vector2(600, 600);
            // Tile i lies 700 units further down than the one before. The mask reaches 300 units
            // from the centre, so the second tile, spanning -850 to -550, is already out of view.
            // ToList creates them all at once, in order, which makes Children[i] the tile just
            // added.
            var tiles = Enumerable.Range(0, 40).Select(i =>
            {
                Tile(content.SceneObject, $"Tile {i}", new Vector2(0, -700 * i), new Color(1, 0, 0));
                return content.SceneObject.Children[i];
            }).ToList();
            // Placed where it shows in the viewport when in the fourth tile: 2100 units up is the first tile's place.
            Image Far(SceneObject tile, Action<Image>? setUp = null)
            {
                var box = Box(tile, "Far", new Color(0, 1, 0));
                box.RectTransform.AnchoredPosition = new Vector2(0, 2000);
                // Runs while the scene is being built, so the box is already hidden, disabled or
                // transparent when the first frame is recorded.
                setUp?.Invoke(box);
                return box;
            }
            // The box passed in is created when the switch picks its case, before any frame; only
            // the change waits for apply. The case that adds a child calls Far inside its lambda
            // instead, so that its box doesn't exist until then.
            static Action Then(Image box, Action<Image> change) => () => change(box);
            // The label rises from the tile's bottom edge at -2250. Moved up 2100 it starts at
            // -150; grown to 4560 units or less it would still reach into view, as it does when
            // scaled by 40, ending at -2250 + 2400 = 150.
            var label = tiles[3].FindChild("Label")!.GetComponent<RectTransform>()!;
            // Picks one change and leaves it unapplied. With the pivot at -6, for example, the
            // fourth tile's bottom edge goes to -2100 + 6 × 300 = -300, so the tile spans -300 to
            // 0 and comes into view.
            Action apply = change switch
            {
                "the content scrolls" => () => content.AnchoredPosition = new Vector2(0, 2000),
                "a child moves" => () => label.AnchoredPosition = new Vector2(0, 2100),
                "a child grows" => () => label.SizeDelta = new Vector2(0, 4500),
                "a child scales" => () => label.LocalScale = new Vector2(1, 40),
                "a tile's pivot moves" => () => RectTransform.Of(tiles[3]).Pivot = new Vector2(0.5f, -6),
                "a hidden child shows" => Then(Far(tiles[3], box => box.SceneObject.SetActive(false)), box => box.SceneObject.SetActive(true)),
                "a child is added" => () => Far(tiles[3]),
                "a child is moved to another tile" => Then(Far(tiles[6]), box => box.SceneObject.SetParent(tiles[3])),
                "a graphic is enabled" => Then(Far(tiles[3], box => box.Enabled = false), box => box.Enabled = true),
                "a group's opacity rises" => Then(Far(tiles[3], box => box.SceneObject.AddComponent<CanvasGroup>().Alpha = 0), box => box.GetComponent<CanvasGroup>()!.Alpha = 1),
                "a colour turns opaque" => Then(Far(tiles[3], box => box.Color = new Color(0, 1, 0, 0)), box => box.Color = new Color(0, 1, 0)),
                "the window grows" => () => canvas.ScreenSize = new Vector2(WindowFixture.Width, 4 * WindowFixture.Height),
                "a tile in view is destroyed" => () => tiles[0].Destroy(),
                "the tiles are reordered" => Then(Far(tiles[3]), _ => tiles[0].SetAsLastSibling()),
                _ => throw new ArgumentOutOfRangeException(nameof(change), change, null),
            };
            using var kept = new UIRenderer(window.Graphics, window.Fonts);
            List<DrawCommand> Frame(UIRenderer renderer)
            {
                host.Step();
                renderer.Record(host.Scene, WindowFixture.Width, WindowFixture.Height, 0);
                // Copied into a new list, so that a later recording by the same renderer can't
                // alter the result already taken.
                return [.. renderer.Recorded];
            }
            // The result is dropped: this frame only lets the renderer learn the scene, so that
            // the next one is recorded with that knowledge.
            Frame(kept);
            var before = Frame(kept);
            apply();
            var after = Frame(kept);
            // The host isn't stepped again, so both renderers see the scene in the same state and
            // differ only in what they remember.
            using var first = new UIRenderer(window.Graphics, window.Fonts);
            first.Record(host.Scene, WindowFixture.Width, WindowFixture.Height, 0);
            return (before, after, first.Recorded.ToList());
        });

        // Makes sure that the change had an effect on the recording; otherwise a renderer that
        // missed it could pass the comparison below.
        Assert.NotEqual(before, after);
        Assert.Equal(fresh, after);
    }

    [DisplayFact]
    public void Each_quad_has_the_colour_rectangle_and_clip_the_UI_model_gives_its_graphic()
    {
        // Filled while the scene is built and read after the rendering, when the model's values
        // are compared with the recorded quads.
        var boxes = new List<Image>();
        window.Render(scene =>
        {
            var canvas = Canvas(scene, "Screen");
            var outer = Box(canvas, "Outer", new Color(0.9f, 0.2f, 0.4f));
            outer.RectTransform.SizeDelta = new Vector2(1500, 1000);
            outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            outer.SceneObject.AddComponent<RectMask>();
            // No rectangle of its own: the boxes under it are placed in the outer box's.
            var plain = outer.SceneObject.CreateChild("Plain");
            plain.AddComponent<CanvasGroup>().Alpha = 0.7f;
            // A second group on the same object, disabled, next to the enabled one at 0.7.
            plain.AddComponent<CanvasGroup>().Enabled = false;
            var middle = Box(plain, "Middle", new Color(0.3f, 0.8f, 0.6f, 0.9f));
            // Anchors apart make the size relative to the outer box: before scaling, the width is
            // 0.6 × 1500 + 33.3 = 933.3 and the height 0.7 × 1000 - 17.1 = 682.9.
            middle.RectTransform.AnchorMin = new Vector2(0.1f, 0.2f);
            middle.RectTransform.AnchorMax = new Vector2(0.7f, 0.9f);
            middle.RectTransform.SizeDelta = new Vector2(33.3f, -17.1f);
            middle.RectTransform.LocalScale = new Vector2(1.1f, 0.95f);
            middle.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.3f;
            middle.SceneObject.AddComponent<RectMask>();
            var inner = Box(middle.SceneObject, "Inner", new Color(0.5f, 0.5f, 1, 0.8f));
            inner.RectTransform.Pivot = new Vector2(0.2f, 0.7f);
            inner.RectTransform.AnchoredPosition = new Vector2(130.7f, -88.4f);
            inner.RectTransform.SizeDelta = new Vector2(901.1f, 377.9f);
            inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.55f;
            inner.SceneObject.AddComponent<RectMask>();
            var unmasked = Box(middle.SceneObject, "Unmasked", new Color(1, 1, 0));
            unmasked.RectTransform.AnchoredPosition = new Vector2(-77.7f, 55.5f);
            unmasked.SceneObject.AddComponent<RectMask>().Enabled = false;
            var nested = inner.SceneObject.CreateChild("Nested");
            // A canvas inside a canvas: the box below it is still expected among the quads,
            // between its parent's and that of the parent's next sibling.
            nested.AddComponent<Canvas>();
            var deepest = Box(nested, "Deepest", Color.White);
            // Wider than the outer box's 1500, so its clip has to come from the masks above it.
            deepest.RectTransform.SizeDelta = new Vector2(2000, 50);
            // In drawing order, depth first: all of the inner box's subtree comes before its
            // sibling. The final comparison depends on this order.
            boxes.AddRange([outer, middle, inner, deepest, unmasked]);
        });

        var (recorded, expected) = window.Run(() =>
        {
            var expected = boxes.Select(box =>
            {
                // The model measures y upwards and the recorded quads downwards, so each y is
                // subtracted from the window's height, and the upper edge YMax becomes the top.
                var world = box.RectTransform.WorldRect;
                var color = box.DisplayColor.ToColor32();
                var clip = box.ClipRect!.Value;
                // The clip is rounded outwards to whole pixels, floor at the top left and ceiling
                // at the bottom right, so partly covered pixels stay in. A clip of y 33.3..366.7
                // gives top 33 and height 367 - 33 = 334.
                var top = (int)MathF.Floor(WindowFixture.Height - clip.YMax);
                var left = (int)MathF.Floor(clip.X);
                return (
                    Corners: (world.X, WindowFixture.Height - world.YMax, world.XMax, WindowFixture.Height - world.Y),
                    Rgba: (uint)(color.R << 24 | color.G << 16 | color.B << 8 | color.A),
                    Scissor: new ScissorBox(left, top, (int)MathF.Ceiling(clip.XMax) - left, (int)MathF.Ceiling(WindowFixture.Height - clip.Y) - top, true));
            }).ToList();
            // Corners A and C are the top left and the bottom right, which is enough to describe
            // an upright rectangle.
            var recorded = window.Renderer.Recorded.Select(command => (Corners: (command.A.X, command.A.Y, command.C.X, command.C.Y), command.Rgba, command.Scissor)).ToList();
            return (recorded, expected);
        });
        // Compares without tolerance, corner coordinates included, so the renderer's arithmetic
        // has to agree with the model's to the last bit.
        Assert.Equal(expected, recorded);
    }

    private static void Tile(SceneObject parent, string name, Vector2 position, Color color)
    {
        var tile = Box(parent, name, color);
        tile.RectTransform.AnchoredPosition = position;
        tile.RectTransform.SizeDelta = new Vector2(300, 300);
        // Red tiles get a white label that can be told apart; others get one in their own colour,
        // so that a stray label of a green tile is as visible to the test as the tile.
        var label = Box(tile.SceneObject, "Label", color == new Color(1, 0, 0) ? Color.White : color);
        // Tied to the whole bottom edge: the width follows the tile, with nothing added, and the
        // pivot at the bottom makes the 60 units of height grow upwards.
        label.RectTransform.AnchorMin = Vector2.Zero;
        label.RectTransform.AnchorMax = new Vector2(1, 0);
        label.RectTransform.Pivot = new Vector2(0.5f, 0);
        label.RectTransform.SizeDelta = new Vector2(0, 60);
    }

    private static SceneObject Canvas(Scene scene, string name)
    {
        var root = scene.CreateObject(name);
        root.AddComponent<Canvas>();
        return root;
    }

    /// <summary>
    /// A box left without anchors or position sits at the centre of its parent, which the callers'
    /// coordinates count on.
    /// </summary>
    private static Image Box(SceneObject parent, string name, Color color)
    {
        var image = parent.CreateChild(name).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static List<(int X, int Y)> Inked(Texture2D shown)
    {
        var inked = new List<(int, int)>();
        for (var y = 0; y < shown.Height; y++)
        {
            for (var x = 0; x < shown.Width; x++)
            {
                // Looks at red alone, which is enough for black on white: a smoothed edge pixel
                // counts once it is more than about half covered.
                if (shown.GetPixel(x, y).R < 128)
                {
                    inked.Add((x, y));
                }
            }
        }
        return inked;
    }

    /// <summary>
    /// Allows three steps per channel for rounding in the blending; alpha is not compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3,
            $"expected about {expected}, got {actual}");
    }
}
