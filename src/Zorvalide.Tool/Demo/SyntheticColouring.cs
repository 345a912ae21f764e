using SkiaSharp;

namespace Zorvalide.Tool.Demo;

/// <summary>
/// Colours a page as a child might: every closed white region of the line art filled with its own crayon
/// colour, with a grain of strokes, the largest (the paper around the drawings) in pale sky blue. The lines
/// and the transparent margin stay as they are. The same page always gets the same colours.
/// </summary>
internal static class SyntheticColouring
{
    private static readonly SKColor[] Crayons =
    [
        new(235, 64, 52), new(255, 160, 30), new(250, 215, 40), new(90, 190, 70), new(40, 160, 220),
        new(150, 90, 200), new(240, 110, 170), new(140, 90, 50), new(30, 180, 160), new(200, 230, 80),
        new(255, 120, 90), new(70, 110, 210),
    ];

    private static readonly SKColor Paper = new(190, 225, 250);

    /// <summary>Colours the RGBA pixels of <paramref name="bitmap"/> in place.</summary>
    public static void Paint(SKBitmap bitmap)
    {
        var width = bitmap.Width;
        var height = bitmap.Height;
        var pixels = bitmap.GetPixelSpan();
        var region = new int[width * height];
        var sizes = new List<int> { 0 };
        var stack = new Stack<int>();
        bool Fillable(ReadOnlySpan<byte> p, int i) => p[4 * i + 3] > 0 && p[4 * i] > 150 && p[4 * i + 1] > 150 && p[4 * i + 2] > 150;
        for (var start = 0; start < region.Length; start++)
        {
            if (region[start] != 0 || !Fillable(pixels, start))
            {
                continue;
            }
            var label = sizes.Count;
            var size = 0;
            region[start] = label;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var i = stack.Pop();
                size++;
                var x = i % width;
                foreach (var next in (ReadOnlySpan<int>)[x > 0 ? i - 1 : -1, x < width - 1 ? i + 1 : -1, i - width, i + width])
                {
                    if (next >= 0 && next < region.Length && region[next] == 0 && Fillable(pixels, next))
                    {
                        region[next] = label;
                        stack.Push(next);
                    }
                }
            }
            sizes.Add(size);
        }
        var largest = sizes.IndexOf(sizes.Max());
        var minimum = width * height / 20000;
        for (var i = 0; i < region.Length; i++)
        {
            var label = region[i];
            if (label == 0 || sizes[label] < minimum)
            {
                continue;
            }
            var colour = label == largest ? Paper : Crayons[(label * 7) % Crayons.Length];
            var grain = Grain(i % width, i / width);
            pixels[4 * i] = Shade(colour.Red, grain);
            pixels[4 * i + 1] = Shade(colour.Green, grain);
            pixels[4 * i + 2] = Shade(colour.Blue, grain);
        }
    }

    /// <summary>Crayon strokes: a slanted streak pattern with some noise, from 0.82 to 1.</summary>
    private static float Grain(int x, int y)
    {
        var streak = MathF.Sin((x + 2.3f * y) * 0.35f) * 0.5f + 0.5f;
        var hash = (uint)(x * 73856093 ^ y * 19349663);
        hash ^= hash >> 13;
        hash *= 0x5bd1e995;
        var noise = (hash >> 24) / 255f;
        return 0.82f + 0.12f * streak + 0.06f * noise;
    }

    private static byte Shade(byte channel, float grain) => (byte)Math.Clamp(channel * grain + 255 * (1 - grain) * 0.35f, 0, 255);
}
