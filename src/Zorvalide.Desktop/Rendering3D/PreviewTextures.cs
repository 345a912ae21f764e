/*
 * Looks a texture up in a weakly keyed table and on a miss uploads its pixels through raylib, so
 * Get and Dispose both need the window's graphics context alive.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using Zorvalide.Platform.Textures;
using GpuTexture = Raylib_cs.Texture2D;
using Texture2D = Zorvalide.Platform.Textures.Texture2D;

namespace Zorvalide.Desktop.Rendering3D;

/// <summary>GPU copies of readable textures, made on first use and kept while the texture lives.</summary>
internal sealed unsafe class PreviewTextures : IDisposable
{
    private readonly ConditionalWeakTable<Texture2D, Holder> uploaded = [];

    public GpuTexture? Get(Texture2D texture)
    {
        if (uploaded.TryGetValue(texture, out var known))
        {
            return known.Gpu;
        }
        // Reached only on a miss, and the null is not remembered, so a texture that becomes
        // readable later is uploaded then.
        if (!texture.IsReadable)
        {
            return null;
        }
        // Pinned so the garbage collector cannot move the pixels while raylib reads them during
        // the upload.
        fixed (Color32* pixels = texture.Pixels)
        {
            var gpu = Raylib.LoadTextureFromImage(new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            uploaded.Add(texture, new Holder(gpu));
            return gpu;
        }
    }

    public void Dispose()
    {
        foreach (var (_, holder) in uploaded)
        {
            Raylib.UnloadTexture(holder.Gpu);
        }
        uploaded.Clear();
    }

    /// <summary>
    /// Wraps raylib's struct in a class, since ConditionalWeakTable takes only reference types as
    /// values.
    /// </summary>
    private sealed record Holder(GpuTexture Gpu);
}
