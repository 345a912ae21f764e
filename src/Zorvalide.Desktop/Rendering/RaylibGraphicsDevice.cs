using System.Numerics;
using Raylib_cs;
using Zorvalide.Platform.Textures;
using GpuTexture = Raylib_cs.Texture2D;
using Texture2D = Zorvalide.Platform.Textures.Texture2D;

namespace Zorvalide.Desktop.Rendering;

/// <summary>
/// The window's GPU: RGBA32 textures, drawn with bilinear filtering. A texture drawn much smaller than it is (a
/// cover, a page's thumbnail) gets mipmaps and trilinear filtering when first drawn so, that its thin lines keep;
/// a texture filled again and again (a camera's preview) does not, so that no frame waits for them to be rebuilt.
/// Where making them would first compile the code for the texture's kind of size, they are made on an idle frame
/// (<see cref="WarmUpStep"/>) and the texture is drawn bilinear until then.
/// </summary>
internal sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private readonly Dictionary<Texture2D, GpuTexture> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, int> refills = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Texture2D> mipmapped = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(int Width, int Height)> mipmapWarmUps = new([(4, 4), (4, 3), (3, 4), (3, 3)]);
    private readonly HashSet<(bool, bool)> mipmapKindsCompiled = [];
    private readonly Queue<Texture2D> mipmapsWaiting = new();

    public int UploadedCount => uploaded.Count;

    /// <summary>Counts the uploads and releases, so that a drawn picture is known to be out of date.</summary>
    public long Version { get; private set; }

    public bool SupportsTextureFormat(TextureFormat format) => format == TextureFormat.RGBA32;

    public void Upload(Texture2D texture)
    {
        Version++;
        if (!SupportsTextureFormat(texture.Format))
        {
            throw new NotSupportedException($"The window's GPU takes RGBA32 textures, not {texture.Format}.");
        }
        // The texture's rows go up from row 0 at the bottom, as the GPU's texture coordinates do.
        fixed (Color32* pixels = texture.Pixels)
        {
            if (uploaded.TryGetValue(texture, out var existing) && existing.Width == texture.Width && existing.Height == texture.Height)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.UpdateTexture(existing, pixels);
                var count = refills[texture] = refills.GetValueOrDefault(texture) + 1;
                if (mipmapped.Contains(texture))
                {
                    if (count == 1)
                    {
                        Raylib.GenTextureMipmaps(ref existing);
                        uploaded[texture] = existing;
                    }
                    else
                    {
                        Raylib.SetTextureFilter(existing, TextureFilter.Bilinear);
                        mipmapped.Remove(texture);
                    }
                }
                return;
            }
            Release(texture);
            var created = Raylib.LoadTextureFromImage(new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
            if (created.Id == 0)
            {
                throw new InvalidOperationException($"The GPU did not take a {texture.Width}×{texture.Height} texture.");
            }
            Raylib.SetTextureFilter(created, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(created, TextureWrap.Clamp);
            uploaded[texture] = created;
        }
    }

    /// <summary>Tells that <paramref name="texture"/> is drawn much smaller than it is: it gets its mipmaps, unless it is refilled again and again.</summary>
    public void DrawnSmaller(Texture2D texture)
    {
        if (mipmapped.Contains(texture) || refills.GetValueOrDefault(texture) > 1 || !uploaded.ContainsKey(texture))
        {
            return;
        }
        if (!mipmapKindsCompiled.Contains(SizeKind(texture.Width, texture.Height)))
        {
            if (!mipmapsWaiting.Contains(texture))
            {
                mipmapsWaiting.Enqueue(texture);
            }
            return;
        }
        MakeMipmaps(texture);
    }

    /// <summary>llvmpipe compiles the code that makes a texture's mipmaps anew for each kind of size, either side a power
    /// of two or not (80 to 110 ms each, which would stall the frame that first shows a cover drawn small): this makes the
    /// mipmaps of the textures waiting for them, compiling one kind at most, else those of a small texture of the next
    /// kind not met yet. False when nothing was left.</summary>
    public bool WarmUpStep()
    {
        var compiled = false;
        var made = false;
        for (var waiting = mipmapsWaiting.Count; waiting > 0; waiting--)
        {
            var texture = mipmapsWaiting.Dequeue();
            // Released or refilled again and again meanwhile: it no longer wants them.
            if (!uploaded.ContainsKey(texture) || mipmapped.Contains(texture) || refills.GetValueOrDefault(texture) > 1)
            {
                continue;
            }
            if (!mipmapKindsCompiled.Contains(SizeKind(texture.Width, texture.Height)))
            {
                if (compiled)
                {
                    mipmapsWaiting.Enqueue(texture);
                    continue;
                }
                compiled = true;
            }
            MakeMipmaps(texture);
            made = true;
        }
        if (made)
        {
            return true;
        }
        while (mipmapWarmUps.TryDequeue(out var size))
        {
            if (mipmapKindsCompiled.Add(SizeKind(size.Width, size.Height)))
            {
                var image = Raylib.GenImageColor(size.Width, size.Height, Color.White);
                var sample = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.GenTextureMipmaps(ref sample);
                Raylib.UnloadTexture(sample);
                return true;
            }
        }
        return false;
    }

    private static (bool, bool) SizeKind(int width, int height) => (BitOperations.IsPow2(width), BitOperations.IsPow2(height));

    private void MakeMipmaps(Texture2D texture)
    {
        var gpu = uploaded[texture];
        Version++;
        Rlgl.DrawRenderBatchActive();
        Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        uploaded[texture] = gpu;
        mipmapped.Add(texture);
        mipmapKindsCompiled.Add(SizeKind(texture.Width, texture.Height));
    }

    public void Release(Texture2D texture)
    {
        refills.Remove(texture);
        mipmapped.Remove(texture);
        if (uploaded.Remove(texture, out var existing))
        {
            Version++;
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(existing);
        }
    }

    /// <summary>The GPU copy of <paramref name="texture"/>, uploaded now when it never was and its pixels are at hand.</summary>
    public bool TryGet(Texture2D texture, out GpuTexture gpu)
    {
        if (uploaded.TryGetValue(texture, out gpu))
        {
            return true;
        }
        if (!texture.IsReadable || !SupportsTextureFormat(texture.Format))
        {
            return false;
        }
        Upload(texture);
        return uploaded.TryGetValue(texture, out gpu);
    }

    public void Dispose()
    {
        foreach (var texture in uploaded.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        uploaded.Clear();
        refills.Clear();
        mipmapped.Clear();
    }
}
