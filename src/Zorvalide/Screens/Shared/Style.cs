using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The app's one look: a warm, bright palette, rounded shapes and a large type scale in reference-canvas units (1920×1200).</summary>
public static class Style
{
    public static readonly Color Cream = Hex(0xFFF4E0);
    public static readonly Color Paper = Hex(0xFFFFFF);
    public static readonly Color Ink = Hex(0x2D3047);
    public static readonly Color SoftInk = Hex(0x5C607A);
    public static readonly Color Coral = Hex(0xFF7A59);
    public static readonly Color Sun = Hex(0xFFC83D);
    public static readonly Color Mint = Hex(0x2EC4B6);
    public static readonly Color Sky = Hex(0x4D9DE0);
    public static readonly Color Grape = Hex(0x8E7DFF);
    public static readonly Color Leaf = Hex(0x7BC950);
    public static readonly Color Veil = Hex(0x2D3047).WithAlpha(0.45f);
    public static readonly Color Shadow = Hex(0x2D3047).WithAlpha(0.14f);

    /// <summary>Tile and accent colours, taken in turn.</summary>
    public static readonly IReadOnlyList<Color> Accents = [Coral, Mint, Sun, Grape, Sky, Leaf];

    public const float DisplaySize = 104;
    public const float TitleSize = 72;
    public const float HeadingSize = 56;
    public const float BodySize = 40;
    public const float CaptionSize = 32;

    public const float ButtonHeight = 128;
    public const float RoundButtonSize = 128;
    public const float CornerRadius = 40;
    public const float Margin = 48;
    public const float ShadowDrop = 10;

    private static readonly Dictionary<(int Width, int Height, int Radius), Sprite> RoundedSprites = [];
    private static readonly Lock RoundedLock = new();

    /// <summary>The state tints of buttons: a little lighter under the pointer, darker when pressed, faded when disabled.</summary>
    public static ColorBlock ButtonColors => new(Color.White, new Color(1.06f, 1.06f, 1.06f), new Color(0.82f, 0.82f, 0.82f), new Color(0.8f, 0.8f, 0.8f, 0.45f));

    /// <summary>A white rounded rectangle of that size in canvas units, to tint with an image colour; made once per size.</summary>
    public static Sprite Rounded(float width, float height, float radius = CornerRadius)
    {
        (int Width, int Height, int Radius) key = ((int)MathF.Round(width), (int)MathF.Round(height), (int)MathF.Round(Math.Min(radius, Math.Min(width, height) / 2)));
        lock (RoundedLock)
        {
            if (!RoundedSprites.TryGetValue(key, out var sprite))
            {
                sprite = Sprite.Create(RoundedTexture(Math.Max(1, key.Width), Math.Max(1, key.Height), key.Radius), "rounded");
                RoundedSprites[key] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>Opaque white inside, anti-aliased at the rounded corners; only the corner squares need a distance.</summary>
    private static Texture2D RoundedTexture(int width, int height, int radius)
    {
        var texture = new Texture2D(width, height);
        var pixels = texture.Pixels;
        pixels.Fill(new Color32(255, 255, 255, 255));
        for (var y = 0; y < Math.Min(radius, height); y++)
        {
            for (var x = 0; x < Math.Min(radius, width); x++)
            {
                var dx = radius - (x + 0.5f);
                var dy = radius - (y + 0.5f);
                var coverage = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                var corner = new Color32(255, 255, 255, (byte)MathF.Round(coverage * 255));
                pixels[x + width * y] = corner;
                pixels[width - 1 - x + width * y] = corner;
                pixels[x + width * (height - 1 - y)] = corner;
                pixels[width - 1 - x + width * (height - 1 - y)] = corner;
            }
        }
        return texture;
    }

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
