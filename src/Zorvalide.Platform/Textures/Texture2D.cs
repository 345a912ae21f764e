namespace Zorvalide.Platform.Textures;

/// <summary>An RGBA32 pixel grid, row 0 at the bottom: pixel (x, y) is at index x + width·y.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false) =>
        throw new NotImplementedException();

    public int Width => throw new NotImplementedException();

    public int Height => throw new NotImplementedException();

    public TextureFormat Format => throw new NotImplementedException();

    /// <summary>False once the CPU copy was dropped by <see cref="Apply"/>.</summary>
    public bool IsReadable => throw new NotImplementedException();

    /// <summary>The pixels in place; throws when the texture is not readable.</summary>
    public Span<Color32> Pixels => throw new NotImplementedException();

    public Color32 GetPixel(int x, int y) => throw new NotImplementedException();

    public void SetPixel(int x, int y, Color32 color) => throw new NotImplementedException();

    /// <summary>Decodes PNG or JPEG bytes (by content) into this texture, which takes the image's size.</summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded) => throw new NotImplementedException();

    public byte[] EncodeToPng() => throw new NotImplementedException();

    /// <summary>Uploads the pixels to the graphics device; <paramref name="makeNoLongerReadable"/> drops the CPU copy.</summary>
    public void Apply(bool makeNoLongerReadable = false) => throw new NotImplementedException();
}
