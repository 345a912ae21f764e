using System.Buffers.Binary;

namespace Zorvalide.Platform.Textures;

/// <summary>
/// The EXIF orientation of a JPEG photo (1 to 8: how the stored picture must be turned and flipped to stand
/// upright) and the turn itself. Phones store photos as the sensor saw them and only note the turn.
/// </summary>
public static class ExifOrientation
{
    public const int Upright = 1;

    private const ushort OrientationTag = 0x0112;
    private const ushort ShortType = 3;

    /// <summary>
    /// Decodes PNG or JPEG bytes into a texture standing upright; null when they are neither. A JPEG whose longer
    /// side is more than <paramref name="minimumLongerSide"/> may come smaller (<see cref="Texture2D.LoadImage(ReadOnlySpan{byte}, int)"/>).
    /// </summary>
    public static Texture2D? LoadPhoto(ReadOnlySpan<byte> encoded, int minimumLongerSide = 0)
    {
        var texture = new Texture2D(1, 1);
        return texture.LoadImage(encoded, minimumLongerSide) ? Apply(texture, Read(encoded)) : null;
    }

    /// <summary>
    /// The orientation noted in a JPEG's EXIF block; <see cref="Upright"/> for other images, for photos without
    /// the note and for malformed data. Reads only inside <paramref name="jpeg"/>, one pass over its headers.
    /// </summary>
    public static int Read(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8)
        {
            return Upright;
        }
        var position = 2;
        while (position + 4 <= jpeg.Length && jpeg[position] == 0xFF)
        {
            var marker = jpeg[position + 1];
            if (marker == 0xFF)
            {
                position++;
                continue;
            }
            // Start of scan or end of image: the headers are over.
            if (marker is 0xDA or 0xD9)
            {
                break;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(position + 2)..]);
            if (length < 2 || position + 2 + length > jpeg.Length)
            {
                break;
            }
            var segment = jpeg.Slice(position + 4, length - 2);
            if (marker == 0xE1 && segment.StartsWith("Exif\0\0"u8))
            {
                return FromTiff(segment[6..]);
            }
            position += 2 + length;
        }
        return Upright;
    }

    /// <summary>The texture turned upright by <paramref name="orientation"/>: the same texture when there is nothing to turn.</summary>
    public static Texture2D Apply(Texture2D texture, int orientation)
    {
        if (orientation is < 2 or > 8)
        {
            return texture;
        }
        var width = texture.Width;
        var height = texture.Height;
        var swaps = orientation >= 5;
        var turnedWidth = swaps ? height : width;
        var turnedHeight = swaps ? width : height;
        // Worked out in top-down rows, as EXIF counts them: output (x, y) takes stored (sx, sy); both textures keep
        // row 0 at the bottom. The source index is affine in the output's column and bottom-up row.
        int SourceIndex(int x, int y)
        {
            var (sx, sy) = orientation switch
            {
                2 => (width - 1 - x, y),
                3 => (width - 1 - x, height - 1 - y),
                4 => (x, height - 1 - y),
                5 => (y, x),
                6 => (y, height - 1 - x),
                7 => (width - 1 - y, height - 1 - x),
                _ => (width - 1 - y, x),
            };
            return sx + width * (height - 1 - sy);
        }
        var bottomRowStart = SourceIndex(0, turnedHeight - 1);
        var alongRow = SourceIndex(1, turnedHeight - 1) - bottomRowStart;
        var upRows = SourceIndex(0, turnedHeight - 2) - bottomRowStart;
        var source = texture.GetPixels32();
        var turned = GC.AllocateUninitializedArray<Color32>(source.Length);
        // Square tiles keep a quarter turn's reads and writes in the cache; bands of tiles run in parallel.
        const int Tile = 64;
        var bands = (turnedHeight + Tile - 1) / Tile;
        Parallel.For(0, bands, band =>
        {
            var rowEnd = Math.Min(turnedHeight, (band + 1) * Tile);
            for (var column = 0; column < turnedWidth; column += Tile)
            {
                var columnEnd = Math.Min(turnedWidth, column + Tile);
                for (var row = band * Tile; row < rowEnd; row++)
                {
                    var at = bottomRowStart + upRows * row + alongRow * column;
                    var line = turned.AsSpan(row * turnedWidth, turnedWidth);
                    for (var x = column; x < columnEnd; x++, at += alongRow)
                    {
                        line[x] = source[at];
                    }
                }
            }
        });
        return new Texture2D(turnedWidth, turnedHeight, turned, texture.Format);
    }

    private static int FromTiff(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8)
        {
            return Upright;
        }
        bool little;
        if (tiff[0] == 'I' && tiff[1] == 'I')
        {
            little = true;
        }
        else if (tiff[0] == 'M' && tiff[1] == 'M')
        {
            little = false;
        }
        else
        {
            return Upright;
        }
        if (U16(tiff[2..], little) != 42)
        {
            return Upright;
        }
        var directory = U32(tiff[4..], little);
        if (directory > (uint)tiff.Length - 2)
        {
            return Upright;
        }
        var entries = U16(tiff[(int)directory..], little);
        var first = (int)directory + 2;
        var count = Math.Min(entries, (tiff.Length - first) / 12);
        for (var i = 0; i < count; i++)
        {
            var entry = tiff.Slice(first + 12 * i, 12);
            if (U16(entry, little) != OrientationTag)
            {
                continue;
            }
            if (U16(entry[2..], little) != ShortType || U32(entry[4..], little) != 1)
            {
                return Upright;
            }
            var value = U16(entry[8..], little);
            return value is >= 1 and <= 8 ? value : Upright;
        }
        return Upright;
    }

    private static ushort U16(ReadOnlySpan<byte> bytes, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(bytes) : BinaryPrimitives.ReadUInt16BigEndian(bytes);

    private static uint U32(ReadOnlySpan<byte> bytes, bool little) =>
        little ? BinaryPrimitives.ReadUInt32LittleEndian(bytes) : BinaryPrimitives.ReadUInt32BigEndian(bytes);
}
