namespace Zorvalide.Platform.Textures;

/// <summary>Where textures go to be drawn. The headless backend keeps nothing.</summary>
public interface IGraphicsDevice
{
    bool SupportsTextureFormat(TextureFormat format);

    /// <summary>Whether the device runs GPU compute kernels; no backend of this engine does.</summary>
    bool SupportsComputeKernels => false;

    void Upload(Texture2D texture);

    void Release(Texture2D texture);
}
