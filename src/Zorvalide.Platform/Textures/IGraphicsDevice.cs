namespace Zorvalide.Platform.Textures;

/// <summary>Where textures go to be drawn. The headless backend keeps nothing.</summary>
public interface IGraphicsDevice
{
    bool SupportsTextureFormat(TextureFormat format);

    void Upload(Texture2D texture);

    void Release(Texture2D texture);
}
