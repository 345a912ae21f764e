/*
 * Locates one corner of the printed frame in a photo, starting from a predicted position. The
 * caller sets defaultPos, cornerSize, cornerThickness and debugHelper, then calls FindCorner,
 * which leaves the result in finalPos. Three stages build on each other through fields: a grey
 * limit is measured near the prediction, scans use it to find dark runs of the frame's thickness,
 * and a template search refines the point they give. If the scans find nothing, an exception
 * caught inside FindCorner makes the template search start from the prediction, and
 * fellBackToPrediction records this.
 */
using System.Globalization;
using System.Numerics;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture;

/// <summary>
/// Refines one predicted corner of the page's printed frame on the photo: a grey threshold around the prediction,
/// scans outward for a dark line as thick as the frame, then a coarse-to-fine search with a 3×3-cell corner template.
/// Photo coordinates: x to the right, y upward, row 0 at the bottom.
/// </summary>
public sealed class Corner
{
    public Orientation orientation;
    /// <summary>
    /// The pair vx, vy points from the corner into the page: for TopLeft it is (1, -1), right and
    /// down, as y grows upward. Scans step against it, so they run outward.
    /// </summary>
    public int vx;
    public int vy;
    /// <summary>
    /// Must be set before FindCorner, which uses it in its first statement.
    /// </summary>
    public TextureAdjusterDebug debugHelper = null!;
    public float cornerSize;
    public float halfCornerSize;
    public float cornerThickness;
    public int photoWidth;
    public int photoHeight;
    public Vector2 refPos;
    /// <summary>
    /// The predicted corner: centre of the threshold window, origin of the scan starts, and the
    /// fallback when the scans fail.
    /// </summary>
    public Vector2 defaultPos;
    public Vector2 finalPos;
    public int[][] convKernel;
    /// <summary>
    /// The caller's array itself, not a copy; this class only reads it. Pixel (x, y) is at x +
    /// photoWidth * y.
    /// </summary>
    public Color32[] texPhotoArray;
    /// <summary>
    /// Allowed relative deviation of a run's length from cornerThickness: for a thickness of 10, a
    /// run of 12 passes and one of 15 does not.
    /// </summary>
    public float securityMargin = 0.3f;
    public float grayscaleLimit;

    /// <summary>Whether the last search started from <see cref="defaultPos"/> because the scans found no frame edge.</summary>
    internal bool fellBackToPrediction;

    /// <summary>When set, log lines are kept here for the rectifier to write on its own thread, in corner order.</summary>
    internal List<string>? deferredLog;

    public Corner(Orientation pOrientation, Color32[] pTexPhotoArray, int pPhotoWidth, int pPhotoHeight)
    {
        orientation = pOrientation;
        texPhotoArray = pTexPhotoArray;
        photoWidth = pPhotoWidth;
        photoHeight = pPhotoHeight;
        finalPos = Vector2.Zero;
        (vx, vy) = pOrientation switch
        {
            Orientation.TopLeft => (1, -1),
            Orientation.TopRight => (-1, -1),
            Orientation.BottomLeft => (1, 1),
            _ => (-1, 1),
        };
        // Indexed [x][y], as ComputeConvolution reads it. Positive weights reward cells darker
        // than the limit, negative ones reward lighter cells. The four zeros are filled in below
        // with two opposite pairs, so the weights add up to 1 for every orientation.
        convKernel =
        [
            [-1, 0, -1],
            [0, 5, 0],
            [-1, 0, -1],
        ];
        convKernel[0][1] = vy;
        convKernel[1][0] = -vx;
        convKernel[1][2] = vx;
        convKernel[2][1] = -vy;
    }

    public void FindCorner()
    {
        debugHelper.Print("Find Corner " + orientation);
        halfCornerSize = cornerSize * 0.5f;
        debugHelper.Print("ComputeGrayscaleLimit start");
        ComputeGrayscaleLimit();
        debugHelper.Print("ComputeGrayscaleLimit Done");
        Vector2 posExt;
        // Reset on each run, so a reused object does not keep the outcome of an earlier search.
        fellBackToPrediction = false;
        try
        {
            posExt = FindExtPos();
        }
        catch (TextureGenerationException exception)
        {
            debugHelper.Print(exception.Message);
            // A failed scan does not end the search: the template still refines around the
            // prediction.
            posExt = defaultPos;
            fellBackToPrediction = true;
        }
        FindCornerPositionWithConvolution(posExt);
        debugHelper.Print("matrix convolution over");
    }

    /// <summary>The grey level 0.299·r + 0.587·g + 0.114·b of channels scaled to 0…1, in single precision.</summary>
    internal static float Grayscale(Color32 c) => RedWeights[c.R] + GreenWeights[c.G] + BlueWeights[c.B];

    /// <summary>
    /// One table of 256 products per channel turns the grey level of a pixel into three lookups and
    /// two additions.
    /// </summary>
    private static readonly float[] RedWeights = ChannelWeights(0.299f);
    private static readonly float[] GreenWeights = ChannelWeights(0.587f);
    private static readonly float[] BlueWeights = ChannelWeights(0.114f);

    private static float[] ChannelWeights(float weight)
    {
        var table = new float[256];
        for (var v = 0; v < 256; v++)
        {
            table[v] = weight * (v / 255f);
        }
        return table;
    }

    /// <summary>
    /// Sets grayscaleLimit from a window that reaches half a cornerSize outside the prediction and
    /// one cornerSize into the page. It must run before the scans and the template search, since
    /// both compare against the limit.
    /// </summary>
    private void ComputeGrayscaleLimit()
    {
        var direction = new Vector2(vx, vy);
        var start = defaultPos - halfCornerSize * direction;
        var far = start + 1.5f * cornerSize * direction;
        start = CleanPos(start);
        far = CleanPos(far);
        // Where vx or vy is negative, far lies below start on that axis; the loops need ordered
        // bounds.
        var lower = Vector2.Min(start, far);
        var upper = Vector2.Max(start, far);
        debugHelper.DrawRectangle(start, far, DebugColors.Blue);
        debugHelper.ColorPoint(lower, DebugColors.Yellow);
        debugHelper.ColorPoint(upper, DebugColors.Cyan);

        // Start values are reversed so that the first sample replaces both. With an empty window
        // they stay, the limit becomes -0.5 and no pixel counts as dark.
        var lo = 1.0f;
        var hi = 0.0f;
        var endX = (int)upper.X;
        var endY = (int)upper.Y;
        for (var x = (int)lower.X; x < endX; x += 4)
        {
            for (var y = (int)lower.Y; y < endY; y += 4)
            {
                var g = Grayscale(GetColor(x, y));
                lo = MathF.Min(lo, g);
                hi = MathF.Max(hi, g);
            }
        }
        // Half the spread between the lightest and darkest sample: 0.1 and 0.9 give 0.4.
        grayscaleLimit = (hi - lo) * 0.5f;
        debugHelper.Print("min: " + Text(lo) + " max: " + Text(hi) + " limit: " + Text(grayscaleLimit));
    }

    /// <summary>
    /// Combines three horizontal scans, which supply x, with three vertical ones, which supply y.
    /// Throws through GetBestExtPos if either axis has no usable value.
    /// </summary>
    private Vector2 FindExtPos()
    {
        var xs = new List<float>();
        var ys = new List<float>();
        // Runs for 0.25, 0.5 and 0.75; these are exact in binary, so no rounding adds or drops a
        // pass.
        for (var ratio = 0.25f; ratio < 1.0f; ratio += 0.25f)
        {
            xs.Add(FindExtPosHorizontalAtRatio(ratio));
            ys.Add(FindExtPosVerticalAtRatio(ratio));
        }
        var x = GetBestExtPos(xs, defaultPos.X);
        var y = GetBestExtPos(ys, defaultPos.Y);
        var posExt = new Vector2(x, y);
        debugHelper.ColorPoint(posExt, DebugColors.Yellow);
        return posExt;
    }

    private float FindExtPosHorizontalAtRatio(float ratio) => FindMiddlePoint(true, ScanStart(ratio));

    private float FindExtPosVerticalAtRatio(float ratio) => FindMiddlePoint(false, ScanStart(ratio));

    /// <summary>
    /// Starts inside the page, shifted on both axes. With defaultPos.X = 100, cornerSize = 80 and
    /// vx = 1, the starts have x = 120, 140 and 160.
    /// </summary>
    private Vector2 ScanStart(float ratio) =>
        new(defaultPos.X + cornerSize * vx * ratio, defaultPos.Y + cornerSize * vy * ratio);

    internal float FindMiddlePoint(bool horizontal, Vector2 startPos)
    {
        var runs = generateListCornerPoint(horizontal, startPos);
        var chosen = GetBestLookingCorner(runs, cornerThickness, horizontal);
        if (chosen == null)
        {
            // Zero means "nothing found" and is skipped by GetBestExtPos.
            return 0;
        }
        debugHelper.ColorPoint(chosen.posStart, DebugColors.Magenta);
        debugHelper.ColorPoint(chosen.posEnd, DebugColors.Yellow);
        return horizontal ? chosen.posEnd.X : chosen.posEnd.Y;
    }

    private List<CornerPoint> generateListCornerPoint(bool isHorizontal, Vector2 posStart)
    {
        // An empty light run keeps the list from being empty, so runs[^1] is valid at the first
        // pixel, even a dark one.
        var runs = new List<CornerPoint> { new(false, 0, Vector2.Zero) };
        var p = posStart;
        while (p.X > 0 && p.Y > 0 && p.X < photoWidth && p.Y < photoHeight)
        {
            var c = GetColor((int)p.X, (int)p.Y);
            if (isHorizontal)
            {
                // The step comes before the run is recorded, so a run's stored positions lie one
                // pixel further out than the pixel that caused the change.
                p.X -= vx;
            }
            else
            {
                p.Y -= vy;
            }
            var dark = Grayscale(c) <= grayscaleLimit;
            debugHelper.ColorPixel(p, dark ? DebugColors.Green : DebugColors.Cyan);
            var last = runs[^1];
            if (last.isBlack == dark)
            {
                last.size++;
            }
            else
            {
                last.posEnd = p;
                runs.Add(new CornerPoint(dark, 1, p));
            }
        }
        return runs;
    }

    internal CornerPoint? GetBestLookingCorner(List<CornerPoint> cornerPoints, float cornerThickness, bool horizontal)
    {
        var minSize = (1 - securityMargin) * cornerThickness;
        var maxSize = (1 + securityMargin) * cornerThickness;
        var reference = horizontal ? defaultPos.Y : defaultPos.X;
        CornerPoint? chosen = null;
        var best = 10000000f;
        // Leaves out the first run, whose start is only a placeholder, and the last, which was cut
        // off by the photo's edge and never got its posEnd.
        for (var i = 1; i < cornerPoints.Count - 1; i++)
        {
            var run = cornerPoints[i];
            if (!run.isBlack || run.size < minSize || run.size > maxSize)
            {
                continue;
            }
            var d = MathF.Abs((horizontal ? run.posEnd.Y : run.posEnd.X) - reference);
            // The compared coordinate stays constant during one scan, so fitting runs tie and the
            // strict test keeps the first one met, the innermost.
            if (d < best)
            {
                chosen = run;
                best = d;
            }
        }
        return chosen;
    }

    /// <summary>
    /// Returns the found value closest to the prediction, ignoring zeros. If none is left it logs
    /// the corner and throws, which sends FindCorner to its fallback.
    /// </summary>
    private float GetBestExtPos(List<float> posExts, float defaulExtPos)
    {
        var result = 0f;
        var best = 1000000f;
        foreach (var v in posExts)
        {
            if (v == 0)
            {
                continue;
            }
            var d = MathF.Abs(v - defaulExtPos);
            if (d < best)
            {
                result = v;
                best = d;
            }
        }
        if (result == 0)
        {
            var line = "Cannot find corner: " + orientation;
            if (deferredLog != null)
            {
                deferredLog.Add(line);
            }
            else
            {
                Log.Info(line);
            }
            throw new TextureGenerationException();
        }
        return result;
    }

    private void FindCornerPositionWithConvolution(Vector2 posExt)
    {
        debugHelper.Print("Do matrix convolution");
        // Turns the frame corner into the lower-left origin of the template window; the opposite
        // shift after the loop turns it back.
        var p = TranslatePoint(posExt, -1);
        // Integer halving: a thickness of 13 gives steps 13, 6, 3 and 1, so the point can move at
        // most 23 pixels per axis. Below 1 the loop is skipped and the starting point stays.
        for (var step = (int)cornerThickness; step >= 1; step /= 2)
        {
            p = BestConvolutionNear(p, step);
        }
        finalPos = TranslatePoint(p, 1);
        debugHelper.ColorPoint(finalPos, DebugColors.Green);
    }

    private Vector2 BestConvolutionNear(Vector2 pos, int step)
    {
        var best = -10000000000f;
        var chosen = pos;
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                var q = new Vector2(pos.X + dx * step, pos.Y + dy * step);
                debugHelper.ColorPixel(TranslatePoint(q, 1), DebugColors.Cyan);
                var s = ComputeConvolution(convKernel, q);
                // On equal scores the first candidate tried wins, which is the one with the
                // smaller dx, then the smaller dy.
                if (s > best)
                {
                    chosen = q;
                    best = s;
                }
            }
        }
        return chosen;
    }

    /// <summary>The template's score with its window's lower-left origin at <paramref name="pos"/>; cells sampled every 4 pixels.</summary>
    private float ComputeConvolution(int[][] kernel, Vector2 pos)
    {
        var sum = 0f;
        var t = cornerThickness;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                if (!(t > 0))
                {
                    continue;
                }
                var w = kernel[i][j];
                var cellX = pos.X + t * i;
                var cellY = pos.Y + t * j;
                // A thickness of 10 samples offsets 0, 4 and 8 on each axis, so 9 pixels per cell.
                for (var a = 0; a < t; a += 4)
                {
                    var x = (int)(a + cellX);
                    for (var b = 0; b < t; b += 4)
                    {
                        sum += (grayscaleLimit - Grayscale(GetColor(x, (int)(b + cellY)))) * w;
                    }
                }
            }
        }
        return sum;
    }

    /// <summary>
    /// The factors pick the outer corner of the template's centre cell. For TopLeft with thickness
    /// 10, corner (100, 200) gives origin (90, 180); the centre cell then spans x 100 to 110 and y
    /// 190 to 200.
    /// </summary>
    private Vector2 TranslatePoint(Vector2 vec, int coef)
    {
        var (a, b) = orientation switch
        {
            Orientation.TopLeft => (1, 2),
            Orientation.TopRight => (2, 2),
            Orientation.BottomLeft => (1, 1),
            _ => (2, 1),
        };
        return vec + cornerThickness * coef * new Vector2(a, b);
    }

    /// <summary>
    /// Clamps to the photo, with width - 1 and height - 1 as the largest values.
    /// </summary>
    private Vector2 CleanPos(Vector2 pos)
    {
        if (pos.X < 0)
        {
            pos.X = 0;
        }
        if (pos.Y < 0)
        {
            pos.Y = 0;
        }
        if (pos.X >= photoWidth)
        {
            pos.X = photoWidth - 1;
        }
        if (pos.Y >= photoHeight)
        {
            pos.Y = photoHeight - 1;
        }
        return pos;
    }

    /// <summary>
    /// Coordinates outside the photo read the nearest edge pixel, so template windows may overhang
    /// the border without an index error.
    /// </summary>
    internal Color32 GetColor(int x, int y)
    {
        x = Math.Clamp(x, 0, photoWidth - 1);
        y = Math.Clamp(y, 0, photoHeight - 1);
        return texPhotoArray[x + photoWidth * y];
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
