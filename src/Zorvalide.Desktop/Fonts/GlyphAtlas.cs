using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;

namespace Zorvalide.Desktop.Fonts;

/// <summary>
/// A texture of rasterised glyphs in rows, white with their coverage as alpha. It grows by doubling up
/// to <see cref="MaxSize"/>; once full at that size its owner starts it over.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private byte[] pixels;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private bool dirty;
    private GpuTexture texture;

    public GlyphAtlas(int size = 512)
    {
        Size = size;
        pixels = new byte[size * size * 2];
    }

    public int Size { get; private set; }

    /// <summary>Counts the changes of the texture's pixels.</summary>
    public long Version { get; private set; }

    /// <summary>The atlas on the GPU, uploaded again first when glyphs were added.</summary>
    public GpuTexture Texture
    {
        get
        {
            if (texture.Id == 0 || texture.Width != Size)
            {
                if (texture.Id != 0)
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib.UnloadTexture(texture);
                }
                fixed (byte* data = pixels)
                {
                    texture = Raylib.LoadTextureFromImage(new Image
                    {
                        Data = data,
                        Width = Size,
                        Height = Size,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedGrayAlpha,
                    });
                }
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                dirty = false;
                Version++;
            }
            else if (dirty)
            {
                // Quads already batched with the old pixels are drawn before the texture changes under them.
                Rlgl.DrawRenderBatchActive();
                fixed (byte* data = pixels)
                {
                    Raylib.UpdateTexture(texture, data);
                }
                dirty = false;
                Version++;
            }
            return texture;
        }
    }

    /// <summary>Copies a grayscale coverage bitmap in; false when the atlas has no room left even at its largest.</summary>
    public bool TryAdd(byte* coverage, int width, int height, out Rectangle placed)
    {
        placed = default;
        if (width + 2 * Padding > MaxSize || height + 2 * Padding > MaxSize)
        {
            return false;
        }
        int x, y;
        while (!TryPlace(width + 2 * Padding, height + 2 * Padding, out x, out y))
        {
            if (Size >= MaxSize)
            {
                return false;
            }
            Grow();
        }
        var left = x + Padding;
        var top = y + Padding;
        for (var row = 0; row < height; row++)
        {
            var target = ((top + row) * Size + left) * 2;
            for (var column = 0; column < width; column++)
            {
                pixels[target + column * 2] = 255;
                pixels[target + column * 2 + 1] = coverage[row * width + column];
            }
        }
        placed = new Rectangle(left, top, width, height);
        dirty = true;
        return true;
    }

    /// <summary>Empties the atlas (its glyphs must be forgotten by the caller).</summary>
    public void Clear()
    {
        Array.Clear(pixels);
        shelfX = shelfY = shelfHeight = 0;
        dirty = true;
    }

    public void Dispose()
    {
        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }
    }

    private bool TryPlace(int width, int height, out int x, out int y)
    {
        if (shelfX + width > Size)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + height > Size)
        {
            x = y = 0;
            return false;
        }
        x = shelfX;
        y = shelfY;
        shelfX += width;
        shelfHeight = Math.Max(shelfHeight, height);
        return true;
    }

    private void Grow()
    {
        var size = Size * 2;
        var grown = new byte[size * size * 2];
        for (var row = 0; row < Size; row++)
        {
            Array.Copy(pixels, row * Size * 2, grown, row * size * 2, Size * 2);
        }
        pixels = grown;
        // The old rows keep their places; new glyphs go below them, on the full width.
        shelfY += shelfHeight;
        shelfX = 0;
        shelfHeight = 0;
        Size = size;
        dirty = true;
    }
}
