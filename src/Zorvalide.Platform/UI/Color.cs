/*
 * Holds a colour as plain floats that the arithmetic leaves unclamped, so a product or an
 * out-of-range channel keeps its value until ToColor32 limits it to bytes.
 */
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.UI;

/// <summary>A colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1)
{
    public static Color White => new(1, 1, 1);

    public static Color Black => new(0, 0, 0);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color FromColor32(Color32 color) => new(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);

    public Color32 ToColor32() => new(Byte(R), Byte(G), Byte(B), Byte(A));

    /// <summary>
    /// Clamping comes before the cast so that it cannot overflow a byte: 1.2 gives 255, and 0.5
    /// gives 127.5, which rounds to 128.
    /// </summary>
    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0, 1) * 255);
}
