/*
 * Supplies fully opaque marker colours for the debug drawings of the corner search, where each
 * tells a kind of mark apart: scanned pixels, for example, are green when dark and cyan when
 * light.
 */
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture;

/// <summary>The opaque named colours the rectifier's drawings use.</summary>
internal static class DebugColors
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 Yellow = new(255, 255, 0, 255);
    public static readonly Color32 Cyan = new(0, 255, 255, 255);
    public static readonly Color32 Magenta = new(255, 0, 255, 255);
    public static readonly Color32 Grey = new(128, 128, 128, 255);
}
