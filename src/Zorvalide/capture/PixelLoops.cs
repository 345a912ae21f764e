using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture;

/// <summary>
/// The rectifier's two whole-image loops. Each has its plain form, written as the pipeline describes it, and a
/// fast form (tiled or row-ordered, spread over the worker crew) whose results are bit-for-bit the same.
/// </summary>
internal static class PixelLoops
{
    private const int Tile = 64;
    private const int RowsPerChunk = 16;

    /// <summary>Quarter turn counter-clockwise (y up): pixel (i, j) of the w0×h0 source goes to (h0 − 1 − j, i).</summary>
    public static void RotatePlain(Color32[] source, int w0, int h0, Color32[] target)
    {
        for (var j = 0; j < h0; j++)
        {
            for (var i = 0; i < w0; i++)
            {
                target[h0 - 1 - j + h0 * i] = source[i + w0 * j];
            }
        }
    }

    public static unsafe void Rotate(Color32[] source, int w0, int h0, Color32[] target)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(source.Length, w0 * h0);
        ArgumentOutOfRangeException.ThrowIfLessThan(target.Length, w0 * h0);
        var bands = (w0 + Tile - 1) / Tile;
        WorkerCrew.Shared.For(bands, band =>
        {
            var i0 = band * Tile;
            var i1 = Math.Min(w0, i0 + Tile);
            fixed (Color32* src = source, dst = target)
            {
                for (var j0 = 0; j0 < h0; j0 += Tile)
                {
                    var j1 = Math.Min(h0, j0 + Tile);
                    for (var j = j0; j < j1; j++)
                    {
                        var row = src + (long)w0 * j;
                        var column = dst + (h0 - 1 - j);
                        for (var i = i0; i < i1; i++)
                        {
                            column[(long)h0 * i] = row[i];
                        }
                    }
                }
            }
        });
    }

    /// <summary>
    /// Nearest-neighbour resampling of the reference's page band (rows refRows − refHeight … refRows − 1) through the
    /// homography h (row-major, single precision); pixels where the reference is fully transparent stay (0, 0, 0, 0).
    /// A projected index outside the photo fails with <see cref="IndexOutOfRangeException"/>.
    /// </summary>
    public static void ResamplePlain(Color32[] photo, int photoWidth, Color32[] reference, int refWidth, int refRows, int refHeight, float[] h, Color32[] output)
    {
        for (var i = 0; i < refWidth; i++)
        {
            for (var j = refRows - refHeight; j < refRows; j++)
            {
                if (reference[i + j * refWidth].A == 0)
                {
                    continue;
                }
                float x = i;
                float y = j;
                var d = (h[6] * x + h[7] * y) + h[8];
                var px = ((h[0] * x + h[1] * y) + h[2]) / d;
                var py = ((h[3] * x + h[4] * y) + h[5]) / d;
                output[i + j * refWidth] = photo[photoWidth * (int)py + (int)px];
            }
        }
    }

    /// <summary>The same as <see cref="ResamplePlain"/>, row by row on the worker crew; it writes every pixel of the band.</summary>
    public static void Resample(Color32[] photo, int photoWidth, Color32[] reference, int refWidth, int refRows, int refHeight, float[] h, Color32[] output)
    {
        var firstRow = refRows - refHeight;
        var chunks = (refHeight + RowsPerChunk - 1) / RowsPerChunk;
        float h00 = h[0], h01 = h[1], h02 = h[2], h10 = h[3], h11 = h[4], h12 = h[5], h20 = h[6], h21 = h[7], h22 = h[8];
        WorkerCrew.Shared.For(chunks, chunk =>
        {
            var j0 = firstRow + chunk * RowsPerChunk;
            var j1 = Math.Min(refRows, j0 + RowsPerChunk);
            for (var j = j0; j < j1; j++)
            {
                float y = j;
                var rowX = h01 * y;
                var rowY = h11 * y;
                var rowD = h21 * y;
                var refRow = reference.AsSpan(j * refWidth, refWidth);
                var outRow = output.AsSpan(j * refWidth, refWidth);
                for (var i = 0; i < refRow.Length; i++)
                {
                    if (refRow[i].A == 0)
                    {
                        outRow[i] = default;
                        continue;
                    }
                    float x = i;
                    var d = (h20 * x + rowD) + h22;
                    var px = ((h00 * x + rowX) + h02) / d;
                    var py = ((h10 * x + rowY) + h12) / d;
                    outRow[i] = photo[photoWidth * (int)py + (int)px];
                }
            }
        });
    }
}
