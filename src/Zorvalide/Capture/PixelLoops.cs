using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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

    /// <summary>
    /// The same as <see cref="RotatePlain"/> on the worker crew. The turned photo is only read afterwards, so a band
    /// that a descheduled worker holds is turned again by the caller rather than waited for.
    /// </summary>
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
                    RotateTile(src, dst, w0, h0, i0, i1, j0, Math.Min(h0, j0 + Tile));
                }
            }
        }, repeatable: true);
    }

    /// <summary>Turns the source pixels i0 … i1−1 of rows j0 … j1−1: 8×8 blocks by register transposes, the rest one by one.</summary>
    private static unsafe void RotateTile(Color32* src, Color32* dst, int w0, int h0, int i0, int i1, int j0, int j1)
    {
        var blockEndI = Avx.IsSupported ? i0 + (i1 - i0) / 8 * 8 : i0;
        var blockEndJ = Avx.IsSupported ? j0 + (j1 - j0) / 8 * 8 : j0;
        for (var j = j0; j < blockEndJ; j += 8)
        {
            for (var i = i0; i < blockEndI; i += 8)
            {
                // Rows j+7 … j become columns h0−8−j … h0−1−j of the target rows i … i+7, in that order.
                var top = (float*)(src + (long)w0 * (j + 7) + i);
                long stride = w0;
                var r0 = Avx.LoadVector256(top);
                var r1 = Avx.LoadVector256(top - stride);
                var r2 = Avx.LoadVector256(top - stride * 2);
                var r3 = Avx.LoadVector256(top - stride * 3);
                var r4 = Avx.LoadVector256(top - stride * 4);
                var r5 = Avx.LoadVector256(top - stride * 5);
                var r6 = Avx.LoadVector256(top - stride * 6);
                var r7 = Avx.LoadVector256(top - stride * 7);
                var t0 = Avx.UnpackLow(r0, r1);
                var t1 = Avx.UnpackHigh(r0, r1);
                var t2 = Avx.UnpackLow(r2, r3);
                var t3 = Avx.UnpackHigh(r2, r3);
                var t4 = Avx.UnpackLow(r4, r5);
                var t5 = Avx.UnpackHigh(r4, r5);
                var t6 = Avx.UnpackLow(r6, r7);
                var t7 = Avx.UnpackHigh(r6, r7);
                var u0 = Avx.Shuffle(t0, t2, 0x44);
                var u1 = Avx.Shuffle(t0, t2, 0xEE);
                var u2 = Avx.Shuffle(t1, t3, 0x44);
                var u3 = Avx.Shuffle(t1, t3, 0xEE);
                var u4 = Avx.Shuffle(t4, t6, 0x44);
                var u5 = Avx.Shuffle(t4, t6, 0xEE);
                var u6 = Avx.Shuffle(t5, t7, 0x44);
                var u7 = Avx.Shuffle(t5, t7, 0xEE);
                var column = (float*)(dst + (long)h0 * i + (h0 - 8 - j));
                long pitch = h0;
                Avx.Store(column, Avx.Permute2x128(u0, u4, 0x20));
                Avx.Store(column + pitch, Avx.Permute2x128(u1, u5, 0x20));
                Avx.Store(column + pitch * 2, Avx.Permute2x128(u2, u6, 0x20));
                Avx.Store(column + pitch * 3, Avx.Permute2x128(u3, u7, 0x20));
                Avx.Store(column + pitch * 4, Avx.Permute2x128(u0, u4, 0x31));
                Avx.Store(column + pitch * 5, Avx.Permute2x128(u1, u5, 0x31));
                Avx.Store(column + pitch * 6, Avx.Permute2x128(u2, u6, 0x31));
                Avx.Store(column + pitch * 7, Avx.Permute2x128(u3, u7, 0x31));
            }
            RotatePixels(src, dst, w0, h0, blockEndI, i1, j, j + 8);
        }
        RotatePixels(src, dst, w0, h0, i0, i1, blockEndJ, j1);
    }

    private static unsafe void RotatePixels(Color32* src, Color32* dst, int w0, int h0, int i0, int i1, int j0, int j1)
    {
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

    /// <summary>
    /// The same as <see cref="ResamplePlain"/>, row by row on the worker crew; it writes every pixel of the band.
    /// Returns how many pixels the vector instructions wrote. A chunk writes only its own rows and count, so a chunk
    /// that a descheduled worker holds is resampled again by the caller rather than waited for.
    /// </summary>
    public static long Resample(Color32[] photo, int photoWidth, Color32[] reference, int refWidth, int refRows, int refHeight, float[] h, Color32[] output)
    {
        var firstRow = refRows - refHeight;
        var chunks = (refHeight + RowsPerChunk - 1) / RowsPerChunk;
        var vectorPixels = new int[chunks];
        WorkerCrew.Shared.For(chunks, chunk =>
        {
            var j0 = firstRow + chunk * RowsPerChunk;
            var j1 = Math.Min(refRows, j0 + RowsPerChunk);
            var written = 0;
            for (var j = j0; j < j1; j++)
            {
                written += ResampleRow(photo, photoWidth, reference.AsSpan(j * refWidth, refWidth), j, h, output.AsSpan(j * refWidth, refWidth));
            }
            vectorPixels[chunk] = written;
        }, repeatable: true);
        return vectorPixels.Sum(count => (long)count);
    }

    /// <summary>
    /// One row j of the band, eight pixels at a time where the processor gathers, pixel by pixel otherwise; returns how
    /// many pixels the vector instructions wrote.
    /// </summary>
    internal static unsafe int ResampleRow(Color32[] photo, int photoWidth, ReadOnlySpan<Color32> refRow, int j, float[] h, Span<Color32> outRow)
    {
        float y = j;
        var rowX = h[1] * y;
        var rowY = h[4] * y;
        var rowD = h[7] * y;
        var i = 0;
        var vectorPixels = 0;
        if (Avx2.IsSupported && refRow.Length >= 8)
        {
            fixed (Color32* refPixels = refRow, outPixels = outRow, photoPixels = photo)
            {
                var h00 = Vector256.Create(h[0]);
                var h10 = Vector256.Create(h[3]);
                var h20 = Vector256.Create(h[6]);
                var h02 = Vector256.Create(h[2]);
                var h12 = Vector256.Create(h[5]);
                var h22 = Vector256.Create(h[8]);
                var offsetX = Vector256.Create(rowX);
                var offsetY = Vector256.Create(rowY);
                var offsetD = Vector256.Create(rowD);
                var width = Vector256.Create(photoWidth);
                var length = Vector256.Create(photo.Length);
                var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
                // Below 2³¹ in magnitude a float truncates to the same integer in both instruction sets.
                var convertible = Vector256.Create(2147483648f);
                for (; i + 8 <= refRow.Length; i += 8)
                {
                    var alpha = Avx2.ShiftRightLogical(Avx.LoadVector256((int*)(refPixels + i)), 24);
                    var opaque = Avx2.CompareGreaterThan(alpha, Vector256<int>.Zero);
                    if (Avx.TestZ(opaque, opaque))
                    {
                        Avx.Store((int*)(outPixels + i), Vector256<int>.Zero);
                        vectorPixels += 8;
                        continue;
                    }
                    var x = Avx.ConvertToVector256Single(Avx2.Add(Vector256.Create(i), lanes));
                    var d = Avx.Add(Avx.Add(Avx.Multiply(h20, x), offsetD), h22);
                    var px = Avx.Divide(Avx.Add(Avx.Add(Avx.Multiply(h00, x), offsetX), h02), d);
                    var py = Avx.Divide(Avx.Add(Avx.Add(Avx.Multiply(h10, x), offsetY), h12), d);
                    var finite = Avx.And(
                        Avx.Compare(Vector256.Abs(px), convertible, FloatComparisonMode.OrderedLessThanNonSignaling),
                        Avx.Compare(Vector256.Abs(py), convertible, FloatComparisonMode.OrderedLessThanNonSignaling)).AsInt32();
                    var index = Avx2.Add(Avx2.MultiplyLow(Avx.ConvertToVector256Int32WithTruncation(py), width), Avx.ConvertToVector256Int32WithTruncation(px));
                    var inside = Avx2.AndNot(Avx2.CompareGreaterThan(Vector256<int>.Zero, index), Avx2.CompareGreaterThan(length, index));
                    var usable = Avx2.And(finite, inside);
                    if (!Avx.TestC(usable, opaque))
                    {
                        ResampleScalar(photo, photoWidth, refRow, i, i + 8, rowX, rowY, rowD, h, outRow);
                        continue;
                    }
                    var colours = Avx2.GatherMaskVector256(Vector256<int>.Zero, (int*)photoPixels, index, opaque, 4);
                    Avx.Store((int*)(outPixels + i), colours);
                    vectorPixels += 8;
                }
            }
        }
        ResampleScalar(photo, photoWidth, refRow, i, refRow.Length, rowX, rowY, rowD, h, outRow);
        return vectorPixels;
    }

    private static void ResampleScalar(Color32[] photo, int photoWidth, ReadOnlySpan<Color32> refRow, int from, int to, float rowX, float rowY, float rowD, float[] h, Span<Color32> outRow)
    {
        float h00 = h[0], h02 = h[2], h10 = h[3], h12 = h[5], h20 = h[6], h22 = h[8];
        for (var i = from; i < to; i++)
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
}
