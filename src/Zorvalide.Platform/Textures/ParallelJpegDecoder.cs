using System.Buffers.Binary;
using SkiaSharp;

namespace Zorvalide.Platform.Textures;

/// <summary>
/// A sequential JPEG decoded by several threads at once, each with its own codec over the same bytes: a thread skips
/// to its first row, which only entropy-decodes the rows above (a fraction of a full row's cost), and decodes its band
/// from there. Later bands skip more, so they are given fewer rows, sized so that every thread ends together. Each
/// row comes out as a decode from the top gives it. Progressive files are left to the plain decode: a skip there
/// would decode every scan of the whole picture.
/// </summary>
internal static class ParallelJpegDecoder
{
    private const int MaxBands = 8;
    private const int MinimumRowsPerBand = 128;

    // The rows of an iMCU row come out together: bands start on their boundaries (16 rows at most).
    private const int RowAlignment = 16;

    // Entropy decoding of one compressed byte costs about as much as the inverse DCT, upsampling and colour
    // conversion of this many pixels (measured on 12 MP photos at quality 90 here).
    private const double PixelsPerCompressedByte = 1.8;

    /// <summary>How many bands to decode a picture of this size in: 1 when one thread is all it is worth.</summary>
    public static int BandCount(ReadOnlySpan<byte> jpeg, int height)
    {
        var bands = Math.Min(Math.Min(MaxBands, Environment.ProcessorCount), height / MinimumRowsPerBand);
        return bands > 1 && IsSequential(jpeg) ? bands : 1;
    }

    /// <summary>
    /// The first row of each band, and the height last: band k holds rows starts[k] … starts[k+1]−1. With a skipped
    /// row costing q of a decoded one, band k costs q·starts[k] + its rows; every band is given the same cost.
    /// </summary>
    public static int[] BandStarts(int height, long compressedBytes, long pixels, int bands)
    {
        var entropy = compressedBytes * PixelsPerCompressedByte;
        var q = entropy / (entropy + pixels);
        var perBand = q < 1e-6 ? (double)height / bands : q * height / (1 - Math.Pow(1 - q, bands));
        var starts = new int[bands + 1];
        double start = 0;
        for (var band = 1; band < bands; band++)
        {
            start += perBand - q * start;
            starts[band] = Math.Clamp((int)Math.Round(start / RowAlignment) * RowAlignment, starts[band - 1], height);
        }
        starts[bands] = height;
        return starts;
    }

    /// <summary>Decodes the picture into <paramref name="target"/>, row 0 at the bottom; false when any band fails.</summary>
    public static unsafe bool Decode(byte* bytes, int length, SKImageInfo info, Color32* target, int bands)
    {
        var starts = BandStarts(info.Height, length, (long)info.Width * info.Height, bands);
        var failed = 0;
        var address = (IntPtr)bytes;
        var pixels = (IntPtr)target;
        Parallel.For(0, bands, new ParallelOptions { MaxDegreeOfParallelism = bands }, band =>
        {
            if (!DecodeRows(address, length, info, (Color32*)pixels, starts[band], starts[band + 1]))
            {
                Volatile.Write(ref failed, 1);
            }
        });
        return failed == 0;
    }

    /// <summary>Rows first … end−1 (counted from the top) into their bottom-up places.</summary>
    public static unsafe bool DecodeRows(IntPtr bytes, int length, SKImageInfo info, Color32* target, int first, int end)
    {
        if (first >= end)
        {
            return true;
        }
        using var data = SKData.Create(bytes, length);
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.StartScanlineDecode(info) != SKCodecResult.Success || (first > 0 && !codec.SkipScanlines(first)))
        {
            return false;
        }
        var width = info.Width;
        var height = info.Height;
        for (var y = first; y < end; y++)
        {
            if (codec.GetScanlines((IntPtr)(target + (long)(height - 1 - y) * width), 1, width * 4) != 1)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether the frame header before the first scan is a sequential one (baseline or extended, Huffman coded).</summary>
    private static bool IsSequential(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8)
        {
            return false;
        }
        var position = 2;
        while (position + 4 <= jpeg.Length)
        {
            if (jpeg[position] != 0xFF)
            {
                return false;
            }
            var marker = jpeg[position + 1];
            if (marker == 0xFF)
            {
                position++;
                continue;
            }
            if (marker is 0xC0 or 0xC1)
            {
                return true;
            }
            // Any other frame type, or a scan before a frame header.
            if (marker is >= 0xC2 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC || marker is 0xDA or 0xD9)
            {
                return false;
            }
            var segment = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(position + 2)..]);
            if (segment < 2)
            {
                return false;
            }
            position += 2 + segment;
        }
        return false;
    }
}
