/*
 * Turns a page photo into a flat image of the reference's size using plain loops. Rectify brings
 * the photo to landscape, works out the crop and the predicted corners, lets one CornerSearch per
 * corner refine its prediction, solves for the map from reference to photo and resamples through
 * it. The small matrix helpers serve that solve alone. Results are meant to match in every bit, so
 * the order of operations, the places where values narrow to float and the rounding modes are all
 * part of the behaviour.
 */
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture.Tests.Fixtures;

/// <summary>
/// The rectification of a page photo written out step by step and scalar, one statement per step of the algorithm,
/// sharing no code with the app: the yardstick the app's fast pipeline must match bit for bit.
/// Corners come in the order bottom-left, top-left, top-right, bottom-right; the homography row by row.
/// </summary>
public static class LiteralRectifier
{
    public sealed record Result(float[] CornerX, float[] CornerY, double[] Homography, Color32[] Pixels);

    /// <summary>
    /// Direction from each corner towards the page's middle, with y pointing up; the scans walk the
    /// opposite way.
    /// </summary>
    private static readonly int[] InwardX = [1, 1, -1, -1];
    private static readonly int[] InwardY = [1, -1, -1, 1];

    // TranslatePoint's window offsets in thicknesses, per corner in the order above.
    private static readonly int[] WindowX = [1, 1, 2, 2];
    private static readonly int[] WindowY = [1, 2, 2, 1];

    public static Result Rectify(Texture2D photoTexture, Texture2D referenceTexture, int screenWidth, int screenHeight)
    {
        // Quarter turn of a square or portrait photo.
        var width = photoTexture.Width;
        var height = photoTexture.Height;
        var photo = photoTexture.GetPixels32();
        // A square photo is turned as well. Pixel (i, j) moves to (height - 1 - j, i), a quarter
        // turn anticlockwise: in a photo 3 wide and 4 high, (0, 0) goes to (3, 0). The turned rows
        // are height pixels long, hence the stride.
        if (!(height < width))
        {
            var turned = new Color32[width * height];
            for (var j = 0; j < height; j++)
            {
                for (var i = 0; i < width; i++)
                {
                    var ti = height - 1 - j;
                    var tj = i;
                    turned[ti + height * tj] = photo[i + width * j];
                }
            }
            photo = turned;
            (width, height) = (height, width);
        }

        var refWidth = referenceTexture.Width;
        var refRows = referenceTexture.Height;
        var defaultRatio = 1.6f;
        // A reference 1024 wide gives a page band 640 high and, on the next line, a corner size of
        // 136. Exact halves round to the even neighbour.
        var refHeight = (int)MathF.Round(refWidth / defaultRatio, MidpointRounding.ToEven);
        var cornerSizeRef = (int)MathF.Round(0.1328125f * refWidth, MidpointRounding.ToEven);
        // The factor is given by its bit pattern, so no decimal notation can round it differently.
        var cornerThicknessRef = (int)MathF.Round(BitConverter.Int32BitsToSingle(0x3C4FFFF3) * refWidth, MidpointRounding.ToEven);

        // Crop to the screen, then to the page.
        var borderWidth = 0;
        var borderHeight = 0;
        // Cuts the sides if the photo is wider in shape than the screen, otherwise top and bottom.
        // A 1920 × 1080 photo with a 2340 × 1080 screen keeps 1920 · 1080 / 2340 = 886 rows, so
        // borderHeight is 97. Multiplying before the integer division preserves precision.
        if ((float)width / height > (float)screenWidth / screenHeight)
        {
            borderWidth = (width - (height * screenWidth) / screenHeight) / 2;
        }
        else
        {
            borderHeight = (height - (width * screenHeight) / screenWidth) / 2;
        }
        var croppedWidth = width - 2 * borderWidth;
        var croppedHeight = height - 2 * borderHeight;
        var r = (float)croppedWidth / croppedHeight;
        // The second cut adds to the first. Continuing with 1920 × 886 and a reference 1024 wide,
        // the target width is 886 · 1024 / 640 = 1417 and borderWidth becomes (1920 - 1417) / 2 =
        // 251.
        if (r > defaultRatio)
        {
            var targetWidth = (croppedHeight * refWidth) / refHeight;
            borderWidth = borderWidth + (croppedWidth - targetWidth) / 2;
        }
        else
        {
            var targetHeight = (croppedWidth * refHeight) / refWidth;
            borderHeight = borderHeight + (croppedHeight - targetHeight) / 2;
        }

        // Predicted corners, reference corners, frame size in photo pixels.
        var mx = 0.05f * (width - 2 * borderWidth) + borderWidth;
        // Predictions lie 5 % inside the crop: in that example mx is 0.05 · 1418 + 251 = 321.9 and
        // my is 0.05 · 886 + 97 = 141.3.
        var my = 0.05f * (height - 2 * borderHeight) + borderHeight;
        float[] defaultX = [mx, mx, width - mx, width - mx];
        float[] defaultY = [my, height - my, height - my, my];
        // The page occupies the top refHeight rows of the reference; with 768 rows and a band of
        // 640 it starts at row 128.
        var o = refRows - refHeight;
        float[] refX = [0, 0, refWidth, refWidth];
        float[] refY = [o, o + refHeight, o + refHeight, o];
        // Reference lengths are scaled by the distance between the predicted left and right
        // corners, so thickness and size follow the page's expected scale in the photo.
        var cornerThickness = (width - 2 * mx) * cornerThicknessRef / refWidth;
        var cornerSize = (width - 2 * mx) * cornerSizeRef / refWidth;

        var cornerX = new float[4];
        var cornerY = new float[4];
        for (var k = 0; k < 4; k++)
        {
            var finder = new CornerSearch(photo, width, height, InwardX[k], InwardY[k], WindowX[k], WindowY[k], defaultX[k], defaultY[k], cornerSize, cornerThickness);
            (cornerX[k], cornerY[k]) = finder.Find();
        }

        // Maps reference to photo, so resampling can visit each output pixel once and look up its
        // source, leaving no holes.
        var h = Homography(refX, refY, cornerX, cornerY);
        var pixels = Resample(photo, width, height, referenceTexture.GetPixels32(), refWidth, refRows, refHeight, h);
        return new Result(cornerX, cornerY, [h[0][0], h[0][1], h[0][2], h[1][0], h[1][1], h[1][2], h[2][0], h[2][1], h[2][2]], pixels);
    }

    /// <summary>
    /// Solves the eight equations for the map's coefficients through the normal equations, h =
    /// (AᵀA)⁻¹Aᵀb. The ninth coefficient is fixed at 1, because the map is determined only up to a
    /// common factor.
    /// </summary>
    private static double[][] Homography(float[] refX, float[] refY, float[] x, float[] y)
    {
        var a = new double[8][];
        var b = new double[8][];
        for (var k = 0; k < 4; k++)
        {
            float bigX = refX[k];
            float bigY = refY[k];
            // The products are rounded to float before they widen to double; computing them in
            // double would change low bits of the coefficients.
            float minusXX = -x[k] * bigX;
            float minusXY = -x[k] * bigY;
            float minusYX = -y[k] * bigX;
            float minusYY = -y[k] * bigY;
            a[2 * k] = [bigX, bigY, 1, 0, 0, 0, minusXX, minusXY];
            a[2 * k + 1] = [0, 0, 0, bigX, bigY, 1, minusYX, minusYY];
            b[2 * k] = [x[k]];
            b[2 * k + 1] = [y[k]];
        }
        var at = Transpose(a);
        var h = Product(Inverse(Product(at, a)), Product(at, b));
        return
        [
            [h[0][0], h[1][0], h[2][0]],
            [h[3][0], h[4][0], h[5][0]],
            [h[6][0], h[7][0], 1],
        ];
    }

    /// <summary>
    /// Fills the band pixel by pixel with the photo pixel found at the mapped position. Pixels
    /// below the band and those transparent in the reference keep the default colour. The
    /// coefficients are narrowed to float once, before the loops, and all mapping is done in float.
    /// </summary>
    private static Color32[] Resample(Color32[] photo, int width, int height, Color32[] reference, int refWidth, int refRows, int refHeight, double[][] h)
    {
        var output = new Color32[refWidth * refRows];
        var h00 = (float)h[0][0];
        var h01 = (float)h[0][1];
        var h02 = (float)h[0][2];
        var h10 = (float)h[1][0];
        var h11 = (float)h[1][1];
        var h12 = (float)h[1][2];
        var h20 = (float)h[2][0];
        var h21 = (float)h[2][1];
        var h22 = (float)h[2][2];
        for (var i = 0; i < refWidth; i++)
        {
            for (var j = refRows - refHeight; j < refRows; j++)
            {
                if (reference[i + j * refWidth].A == 0)
                {
                    continue;
                }
                float fi = i;
                float fj = j;
                var d = (h20 * fi + h21 * fj) + h22;
                var px = ((h00 * fi + h01 * fj) + h02) / d;
                var py = ((h10 * fi + h11 * fj) + h12) / d;
                // Coordinates are cut to whole numbers without blending neighbours, so a change in
                // the last bit of px can select another pixel.
                var index = width * (int)py + (int)px;
                if (index < 0 || index >= width * height)
                {
                    // An index outside the photo ends the whole rectification; no substitute
                    // colour is used.
                    throw new IndexOutOfRangeException();
                }
                output[i + j * refWidth] = photo[index];
            }
        }
        return output;
    }

    private static double[][] Zeros(int rows, int cols)
    {
        var m = new double[rows][];
        for (var i = 0; i < rows; i++)
        {
            m[i] = new double[cols];
        }
        return m;
    }

    private static double[][] Copy(double[][] m)
    {
        var c = Zeros(m.Length, m[0].Length);
        for (var i = 0; i < m.Length; i++)
        {
            for (var j = 0; j < m[i].Length; j++)
            {
                c[i][j] = m[i][j];
            }
        }
        return c;
    }

    private static double[][] Transpose(double[][] m)
    {
        var t = Zeros(m[0].Length, m.Length);
        for (var i = 0; i < m[0].Length; i++)
        {
            for (var j = 0; j < m.Length; j++)
            {
                t[i][j] = m[j][i];
            }
        }
        return t;
    }

    /// <summary>
    /// The inner dimensions must agree: a needs as many columns as b has rows. Terms are added in
    /// ascending k, which fixes the rounding of each sum.
    /// </summary>
    private static double[][] Product(double[][] a, double[][] b)
    {
        var result = Zeros(a.Length, b[0].Length);
        for (var i = 0; i < a.Length; i++)
        {
            for (var j = 0; j < b[0].Length; j++)
            {
                for (var k = 0; k < a[0].Length; k++)
                {
                    result[i][j] = result[i][j] + a[i][k] * b[k][j];
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Splits a copy of the matrix into triangular factors stored in one array: multipliers below
    /// the diagonal, whose own ones are implied, and the upper factor on and above it. perm[r]
    /// names the original row now in position r; Inverse needs it to order its right-hand sides.
    /// </summary>
    private static double[][] Decompose(double[][] matrix, out int[] perm)
    {
        var n = matrix.Length;
        var result = Copy(matrix);
        perm = new int[n];
        for (var i = 0; i < n; i++)
        {
            perm[i] = i;
        }
        for (var j = 0; j <= n - 2; j++)
        {
            var colMax = Math.Abs(result[j][j]);
            var pRow = j;
            for (var i = j + 1; i <= n - 1; i++)
            {
                if (Math.Abs(result[i][j]) > colMax)
                {
                    colMax = Math.Abs(result[i][j]);
                    pRow = i;
                }
            }
            // The largest entry becomes the divisor, which keeps the multipliers at most 1 in
            // size. Row and perm entry must be swapped together.
            if (pRow != j)
            {
                (result[pRow], result[j]) = (result[j], result[pRow]);
                (perm[pRow], perm[j]) = (perm[j], perm[pRow]);
            }
            if (result[j][j] == 0.0)
            {
                var last = -1;
                for (var row = j + 1; row <= n - 1; row++)
                {
                    if (result[row][j] != 0.0)
                    {
                        last = row;
                    }
                }
                // Barring NaN, a zero pivot here means that the rest of the column is zero too, so
                // the matrix has no inverse.
                if (last == -1)
                {
                    throw new InvalidOperationException("Cannot use Doolittle's method");
                }
                (result[last], result[j]) = (result[j], result[last]);
                (perm[last], perm[j]) = (perm[j], perm[last]);
            }
            for (var i = j + 1; i <= n - 1; i++)
            {
                // The multiplier takes the place of the entry it eliminates and is used at once
                // for the rest of the row.
                result[i][j] = result[i][j] / result[j][j];
                for (var k = j + 1; k <= n - 1; k++)
                {
                    result[i][k] = result[i][k] - result[i][j] * result[j][k];
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Solves for one right-hand side, already in the row order of perm: first forwards through the
    /// lower factor, which needs no division as its diagonal is 1, then backwards through the upper
    /// one. b is left unchanged.
    /// </summary>
    private static double[] Solve(double[][] lu, double[] b)
    {
        var n = lu.Length;
        var x = new double[n];
        for (var i = 0; i < n; i++)
        {
            x[i] = b[i];
        }
        for (var i = 1; i <= n - 1; i++)
        {
            for (var j = 0; j <= i - 1; j++)
            {
                x[i] = x[i] - lu[i][j] * x[j];
            }
        }
        x[n - 1] = x[n - 1] / lu[n - 1][n - 1];
        for (var i = n - 2; i >= 0; i--)
        {
            var numerator = x[i];
            for (var j = i + 1; j <= n - 1; j++)
            {
                numerator = numerator - lu[i][j] * x[j];
            }
            x[i] = numerator / lu[i][i];
        }
        return x;
    }

    private static double[][] Inverse(double[][] matrix)
    {
        var n = matrix.Length;
        var result = Copy(matrix);
        var lu = Decompose(matrix, out var perm);
        for (var i = 0; i < n; i++)
        {
            var b = new double[n];
            for (var j = 0; j < n; j++)
            {
                // Column i of the identity with its rows permuted: for perm = [1, 0] and i = 0 it
                // is [0, 1]. Its solution is column i of the inverse.
                b[j] = perm[j] == i ? 1.0 : 0.0;
            }
            var x = Solve(lu, b);
            for (var j = 0; j < n; j++)
            {
                result[j][i] = x[j];
            }
        }
        return result;
    }

    /// <summary>One corner's refinement: threshold, scans, template search.</summary>
    private sealed class CornerSearch(Color32[] photo, int width, int height, int vx, int vy, int windowX, int windowY, float defaultX, float defaultY, float cornerSize, float cornerThickness)
    {
        private readonly int[][] kernel = Kernel(vx, vy);
        /// <summary>
        /// Set by ComputeGrayscaleLimit; Scan and Score both read it, so it must be computed before
        /// either runs.
        /// </summary>
        private float grayscaleLimit;

        /// <summary>
        /// Starts from the scanned edges, or from the prediction if either direction finds none,
        /// and then refines by template. A single missing direction discards the other as well, so
        /// a start point never mixes a found coordinate with a predicted one.
        /// </summary>
        public (float X, float Y) Find()
        {
            var halfCornerSize = cornerSize * 0.5f;
            ComputeGrayscaleLimit(halfCornerSize);
            float extX, extY;
            var x = BestExt(true);
            var y = x == 0 ? 0 : BestExt(false);
            if (x == 0 || y == 0)
            {
                extX = defaultX;
                extY = defaultY;
            }
            else
            {
                extX = x;
                extY = y;
            }
            // Moves from the corner point to the origin of the 3 × 3 cell window so that the
            // middle cell covers the frame's corner square. For a bottom-left corner at (60, 50)
            // with thickness 12 the origin is (48, 38) and the middle cell spans 60 to 72 and 50
            // to 62. The return undoes this shift.
            var (px, py) = Translate(extX, extY, -1);
            // A thickness of 10 gives steps 10, 5, 2 and 1, so the window can move up to 18 pixels
            // along each axis; below 1 there is no step at all.
            for (var step = (int)cornerThickness; step >= 1; step = step / 2)
            {
                (px, py) = BestNear(px, py, step);
            }
            return Translate(px, py, 1);
        }

        /// <summary>
        /// For vx = vy = 1 the columns are [-1, 1, -1], [-1, 5, 1] and [-1, -1, -1]. The signed
        /// pairs cancel, so the weights add up to 1 in each orientation.
        /// </summary>
        private static int[][] Kernel(int vx, int vy)
        {
            int[][] k = [[-1, 0, -1], [0, 5, 0], [-1, 0, -1]];
            k[0][1] = vy;
            k[1][0] = -vx;
            k[1][2] = vx;
            k[2][1] = -vy;
            return k;
        }

        private static float Grey(Color32 c) => 0.299f * (c.R / 255f) + 0.587f * (c.G / 255f) + 0.114f * (c.B / 255f);

        /// <summary>
        /// Clamps to the nearest border pixel, which lets the template window hang over the photo's
        /// edge.
        /// </summary>
        private Color32 GetColor(int x, int y)
        {
            if (x < 0)
            {
                x = 0;
            }
            if (x > width - 1)
            {
                x = width - 1;
            }
            if (y < 0)
            {
                y = 0;
            }
            if (y > height - 1)
            {
                y = height - 1;
            }
            return photo[x + width * y];
        }

        private (float X, float Y) Clean(float x, float y)
        {
            if (x < 0)
            {
                x = 0;
            }
            if (y < 0)
            {
                y = 0;
            }
            if (x >= width)
            {
                x = width - 1;
            }
            if (y >= height)
            {
                y = height - 1;
            }
            return (x, y);
        }

        /// <summary>
        /// Samples every fourth pixel from half a corner size outside the prediction to one corner
        /// size inside it, trimmed to the photo. The limit is half the spread between darkest and
        /// lightest sample: 0.1 and 0.9 give 0.4, while a uniform area gives 0.
        /// </summary>
        private void ComputeGrayscaleLimit(float halfCornerSize)
        {
            var startX = defaultX - halfCornerSize * vx;
            var startY = defaultY - halfCornerSize * vy;
            var reach = 1.5f * cornerSize;
            var farX = startX + reach * vx;
            var farY = startY + reach * vy;
            (startX, startY) = Clean(startX, startY);
            (farX, farY) = Clean(farX, farY);
            // The extremes start reversed so that the samples alone determine them.
            var lo = 1.0f;
            var hi = 0.0f;
            for (var x = (int)Math.Min(startX, farX); x < (int)Math.Max(startX, farX); x += 4)
            {
                for (var y = (int)Math.Min(startY, farY); y < (int)Math.Max(startY, farY); y += 4)
                {
                    var g = Grey(GetColor(x, y));
                    if (g < lo)
                    {
                        lo = g;
                    }
                    if (g > hi)
                    {
                        hi = g;
                    }
                }
            }
            grayscaleLimit = (hi - lo) * 0.5f;
        }

        /// <summary>The scans of one direction at the ratios 0.25, 0.5, 0.75, reduced to the edge nearest the prediction; 0 when none.</summary>
        private float BestExt(bool horizontal)
        {
            float[] found = [Scan(horizontal, 0.25f), Scan(horizontal, 0.5f), Scan(horizontal, 0.75f)];
            var prediction = horizontal ? defaultX : defaultY;
            var result = 0f;
            var best = 1000000f;
            foreach (var v in found)
            {
                // Zero stands for a scan without result. The strict comparison lets the earlier
                // ratio win when two edges are equally near.
                if (v != 0 && Math.Abs(v - prediction) < best)
                {
                    result = v;
                    best = Math.Abs(v - prediction);
                }
            }
            return result;
        }

        /// <summary>
        /// Walks outwards from a point inside the page, one pixel at a time, and groups what it
        /// reads into light and dark runs. The ratio sets how far along the corner's arms the walk
        /// starts, so the three calls cross the frame at different places.
        /// </summary>
        private float Scan(bool horizontal, float ratio)
        {
            var px = defaultX + (cornerSize * vx) * ratio;
            var py = defaultY + (cornerSize * vy) * ratio;
            // The four lists run in parallel, one entry per run. The empty light run at the front
            // means that a dark first pixel opens run 1.
            var isBlack = new List<bool> { false };
            var size = new List<int> { 0 };
            var endX = new List<float> { 0 };
            var endY = new List<float> { 0 };
            while (px > 0 && py > 0 && px < width && py < height)
            {
                var c = GetColor((int)px, (int)py);
                if (horizontal)
                {
                    px = px - vx;
                }
                else
                {
                    py = py - vy;
                }
                var dark = Grey(c) <= grayscaleLimit;
                var last = isBlack.Count - 1;
                if (isBlack[last] == dark)
                {
                    size[last] = size[last] + 1;
                }
                else
                {
                    // The position has already advanced, so a run's end lies one step past the
                    // first pixel of the next run. Walking left over a dark line at x 40 to 49,
                    // pixel 39 closes the run and 38 is recorded.
                    endX[last] = px;
                    endY[last] = py;
                    isBlack.Add(dark);
                    size.Add(1);
                    endX.Add(px);
                    endY.Add(py);
                }
            }
            // The first dark run of frame thickness that is neither the first nor the last run.
            for (var n = 1; n <= isBlack.Count - 2; n++)
            {
                // Thickness 10 accepts runs of 7 to 13 pixels. The loop leaves out the last run
                // because nothing closed it and its stored end is only where it began.
                if (isBlack[n] && size[n] >= (1 - 0.3f) * cornerThickness && size[n] <= (1 + 0.3f) * cornerThickness)
                {
                    return horizontal ? endX[n] : endY[n];
                }
            }
            return 0;
        }

        private (float X, float Y) Translate(float x, float y, int coef)
        {
            var scale = cornerThickness * coef;
            return (x + scale * windowX, y + scale * windowY);
        }

        /// <summary>
        /// Tries the nine placements around (x, y), the unmoved one included, and returns the best.
        /// The order starts at (-step, -step) and only a strictly higher score replaces the choice,
        /// so ties keep the earliest placement.
        /// </summary>
        private (float X, float Y) BestNear(float x, float y, int step)
        {
            var best = -10000000000f;
            var chosenX = x;
            var chosenY = y;
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    var qx = x + dx * step;
                    var qy = y + dy * step;
                    var s = Score(qx, qy);
                    if (s > best)
                    {
                        best = s;
                        chosenX = qx;
                        chosenY = qy;
                    }
                }
            }
            return (chosenX, chosenY);
        }

        /// <summary>
        /// Rates a window placement: each sample adds its darkness relative to the limit times the
        /// weight of its cell, so dark pixels raise the score in cells with positive weight and
        /// lower it in the others.
        /// </summary>
        private float Score(float originX, float originY)
        {
            var sum = 0f;
            var t = cornerThickness;
            for (var i = 0; i < 3; i++)
            {
                for (var j = 0; j < 3; j++)
                {
                    if (t > 0)
                    {
                        var w = kernel[i][j];
                        // Every fourth pixel is sampled in both directions; a thickness of 12
                        // gives offsets 0, 4 and 8, nine samples per cell and 81 in all.
                        for (var a = 0; a < t; a += 4)
                        {
                            for (var b = 0; b < t; b += 4)
                            {
                                // The bracketing fixes how the position rounds before it is cut to
                                // a pixel; another grouping could read a neighbouring one.
                                var c = GetColor((int)(a + (originX + t * i)), (int)(b + (originY + t * j)));
                                sum = sum + (grayscaleLimit - Grey(c)) * w;
                            }
                        }
                    }
                }
            }
            return sum;
        }
    }
}
