using SkiaSharp;

namespace Zorvalide.Platform.Textures;

/// <summary>An RGBA32 pixel grid, row 0 at the bottom: pixel (x, y) is at index x + width·y.</summary>
public sealed class Texture2D
{
    /// <summary>Most pixels an image may declare for <see cref="LoadImage"/> (a 50 MP photo).</summary>
    public const int MaxImagePixels = 50_000_000;

    /// <summary>Longest side an image may declare for <see cref="LoadImage"/>.</summary>
    public const int MaxImageSide = 16384;

    private Color32[]? pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Format = format;
        pixels = new Color32[checked(width * height)];
    }

    /// <summary>A texture that takes <paramref name="pixels"/> (width·height of them, row 0 first) as its own, without a copy.</summary>
    public Texture2D(int width, int height, Color32[] pixels, TextureFormat format = TextureFormat.RGBA32)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != checked(width * height))
        {
            throw new ArgumentException($"A {width}×{height} texture needs {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        }
        Width = width;
        Height = height;
        Format = format;
        this.pixels = pixels;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; }

    /// <summary>False once the CPU copy was dropped by <see cref="Apply"/>.</summary>
    public bool IsReadable => pixels != null;

    /// <summary>The pixels in place; throws when the texture is not readable.</summary>
    public Span<Color32> Pixels => Readable();

    /// <summary>The pixel array itself, for code that keeps it beside the texture; throws when the texture is not readable.</summary>
    public Color32[] GetPixels32() => Readable();

    /// <summary>Replaces every pixel; <paramref name="colors"/> holds exactly width·height pixels.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        var target = Readable();
        if (colors.Length != target.Length)
        {
            throw new ArgumentException($"Expected {target.Length} pixels, got {colors.Length}.", nameof(colors));
        }
        colors.CopyTo(target);
    }

    public Color32 GetPixel(int x, int y) => Readable()[Index(x, y)];

    public void SetPixel(int x, int y, Color32 color) => Readable()[Index(x, y)] = color;

    /// <summary>Decodes PNG or JPEG bytes (by content) into this texture, which takes the image's size.</summary>
    /// <remarks>False, with the texture left as it was, for bytes that are no complete image and for an image whose
    /// header declares more than <see cref="MaxImagePixels"/> pixels or a side over <see cref="MaxImageSide"/>:
    /// the size is checked before anything is allocated for the pixels.</remarks>
    public bool LoadImage(ReadOnlySpan<byte> encoded) => LoadImage(encoded, 0);

    /// <summary>
    /// The same, except that a JPEG larger than needed is decoded smaller: at the smallest of the decoder's scales n/8
    /// (n from 1 to 7) whose longer side is still at least <paramref name="minimumLongerSide"/>. The decoder then
    /// works on fewer coefficients, far cheaper than a whole decode. Other images, a JPEG no scale fits, and 0 decode whole.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded, int minimumLongerSide)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(minimumLongerSide);
        Color32[]? decoded;
        int width, height;
        try
        {
            decoded = Decode(encoded, minimumLongerSide, out width, out height);
        }
        catch (OutOfMemoryException)
        {
            return false;
        }
        if (decoded == null)
        {
            return false;
        }
        Width = width;
        Height = height;
        pixels = decoded;
        return true;
    }

    public byte[] EncodeToPng() => PngWriter.Encode(Readable(), Width, Height);

    /// <summary>Uploads the pixels to the graphics device; <paramref name="makeNoLongerReadable"/> drops the CPU copy.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        Readable();
        var services = Engine.Services;
        if (services.Scene is { } scene)
        {
            scene.CheckFrameThread();
        }
        (services.Graphics ?? Engine.Graphics).Upload(this);
        if (makeNoLongerReadable)
        {
            pixels = null;
        }
    }

    private Color32[] Readable() =>
        pixels ?? throw new InvalidOperationException("The texture is not readable: its pixels were released after the upload.");

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(null, $"Pixel ({x}, {y}) is outside the {Width}×{Height} texture.");
        }
        return x + Width * y;
    }

    private static unsafe Color32[]? Decode(ReadOnlySpan<byte> encoded, int minimumLongerSide, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (encoded.IsEmpty)
        {
            return null;
        }
        fixed (byte* bytes = encoded)
        {
            using var data = SKData.Create((IntPtr)bytes, encoded.Length);
            using var codec = SKCodec.Create(data);
            if (codec == null)
            {
                return null;
            }
            var (declaredWidth, declaredHeight) = (codec.Info.Width, codec.Info.Height);
            if (declaredWidth <= 0 || declaredHeight <= 0 || declaredWidth > MaxImageSide || declaredHeight > MaxImageSide
                || (long)declaredWidth * declaredHeight > MaxImagePixels)
            {
                return null;
            }
            var jpeg = codec.EncodedFormat == SKEncodedImageFormat.Jpeg;
            var (decodedWidth, decodedHeight) = jpeg && minimumLongerSide > 0 ? ScaledSize(codec, minimumLongerSide) : (declaredWidth, declaredHeight);
            var info = new SKImageInfo(decodedWidth, decodedHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = GC.AllocateUninitializedArray<Color32>(decodedWidth * decodedHeight);
            var bands = jpeg ? ParallelJpegDecoder.BandCount(encoded, decodedHeight) : 1;
            fixed (Color32* target = pixels)
            {
                var done = bands > 1
                    ? ParallelJpegDecoder.Decode(bytes, encoded.Length, info, target, bands)
                    : DecodeBottomUp(codec, info, target);
                if (!done)
                {
                    return null;
                }
            }
            width = decodedWidth;
            height = decodedHeight;
            return pixels;
        }
    }

    private static (int Width, int Height) ScaledSize(SKCodec codec, int minimumLongerSide)
    {
        for (var eighths = 1; eighths < 8; eighths++)
        {
            var size = codec.GetScaledDimensions(eighths / 8f);
            if (Math.Max(size.Width, size.Height) >= minimumLongerSide)
            {
                return (size.Width, size.Height);
            }
        }
        return (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>
    /// Decodes into <paramref name="target"/> with row 0 at the bottom: line by line into its final row where the
    /// codec gives lines top-down (JPEG, plain PNG), else the whole picture top-down, then its rows swapped in place.
    /// </summary>
    private static unsafe bool DecodeBottomUp(SKCodec codec, SKImageInfo info, Color32* target)
    {
        var width = info.Width;
        var height = info.Height;
        if (codec.ScanlineOrder == SKCodecScanlineOrder.TopDown && codec.StartScanlineDecode(info) == SKCodecResult.Success)
        {
            for (var y = 0; y < height; y++)
            {
                if (codec.GetScanlines((IntPtr)(target + (long)(height - 1 - y) * width), 1, width * 4) != 1)
                {
                    return false;
                }
            }
            return true;
        }
        if (codec.GetPixels(info, (IntPtr)target) != SKCodecResult.Success)
        {
            return false;
        }
        var rows = new Span<Color32>(target, width * height);
        var swap = new Color32[width];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var upper = rows.Slice(top * width, width);
            var lower = rows.Slice(bottom * width, width);
            upper.CopyTo(swap);
            lower.CopyTo(upper);
            swap.CopyTo(lower);
        }
        return true;
    }
}
