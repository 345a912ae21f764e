using System.Buffers.Binary;
using SkiaSharp;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Tests.Camera;

/// <summary>
/// Small photos of a grid of coloured blocks, written as real PNG and JPEG files, and a reader that names the
/// block colours back as letters, top row first: "RGB/YCM" is red, green, blue over yellow, cyan, magenta.
/// </summary>
internal static class Photos
{
    private static readonly Dictionary<char, SKColor> Colours = new()
    {
        ['R'] = new SKColor(230, 20, 20), ['G'] = new SKColor(20, 200, 20), ['B'] = new SKColor(20, 20, 230),
        ['Y'] = new SKColor(240, 230, 20), ['C'] = new SKColor(20, 220, 230), ['M'] = new SKColor(220, 20, 220),
        ['K'] = new SKColor(0, 0, 0), ['W'] = new SKColor(255, 255, 255),
    };

    public static byte[] Encode(string grid, SKEncodedImageFormat format, int block = 16)
    {
        var rows = grid.Split('/');
        using var bitmap = new SKBitmap(rows[0].Length * block, rows.Length * block);
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                bitmap.SetPixel(x, y, Colours[rows[y / block][x / block]]);
            }
        }
        using var data = bitmap.Encode(format, 100);
        return data.ToArray();
    }

    /// <summary>The JPEG with an EXIF block noting <paramref name="orientation"/> right after its start marker.</summary>
    public static byte[] WithOrientation(byte[] jpeg, int orientation, bool bigEndian = false) =>
        WithApp1(jpeg, [.. "Exif\0\0"u8, .. Tiff(orientation, bigEndian)]);

    /// <summary>The JPEG with an APP1 segment of the given payload; <paramref name="declaredLength"/> overrides its length field.</summary>
    public static byte[] WithApp1(byte[] jpeg, byte[] payload, int? declaredLength = null)
    {
        var length = declaredLength ?? payload.Length + 2;
        return [jpeg[0], jpeg[1], 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. payload, .. jpeg.AsSpan(2)];
    }

    public static byte[] Tiff(int orientation, bool bigEndian = false, ushort type = 3, uint offset = 8, ushort entries = 1)
    {
        var tiff = new byte[8 + 2 + 12 + 4];
        tiff[0] = tiff[1] = (byte)(bigEndian ? 'M' : 'I');
        Write16(tiff.AsSpan(2), 42, bigEndian);
        Write32(tiff.AsSpan(4), offset, bigEndian);
        Write16(tiff.AsSpan(8), entries, bigEndian);
        Write16(tiff.AsSpan(10), 0x0112, bigEndian);
        Write16(tiff.AsSpan(12), type, bigEndian);
        Write32(tiff.AsSpan(14), 1, bigEndian);
        Write16(tiff.AsSpan(18), (ushort)orientation, bigEndian);
        return tiff;
    }

    /// <summary>The letters of the blocks' colours, top row first; '?' for a colour that is none of them.</summary>
    public static string Read(ReadOnlySpan<Color32> pixels, int width, int height, int columns, int rows)
    {
        var text = new System.Text.StringBuilder();
        for (var row = 0; row < rows; row++)
        {
            if (row > 0)
            {
                text.Append('/');
            }
            for (var column = 0; column < columns; column++)
            {
                var x = (2 * column + 1) * width / (2 * columns);
                var yDown = (2 * row + 1) * height / (2 * rows);
                // Row 0 of the pixels is the bottom of the picture.
                text.Append(Name(pixels[x + width * (height - 1 - yDown)]));
            }
        }
        return text.ToString();
    }

    public static string Read(Texture2D texture, int columns, int rows) => Read(texture.Pixels, texture.Width, texture.Height, columns, rows);

    private static char Name(Color32 pixel)
    {
        foreach (var (name, colour) in Colours)
        {
            if (Math.Abs(pixel.R - colour.Red) + Math.Abs(pixel.G - colour.Green) + Math.Abs(pixel.B - colour.Blue) < 60)
            {
                return name;
            }
        }
        return '?';
    }

    private static void Write16(Span<byte> target, ushort value, bool bigEndian)
    {
        if (bigEndian)
        {
            BinaryPrimitives.WriteUInt16BigEndian(target, value);
        }
        else
        {
            BinaryPrimitives.WriteUInt16LittleEndian(target, value);
        }
    }

    private static void Write32(Span<byte> target, uint value, bool bigEndian)
    {
        if (bigEndian)
        {
            BinaryPrimitives.WriteUInt32BigEndian(target, value);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(target, value);
        }
    }
}
