using System.Runtime.InteropServices;
using Zorvalide.Platform.Textures;
using ZXing;
using ZXing.Common;

namespace Zorvalide.Platform.Barcode;

/// <summary>
/// Finds a QR code or an EAN-13 barcode in a picture. Only those two formats are looked for: every other reader
/// ZXing has costs time on each frame and finds nothing the app can use. One decode at a time per decoder; a
/// decoder may be used from any thread.
/// </summary>
public sealed class BarcodeDecoder
{
    private readonly MultiFormatReader reader = new();
    private readonly Dictionary<DecodeHintType, object> hints = new()
    {
        [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE, BarcodeFormat.EAN_13 },
    };

    private byte[] luminance = [];

    public BarcodeDecoder() => reader.Hints = hints;

    /// <summary>The first code found in RGBA pixels, row 0 at the bottom; null when there is none.</summary>
    public BarcodeResult? Decode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != checked(width * height))
        {
            throw new ArgumentException($"A {width}×{height} picture has {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        }
        if (luminance.Length != pixels.Length)
        {
            luminance = new byte[pixels.Length];
        }
        FillLuminance(pixels, width, height, luminance);
        var source = new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false);
        try
        {
            var result = reader.decodeWithState(new BinaryBitmap(new HybridBinarizer(source)));
            return result == null ? null : new BarcodeResult(result.BarcodeFormat.ToString(), result.Text);
        }
        finally
        {
            reader.reset();
        }
    }

    /// <summary>The same picture as one byte of brightness per pixel, top row first, as the readers scan it.</summary>
    private static void FillLuminance(ReadOnlySpan<Color32> pixels, int width, int height, Span<byte> target)
    {
        var bytes = MemoryMarshal.AsBytes(pixels);
        for (var y = 0; y < height; y++)
        {
            var row = bytes.Slice((height - 1 - y) * width * 4, width * 4);
            var output = target.Slice(y * width, width);
            for (var x = 0; x < width; x++)
            {
                // Rec. 601 weights in 1024ths.
                output[x] = (byte)((row[4 * x] * 306 + row[4 * x + 1] * 601 + row[4 * x + 2] * 117) >> 10);
            }
        }
    }
}
