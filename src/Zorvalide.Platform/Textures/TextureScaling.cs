using SkiaSharp;

namespace Zorvalide.Platform.Textures;

/// <summary>Image operations that make a texture of another size.</summary>
public static class TextureScaling
{
    /// <summary>A new readable texture of the given size holding <paramref name="source"/> resampled with a bilinear filter.</summary>
    public static unsafe Texture2D Bilinear(Texture2D source, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var result = new Texture2D(width, height, source.Format);
        // Rows bottom-up on both sides: scaling commutes with the vertical flip, so nothing is turned.
        fixed (Color32* from = source.Pixels)
        fixed (Color32* to = result.Pixels)
        {
            using var input = new SKPixmap(new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)from);
            using var output = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)to);
            if (!input.ScalePixels(output, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)))
            {
                throw new InvalidOperationException($"The {source.Width}×{source.Height} picture could not be scaled to {width}×{height}.");
            }
        }
        return result;
    }
}
