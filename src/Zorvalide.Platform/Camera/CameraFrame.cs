/*
 * Holds a picture whose size and pixel count are checked once, on construction; the get-only
 * properties then keep them in step.
 */
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Camera;

/// <summary>One picture of a camera: RGBA32 pixels, row 0 at the bottom.</summary>
public sealed record CameraFrame
{
    public CameraFrame(int width, int height, Color32[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // An overflowing product throws here instead of wrapping round to a length that might
        // match.
        if (pixels.Length != checked(width * height))
        {
            throw new ArgumentException($"A {width}×{height} frame needs {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        }
        Width = width;
        Height = height;
        // Keeps the caller's array, not a copy, so later writes to it change this frame.
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Color32[] Pixels { get; }
}
