using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Headless;

/// <summary>A graphics device without a GPU: it accepts RGBA32 textures and keeps nothing.</summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    public bool SupportsTextureFormat(TextureFormat format) => format == TextureFormat.RGBA32;

    public void Upload(Texture2D texture)
    {
        if (!SupportsTextureFormat(texture.Format))
        {
            throw new NotSupportedException($"The headless device cannot hold {texture.Format} textures.");
        }
    }

    public void Release(Texture2D texture)
    {
    }
}
