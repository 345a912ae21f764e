/*
 * Holds one pixel as four consecutive bytes, ordered R, G, B, A.
 */
using System.Runtime.InteropServices;

namespace Zorvalide.Platform.Textures;

[StructLayout(LayoutKind.Sequential)]
public record struct Color32(byte R, byte G, byte B, byte A);
