using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Desktop.Fonts;

/// <summary>
/// A font resource: one face, read on first use, whose glyphs are rasterised when a text first shows
/// them at a pixel size, and kept in one atlas.
/// </summary>
internal sealed unsafe class DesktopFont : IDisposable
{
    /// <summary>Larger text is drawn from glyphs of this pixel height, scaled up.</summary>
    public const int MaxPixelHeight = 256;

    private readonly Lazy<OpenTypeFace?> face;
    private readonly Dictionary<(int CodePoint, int PixelHeight), RasterGlyph> glyphs = [];
    private readonly HashSet<int> reportedMissing = [];
    private readonly List<int> wanted = [];
    private GCHandle pinned;

    public DesktopFont(string name, Func<OpenTypeFace?> load)
    {
        Name = name;
        face = new Lazy<OpenTypeFace?>(() =>
        {
            var loaded = load();
            if (loaded != null)
            {
                pinned = GCHandle.Alloc(loaded.Data, GCHandleType.Pinned);
            }
            return loaded;
        });
    }

    public string Name { get; }

    /// <summary>The face, or null when it could not be loaded (which was logged as an error).</summary>
    public OpenTypeFace? Face => face.Value;

    /// <summary>Reads the face on a worker thread, so that it is ready when the first text needs it.</summary>
    public Task PreloadAsync() => Task.Run(() => face.Value);

    public GlyphAtlas Atlas { get; } = new();

    /// <summary>The raylib pixel height (ascender to descender) that draws an em of <paramref name="emPixels"/>.</summary>
    public int PixelHeightFor(float emPixels, OpenTypeFace loadedFace) =>
        Math.Clamp((int)MathF.Round(emPixels * loadedFace.PixelHeightPerEm), 1, MaxPixelHeight);

    /// <summary>Rasterises the glyphs of <paramref name="text"/> that are not in the atlas yet at <paramref name="pixelHeight"/>.</summary>
    public void Prepare(string text, int pixelHeight)
    {
        if (Face is not { } loadedFace)
        {
            return;
        }
        wanted.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var codePoint = rune.Value;
            if (codePoint > ' ' && !glyphs.ContainsKey((codePoint, pixelHeight)) && !wanted.Contains(codePoint))
            {
                wanted.Add(codePoint);
                if (!loadedFace.HasGlyph(codePoint) && reportedMissing.Add(codePoint))
                {
                    Log.Warning($"The font \"{Name}\" has no glyph for U+{codePoint:X4}.");
                }
            }
        }
        if (wanted.Count > 0)
        {
            Rasterise(loadedFace, pixelHeight);
        }
    }

    /// <summary>The glyph of a code point prepared at that height; false for spaces and what has no pixels.</summary>
    public bool TryGetGlyph(int codePoint, int pixelHeight, out RasterGlyph glyph) =>
        glyphs.TryGetValue((codePoint, pixelHeight), out glyph) && glyph.Source.Width > 0;

    public void Dispose()
    {
        Atlas.Dispose();
        if (pinned.IsAllocated)
        {
            pinned.Free();
        }
    }

    private void Rasterise(OpenTypeFace loadedFace, int pixelHeight)
    {
        var watch = Stopwatch.StartNew();
        var codePoints = CollectionsMarshal.AsSpan(wanted);
        GlyphInfo* rasterised;
        fixed (int* points = codePoints)
        {
            rasterised = Raylib.LoadFontData((byte*)pinned.AddrOfPinnedObject(), loadedFace.Data.Length, pixelHeight, points, codePoints.Length, FontType.Default);
        }
        if (rasterised == null)
        {
            Log.Error($"The font \"{Name}\" could not rasterise {codePoints.Length} glyphs at {pixelHeight} px.");
            foreach (var codePoint in codePoints)
            {
                glyphs[(codePoint, pixelHeight)] = default;
            }
            return;
        }
        try
        {
            for (var i = 0; i < codePoints.Length; i++)
            {
                var info = rasterised[i];
                var image = info.Image;
                var placed = default(Rectangle);
                if (image.Data != null && image.Width > 0 && image.Height > 0 && !Atlas.TryAdd((byte*)image.Data, image.Width, image.Height, out placed))
                {
                    // Full at its largest: start over; the glyphs of this frame's later texts come back on demand.
                    Log.Warning($"The glyph atlas of \"{Name}\" is full: it starts over.");
                    Atlas.Clear();
                    glyphs.Clear();
                    Atlas.TryAdd((byte*)image.Data, image.Width, image.Height, out placed);
                }
                glyphs[(codePoints[i], pixelHeight)] = new RasterGlyph(placed, info.OffsetX, info.OffsetY);
            }
        }
        finally
        {
            Raylib.UnloadFontData(rasterised, codePoints.Length);
        }
        if (watch.Elapsed.TotalMilliseconds > 20)
        {
            Log.Info($"The font \"{Name}\" rasterised {codePoints.Length} glyphs at {pixelHeight} px in {watch.Elapsed.TotalMilliseconds:0} ms.");
        }
    }
}
