/*
 * Writes a book's backdrop images and material descriptions into two folders under the given
 * assets path, choosing the set by the book's path and adding the gold material to both sets.
 */
using SkiaSharp;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Tool.Demo;

/// <summary>A book's fixed textures (static_texture/) and ready materials (static_material/).</summary>
internal static class StaticContent
{
    public static void Write(DemoBook book, string assets)
    {
        var textures = Path.Combine(assets, "static_texture");
        var materials = Path.Combine(assets, "static_material");
        // The folders must exist before the writes below, which don't create them; an existing
        // folder is left as it is.
        Directory.CreateDirectory(textures);
        Directory.CreateDirectory(materials);
        // The match is exact and case-sensitive, so any path other than "ocean" gets sky, night
        // and grass.
        if (book.Path != "ocean")
        {
            File.WriteAllBytes(Path.Combine(textures, "sky.png"), Artwork.Backdrop(new SKColor(120, 190, 245), new SKColor(235, 245, 255), SKColors.White.WithAlpha(170), 1));
            File.WriteAllBytes(Path.Combine(textures, "night.png"), Artwork.Backdrop(new SKColor(10, 16, 60), new SKColor(40, 50, 110), new SKColor(250, 240, 200, 150), 2));
            Material(materials, "grass", BuiltInScene3D.StandardOpaque, new Color32(110, 190, 80, 255));
        }
        else
        {
            File.WriteAllBytes(Path.Combine(textures, "sea.png"), Artwork.Backdrop(new SKColor(20, 110, 180), new SKColor(10, 40, 90), new SKColor(160, 220, 255, 120), 3));
            Material(materials, "sand", BuiltInScene3D.StandardOpaque, new Color32(230, 205, 150, 255));
        }
        Material(materials, "gold", BuiltInScene3D.StandardOpaque, new Color32(235, 185, 35, 255));
    }

    /// <summary>
    /// Only the colour is set on top of the given shader; a file of the same name is overwritten.
    /// </summary>
    private static void Material(string folder, string name, Shader shader, Color32 colour) =>
        File.WriteAllText(Path.Combine(folder, name + ".mat"), MaterialDescription.Write(new Material(shader) { Color = colour }));
}
