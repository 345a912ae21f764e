using SkiaSharp;

namespace Zorvalide.Platform.Textures;

/// <summary>What an encoded image's header says, read without decoding its pixels.</summary>
public static class ImageHeader
{
    /// <summary>The size a PNG or JPEG declares; false when the bytes are no image the decoder knows.</summary>
    public static unsafe bool TryReadSize(ReadOnlySpan<byte> encoded, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (encoded.IsEmpty)
        {
            return false;
        }
        fixed (byte* bytes = encoded)
        {
            using var data = SKData.Create((IntPtr)bytes, encoded.Length);
            using var codec = SKCodec.Create(data);
            if (codec == null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
            {
                return false;
            }
            width = codec.Info.Width;
            height = codec.Info.Height;
            return true;
        }
    }
}
