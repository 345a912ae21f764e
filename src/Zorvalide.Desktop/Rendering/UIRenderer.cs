using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorvalide.Desktop.Fonts;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;
using GpuTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;
using UIColor = Zorvalide.Platform.UI.Color;
using UIImage = Zorvalide.Platform.UI.Image;
using UIRect = Zorvalide.Platform.UI.Rect;

namespace Zorvalide.Desktop.Rendering;

/// <summary>
/// Draws the scene's UI trees into the window: every active root canvas, lowest sorting order first,
/// each object's graphics before its children, clipped by the masks above them. A frame is first
/// recorded as a list of quads; when it is the same as the last one drawn, over the same textures,
/// the window keeps its picture and the GPU has nothing to do. Window rectangles are y up from the
/// bottom-left; raylib's are y down, so every y goes through <see cref="ScreenY"/>.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    /// <summary>Segments of a full circle in a radial fill.</summary>
    private const int RadialSegments = 72;

    /// <summary>A picture drawn at less than this part of its size loses thin lines without mipmaps.</summary>
    private const float MipmapBelow = 0.5f;

    /// <summary>Recordings between two sweeps of what is kept for objects destroyed or of another scene.</summary>
    private const int ForgetGoneEvery = 600;

    /// <summary>Children from which an object keeps their extents side by side, to pass over those outside the clip
    /// without looking at each.</summary>
    private const int IndexedChildrenFrom = 16;

    private static readonly Vector2[] OutlineDirections = [new(1, 1), new(-1, 1), new(1, -1), new(-1, -1)];

    private readonly RaylibGraphicsDevice graphics;
    private readonly FontLibrary fonts;
    private readonly HashSet<string> reportedMaterials = new(StringComparer.Ordinal);
    private readonly List<(Canvas Canvas, int Order)> roots = [];
    private readonly Dictionary<Text, InputField> focusedFields = [];
    private readonly List<Vector2> fan = [];
    private readonly Stack<Matrix3x2> transforms = new();
    private readonly List<DrawCommand> recorded = [];
    private readonly List<DrawCommand> drawn = [];
    private readonly Dictionary<SceneObject, KeptExtent> extents = [];
    private Shader grayscale;
    private bool grayscaleLoaded;
    private float screenHeight;
    private ScissorBox scissor;
    private bool grayscaleOn;
    private Matrix3x2 transform = Matrix3x2.Identity;
    private double time;
    private long drawnResources = -1;
    private int recordings;

    public UIRenderer(RaylibGraphicsDevice graphics, FontLibrary fonts)
    {
        this.graphics = graphics;
        this.fonts = fonts;
    }

    /// <summary>The quads of the last recorded frame.</summary>
    public IReadOnlyList<DrawCommand> Recorded => recorded;

    /// <summary>
    /// Records what every active canvas of <paramref name="scene"/> shows in a window of that many pixels.
    /// </summary>
    /// <returns>Whether the picture differs from the last one drawn.</returns>
    public bool Record(Scene scene, int width, int height, double seconds)
    {
        screenHeight = height;
        time = seconds;
        roots.Clear();
        focusedFields.Clear();
        CollectRoots(scene);
        roots.Sort((a, b) => a.Canvas.SortingOrder != b.Canvas.SortingOrder ? a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder) : a.Order.CompareTo(b.Order));
        recorded.Clear();
        scissor = ScissorBox.None;
        grayscaleOn = false;
        transform = Matrix3x2.Identity;
        if (++recordings % ForgetGoneEvery == 0)
        {
            ForgetGone(scene);
        }
        foreach (var (canvas, _) in roots)
        {
            var item = canvas.SceneObject;
            RecordObject(item, null, item.Parent is { } above ? CanvasGroup.EffectiveAlpha(above) : 1, item.Parent is { } masked ? RectMask.ClipOf(masked) : null);
        }
        return drawnResources != ResourceVersion() || !CollectionsMarshal.AsSpan(recorded).SequenceEqual(CollectionsMarshal.AsSpan(drawn));
    }

    /// <summary>Draws the recorded frame (between raylib's BeginDrawing and EndDrawing).</summary>
    public void Replay()
    {
        Rlgl.DisableBackfaceCulling();
        var activeScissor = ScissorBox.None;
        var activeGrayscale = false;
        foreach (var command in recorded)
        {
            if (command.Scissor != activeScissor)
            {
                if (activeScissor.Enabled)
                {
                    Raylib.EndScissorMode();
                }
                activeScissor = command.Scissor;
                if (activeScissor.Enabled)
                {
                    Raylib.BeginScissorMode(activeScissor.X, activeScissor.Y, activeScissor.Width, activeScissor.Height);
                }
            }
            if (command.Grayscale != activeGrayscale)
            {
                activeGrayscale = command.Grayscale;
                if (activeGrayscale)
                {
                    Raylib.BeginShaderMode(grayscale);
                }
                else
                {
                    Raylib.EndShaderMode();
                }
            }
            Emit(command);
        }
        if (activeGrayscale)
        {
            Raylib.EndShaderMode();
        }
        if (activeScissor.Enabled)
        {
            Raylib.EndScissorMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        drawn.Clear();
        drawn.AddRange(recorded);
        drawnResources = ResourceVersion();
    }

    public void Dispose()
    {
        if (grayscaleLoaded)
        {
            Raylib.UnloadShader(grayscale);
        }
    }

    /// <summary>Changes to textures and glyph atlases since the last frame drawn.</summary>
    private long ResourceVersion()
    {
        var version = graphics.Version;
        foreach (var font in fonts.Fonts)
        {
            version += font.Atlas.Version;
        }
        return version;
    }

    /// <summary>
    /// Finds the root canvases in scene order (active, enabled, with no canvas above) and the focused text fields,
    /// from the scene's lists of canvases and focused fields rather than a walk over every object.
    /// </summary>
    private void CollectRoots(Scene scene)
    {
        var canvases = scene.Services.Extension<SceneCanvases>().All;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.Enabled && canvas.SceneObject.ActiveInHierarchy && !HasCanvasAbove(canvas.SceneObject))
            {
                roots.Add((canvas, 0));
            }
        }
        if (roots.Count > 1)
        {
            roots.Sort((a, b) => ComparePreOrder(a.Canvas.SceneObject, b.Canvas.SceneObject));
            for (var i = 0; i < roots.Count; i++)
            {
                roots[i] = (roots[i].Canvas, i);
            }
        }
        var fields = scene.Services.Extension<FocusedInputFields>().All;
        for (var i = 0; i < fields.Count; i++)
        {
            if (fields[i] is { IsFocused: true, TextComponent: { } text, SceneObject.ActiveInHierarchy: true } field)
            {
                focusedFields[text] = field;
            }
        }
    }

    private void ForgetGone(Scene scene)
    {
        foreach (var item in extents.Keys)
        {
            if (item.IsDestroyed || item.Scene != scene)
            {
                extents.Remove(item);
            }
        }
    }

    private static bool HasCanvasAbove(SceneObject item)
    {
        for (var above = item.Parent; above != null; above = above.Parent)
        {
            if (above.GetComponent<Canvas>() != null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Orders two objects as a pre-order walk over the scene's roots meets them.</summary>
    private static int ComparePreOrder(SceneObject a, SceneObject b)
    {
        var pathA = SiblingPath(a);
        var pathB = SiblingPath(b);
        for (var i = 0; i < Math.Min(pathA.Count, pathB.Count); i++)
        {
            if (pathA[i] != pathB[i])
            {
                return pathA[i].CompareTo(pathB[i]);
            }
        }
        return pathA.Count.CompareTo(pathB.Count);
    }

    private static List<int> SiblingPath(SceneObject item)
    {
        var path = new List<int>();
        for (var current = item; current != null; current = current.Parent)
        {
            path.Add(current.SiblingIndex);
        }
        path.Reverse();
        return path;
    }

    /// <summary>
    /// Records <paramref name="item"/> and its subtree (or, unless <paramref name="draw"/>, only measures it) and returns
    /// the extent of its graphics. The frame of the nearest rectangle above (null when the model has to find it), the
    /// canvas groups' opacity and the masks' clip come down the tree, so that each graphic costs the same whatever its
    /// depth. Under a mask, the extent of a subtree is kept relative to its parent's frame while its geometry stands
    /// still: a subtree wholly outside the clip, as the tiles of a long list scrolled away are, is then passed over
    /// at the cost of one look.
    /// </summary>
    private SubtreeExtent RecordObject(SceneObject item, RectFrame? parentFrame, float parentAlpha, UIRect? parentClip, bool draw = true)
    {
        if (!item.ActiveSelf)
        {
            return SubtreeExtent.Empty;
        }
        var keep = parentClip.HasValue && parentFrame.HasValue;
        var placed = parentFrame.GetValueOrDefault();
        var kept = keep ? extents.GetValueOrDefault(item) : null;
        if (kept != null && kept.Version == item.GeometryVersion && kept.ParentSize == placed.Size && kept.ParentScale == placed.Scale)
        {
            var moved = kept.Extent.Offset(placed.World.Position);
            if (!draw || !moved.MayOverlap(parentClip!.Value))
            {
                return moved;
            }
        }
        var alpha = CanvasGroup.AlphaUnder(parentAlpha, item);
        if (alpha <= 0)
        {
            // Every graphic below would be drawn with no opacity (a hidden screen); under a mask its extent is still wanted.
            if (!keep)
            {
                return SubtreeExtent.Unknown;
            }
            draw = false;
        }
        var rect = item.GetComponent<RectTransform>();
        var frame = rect == null ? parentFrame : parentFrame is { } above ? rect.FrameUnder(above) : rect.Frame();
        var clip = draw ? RectMask.ClipUnder(parentClip, item) : null;
        // A canvas is placed by the window, not by the frame above.
        var extent = rect?.GetComponent<Canvas>() == null ? SubtreeExtent.Empty : SubtreeExtent.Unknown;
        var rotated = draw && rect != null && rect.LocalRotation != 0;
        if (rotated)
        {
            var world = frame!.Value.World;
            var pivot = new Vector2(world.X + rect!.Pivot.X * world.Width, ScreenY(world.Y + rect.Pivot.Y * world.Height));
            transforms.Push(transform);
            // Counter-clockwise on the y-up canvas is clockwise in raylib's y-down pixels.
            transform = Matrix3x2.CreateRotation(-rect.LocalRotation * MathF.PI / 180, pivot) * transform;
        }
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } graphic)
            {
                var graphicFrame = rect != null ? frame!.Value : graphic.RectTransform.Frame();
                extent = rect != null ? extent.Include(graphicFrame.World) : SubtreeExtent.Unknown;
                if (draw)
                {
                    DrawGraphic(graphic, graphicFrame, alpha, clip);
                }
            }
        }
        var children = item.Children;
        if (clip is { } inside && frame is { } own && children.Count >= IndexedChildrenFrom)
        {
            kept ??= Kept(item);
            extent = extent.Union(RecordChildren(item, kept, own, alpha, inside, draw));
        }
        else
        {
            for (var i = 0; i < children.Count; i++)
            {
                extent = extent.Union(RecordObject(children[i], frame, alpha, clip, draw));
            }
        }
        if (rotated)
        {
            transform = transforms.Pop();
        }
        if (keep && extent.Known && float.IsFinite(placed.World.X) && float.IsFinite(placed.World.Y))
        {
            var relative = extent.Offset(-placed.World.Position);
            if (relative.IsFinite)
            {
                kept ??= Kept(item);
                kept.Version = item.GeometryVersion;
                kept.ParentSize = placed.Size;
                kept.ParentScale = placed.Scale;
                kept.Extent = relative;
            }
        }
        return extent;
    }

    /// <summary>
    /// Records the children of <paramref name="item"/>, placed in <paramref name="frame"/>, and returns their extent.
    /// While the subtree's geometry and the frame's size and scale stand still, their extents relative to the frame
    /// stay as they were last taken, so only those that may meet the clip are visited.
    /// </summary>
    private SubtreeExtent RecordChildren(SceneObject item, KeptExtent kept, RectFrame frame, float alpha, UIRect clip, bool draw)
    {
        var children = item.Children;
        var index = kept.Children;
        var extent = SubtreeExtent.Empty;
        if (index != null && kept.ChildrenVersion == item.GeometryVersion && kept.Size == frame.Size && kept.Scale == frame.Scale && index.Length == children.Count)
        {
            for (var i = 0; i < index.Length; i++)
            {
                var moved = index[i].Offset(frame.World.Position);
                extent = extent.Union(draw && moved.MayOverlap(clip) ? RecordObject(children[i], frame, alpha, clip, draw) : moved);
            }
            return extent;
        }
        var version = item.GeometryVersion;
        index = index?.Length == children.Count ? index : new SubtreeExtent[children.Count];
        var finite = float.IsFinite(frame.World.X) && float.IsFinite(frame.World.Y);
        for (var i = 0; i < children.Count; i++)
        {
            var child = RecordObject(children[i], frame, alpha, clip, draw);
            extent = extent.Union(child);
            index[i] = child.Offset(-frame.World.Position);
            finite = finite && index[i].IsFinite;
        }
        var indexed = extent.Known && finite;
        kept.Children = indexed ? index : null;
        kept.ChildrenVersion = version;
        kept.Size = frame.Size;
        kept.Scale = frame.Scale;
        return extent;
    }

    private KeptExtent Kept(SceneObject item)
    {
        if (!extents.TryGetValue(item, out var kept))
        {
            kept = new KeptExtent();
            extents[item] = kept;
        }
        return kept;
    }

    private void DrawGraphic(Graphic graphic, RectFrame frame, float groupAlpha, UIRect? clip)
    {
        var color = graphic.ColorUnder(groupAlpha);
        var world = frame.World;
        if (color.A <= 0 || world.Width <= 0 || world.Height <= 0 || (clip is { } mask && !mask.Overlaps(world)))
        {
            return;
        }
        SetScissor(clip);
        if (graphic.SceneObject.GetComponent<Outline>() is { Enabled: true } outline)
        {
            var scale = frame.Scale;
            var effect = outline.EffectColor.WithAlpha(outline.EffectColor.A * color.A);
            foreach (var direction in OutlineDirections)
            {
                DrawGraphic(graphic, world, effect, direction * outline.EffectDistance * scale, outlined: true);
            }
        }
        DrawGraphic(graphic, world, color, Vector2.Zero, outlined: false);
    }

    private void DrawGraphic(Graphic graphic, UIRect world, UIColor color, Vector2 offset, bool outlined)
    {
        var moved = world with { X = world.X + offset.X, Y = world.Y + offset.Y };
        switch (graphic)
        {
            case UIImage image:
                DrawImage(image, moved, color, outlined);
                break;
            case RawImage raw:
                DrawRawImage(raw, moved, color);
                break;
            case Text text:
                DrawText(text, moved, color, !outlined);
                break;
        }
    }

    private void DrawImage(UIImage image, UIRect area, UIColor color, bool outlined)
    {
        var texture = Rlgl.GetTextureIdDefault();
        var uv = new UIRect(0, 0, 1, 1);
        if (image.Sprite is { } sprite)
        {
            if (!graphics.TryGet(sprite.Texture, out var gpu))
            {
                return;
            }
            uv = new UIRect(sprite.Rect.X / sprite.Texture.Width, sprite.Rect.Y / sprite.Texture.Height,
                sprite.Rect.Width / sprite.Texture.Width, sprite.Rect.Height / sprite.Texture.Height);
            if (image.PreserveAspect)
            {
                area = Fit(area, sprite.Rect.Width / sprite.Rect.Height);
            }
            texture = Minify(sprite.Texture, gpu, area, sprite.Rect.Size).Id;
        }
        grayscaleOn = !outlined && image.MaterialName != null && UsesGrayscale(image.MaterialName);
        var tint = ToRaylib(color);
        if (image.Type == ImageType.Filled && image.FillAmount < 1)
        {
            DrawFilled(image, texture, area, uv, tint);
        }
        else
        {
            Quad(texture, area, uv, tint);
        }
        grayscaleOn = false;
    }

    private void DrawFilled(UIImage image, uint texture, UIRect area, UIRect uv, RlColor tint)
    {
        var amount = image.FillAmount;
        if (amount <= 0)
        {
            return;
        }
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                Quad(texture, area with { Width = area.Width * amount }, uv with { Width = uv.Width * amount }, tint);
                break;
            case FillMethod.Vertical:
                Quad(texture, area with { Height = area.Height * amount }, uv with { Height = uv.Height * amount }, tint);
                break;
            default:
                DrawRadial(texture, area, uv, amount, tint);
                break;
        }
    }

    /// <summary>The part of the rectangle swept clockwise from the top by <paramref name="amount"/> of a turn, as a fan about its centre.</summary>
    private void DrawRadial(uint texture, UIRect area, UIRect uv, float amount, RlColor tint)
    {
        var centre = area.Center;
        var half = area.Size / 2;
        var sweep = amount * MathF.Tau;
        fan.Clear();
        var steps = Math.Max(2, (int)MathF.Ceiling(RadialSegments * amount));
        var cornerAngle = MathF.Atan2(half.X, half.Y);
        Span<float> corners = [cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathF.Tau - cornerAngle];
        var corner = 0;
        for (var i = 0; i <= steps; i++)
        {
            var angle = sweep * i / steps;
            while (corner < corners.Length && corners[corner] < angle)
            {
                fan.Add(EdgePoint(centre, half, corners[corner++]));
            }
            fan.Add(EdgePoint(centre, half, angle));
        }
        var point = (Vector2 world) => new Vector2(
            uv.X + (world.X - area.X) / area.Width * uv.Width,
            uv.Y + (world.Y - area.Y) / area.Height * uv.Height);
        var middle = Corner(centre, point(centre));
        for (var i = 0; i + 1 < fan.Count; i++)
        {
            var next = Corner(fan[i + 1], point(fan[i + 1]));
            Add(texture, middle, Corner(fan[i], point(fan[i])), next, next, tint);
        }
    }

    private static Vector2 EdgePoint(Vector2 centre, Vector2 half, float angle)
    {
        var direction = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        var reach = MathF.Min(
            MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue,
            MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue);
        return centre + direction * reach;
    }

    private void DrawRawImage(RawImage raw, UIRect area, UIColor color)
    {
        if (raw.Texture is not { } texture || !graphics.TryGet(texture, out var gpu))
        {
            return;
        }
        var shown = new Vector2(texture.Width * MathF.Abs(raw.UvRect.Width), texture.Height * MathF.Abs(raw.UvRect.Height));
        Quad(Minify(texture, gpu, area, shown).Id, area, raw.UvRect, ToRaylib(color));
    }

    /// <summary>The texture to draw <paramref name="pixels"/> of <paramref name="texture"/> over <paramref name="area"/>
    /// with: one drawn at less than <see cref="MipmapBelow"/> of its size is given mipmaps first.</summary>
    private GpuTexture Minify(Platform.Textures.Texture2D texture, GpuTexture gpu, UIRect area, Vector2 pixels)
    {
        if (area.Width < pixels.X * MipmapBelow || area.Height < pixels.Y * MipmapBelow)
        {
            graphics.DrawnSmaller(texture);
            graphics.TryGet(texture, out gpu);
        }
        return gpu;
    }

    private void DrawText(Text text, UIRect area, UIColor color, bool withCaret)
    {
        focusedFields.TryGetValue(text, out var field);
        if (text.Content.Length == 0 && field == null)
        {
            return;
        }
        var font = fonts.Get(text.FontName);
        if (font.Face is not { } face)
        {
            return;
        }
        var scale = text.RectTransform.WorldScale.Y;
        var emPixels = text.FontSize * scale;
        if (emPixels < 1)
        {
            return;
        }
        var pixelHeight = font.PixelHeightFor(emPixels, face);
        var glyphScale = emPixels * face.PixelHeightPerEm / pixelHeight;
        font.Prepare(text.Content, pixelHeight);
        var lines = TextLayout.Break(text.Content, face.Advance, text.FontSize, text.Wrap ? text.RectTransform.Size.X : float.PositiveInfinity);
        var lineStep = face.LineSpacing * emPixels;
        var left = area.X;
        var top = ScreenY(area.YMax);
        var alignment = (int)text.Alignment;
        var vertical = alignment / 3;
        var horizontal = alignment % 3;
        var blockTop = top + vertical * (area.Height - lines.Count * lineStep) / 2;
        var atlas = font.Atlas.Texture;
        var tint = ToRaylib(color);
        for (var k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            var lineTop = blockTop + k * lineStep;
            var pen = left + horizontal * (area.Width - line.Width * scale) / 2;
            var end = line.Start + line.Length;
            for (var i = line.Start; i < end;)
            {
                var rune = System.Text.Rune.GetRuneAt(text.Content, i);
                if (font.TryGetGlyph(rune.Value, pixelHeight, out var glyph))
                {
                    var x = MathF.Round(pen + glyph.OffsetX * glyphScale);
                    var y = MathF.Round(lineTop + glyph.OffsetY * glyphScale);
                    var source = glyph.Source;
                    var size = atlas.Width;
                    QuadScreen(atlas.Id, x, y, x + source.Width * glyphScale, y + source.Height * glyphScale,
                        source.X / size, source.Y / size, (source.X + source.Width) / size, (source.Y + source.Height) / size, tint);
                }
                pen += face.Advance(rune.Value) * emPixels;
                i += rune.Utf16SequenceLength;
            }
        }
        if (withCaret && field != null)
        {
            // The caret stands on the last line that starts at or before it.
            var caret = Math.Min(field.CaretPosition, text.Content.Length);
            var k = Math.Max(0, lines.FindLastIndex(line => line.Start <= caret));
            var line = lines.Count > 0 ? lines[k] : new TextLine(0, 0, 0);
            var pen = left + horizontal * (area.Width - line.Width * scale) / 2;
            for (var i = line.Start; i < Math.Min(caret, line.Start + line.Length);)
            {
                var rune = System.Text.Rune.GetRuneAt(text.Content, i);
                pen += face.Advance(rune.Value) * emPixels;
                i += rune.Utf16SequenceLength;
            }
            DrawCaret(pen, blockTop + k * lineStep, lineStep, tint);
        }
    }

    /// <summary>A blinking bar, half a second on and half off.</summary>
    private void DrawCaret(float x, float lineTop, float lineHeight, RlColor tint)
    {
        if (time % 1.0 >= 0.5)
        {
            return;
        }
        var width = MathF.Max(2, lineHeight / 16);
        QuadScreen(Rlgl.GetTextureIdDefault(), MathF.Round(x), lineTop + lineHeight * 0.1f, MathF.Round(x) + width, lineTop + lineHeight * 0.9f, 0, 0, 1, 1, tint);
    }

    private bool UsesGrayscale(string materialName)
    {
        if (materialName != GrayscaleShader.MaterialName)
        {
            if (reportedMaterials.Add(materialName))
            {
                Log.Warning($"The window draws no material named \"{materialName}\": images with it are drawn plain.");
            }
            return false;
        }
        if (!grayscaleLoaded)
        {
            grayscale = GrayscaleShader.Load();
            grayscaleLoaded = true;
            if (!Raylib.IsShaderValid(grayscale))
            {
                Log.Error($"The shader of \"{GrayscaleShader.MaterialName}\" did not compile: its images are drawn in colour.");
            }
        }
        return Raylib.IsShaderValid(grayscale);
    }

    private void SetScissor(UIRect? clip)
    {
        if (clip is not { } rect)
        {
            scissor = ScissorBox.None;
            return;
        }
        var x = (int)MathF.Floor(rect.X);
        var y = (int)MathF.Floor(ScreenY(rect.YMax));
        scissor = new ScissorBox(x, y, (int)MathF.Ceiling(rect.XMax) - x, (int)MathF.Ceiling(ScreenY(rect.Y)) - y, true);
    }

    /// <summary>A quad over a window rectangle (y up) with texture coordinates y up, as textures keep their rows.</summary>
    private void Quad(uint texture, UIRect area, UIRect uv, RlColor tint) =>
        QuadScreen(texture, area.X, ScreenY(area.YMax), area.XMax, ScreenY(area.Y), uv.X, uv.YMax, uv.XMax, uv.Y, tint);

    /// <summary>A quad from its top-left to its bottom-right corner in raylib's pixels, with the texture coordinates there.</summary>
    private void QuadScreen(uint texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RlColor tint) =>
        Add(texture, new DrawVertex(x0, y0, u0, v0), new DrawVertex(x0, y1, u0, v1), new DrawVertex(x1, y1, u1, v1), new DrawVertex(x1, y0, u1, v0), tint);

    private DrawVertex Corner(Vector2 world, Vector2 uv) => new(world.X, ScreenY(world.Y), uv.X, uv.Y);

    private void Add(uint texture, DrawVertex a, DrawVertex b, DrawVertex c, DrawVertex d, RlColor tint)
    {
        if (!transform.IsIdentity)
        {
            a = Transform(a);
            b = Transform(b);
            c = Transform(c);
            d = Transform(d);
        }
        recorded.Add(new DrawCommand(texture, grayscaleOn, scissor, a, b, c, d, (uint)(tint.R << 24 | tint.G << 16 | tint.B << 8 | tint.A)));
    }

    private DrawVertex Transform(DrawVertex vertex)
    {
        var moved = Vector2.Transform(new Vector2(vertex.X, vertex.Y), transform);
        return vertex with { X = moved.X, Y = moved.Y };
    }

    private static void Emit(in DrawCommand command)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(command.Texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub((byte)(command.Rgba >> 24), (byte)(command.Rgba >> 16), (byte)(command.Rgba >> 8), (byte)command.Rgba);
        foreach (var vertex in (ReadOnlySpan<DrawVertex>)[command.A, command.B, command.C, command.D])
        {
            Rlgl.TexCoord2f(vertex.U, vertex.V);
            Rlgl.Vertex2f(vertex.X, vertex.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private float ScreenY(float y) => screenHeight - y;

    private static UIRect Fit(UIRect area, float aspect)
    {
        if (area.Width / area.Height > aspect)
        {
            var width = area.Height * aspect;
            return area with { X = area.X + (area.Width - width) / 2, Width = width };
        }
        var height = area.Width / aspect;
        return area with { Y = area.Y + (area.Height - height) / 2, Height = height };
    }

    private static RlColor ToRaylib(UIColor color)
    {
        var bytes = color.ToColor32();
        return new RlColor(bytes.R, bytes.G, bytes.B, bytes.A);
    }

    /// <summary>
    /// What is kept of an object under a mask: its subtree's extent relative to its parent's frame, as it was at that
    /// geometry version and parent size and scale; for an object of many children, theirs relative to its own frame.
    /// </summary>
    private sealed class KeptExtent
    {
        public long Version = -1;
        public Vector2 ParentSize;
        public Vector2 ParentScale;
        public SubtreeExtent Extent;

        public SubtreeExtent[]? Children;
        public long ChildrenVersion;
        public Vector2 Size;
        public Vector2 Scale;
    }
}
