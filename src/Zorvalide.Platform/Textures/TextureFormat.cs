/*
 * Tags a Texture2D, whose CPU pixels are Color32 whichever value it carries.
 */
namespace Zorvalide.Platform.Textures;

public enum TextureFormat
{
    RGBA32,
    ETC2_RGBA8,
    DXT5,
}
