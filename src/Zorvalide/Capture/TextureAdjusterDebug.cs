/*
 * Gives a rectifying run two independent kinds of diagnostics: log messages that carry the time
 * spent since the previous message, and marks drawn over a picture of the photo. The shape methods
 * break down into lines, points or single pixels, and these all end in SetPixel, which does the
 * clipping. InitWithTexture has to run before anything is drawn, because it creates the texture
 * that SetPixel writes to. StartStopWatches has to run before the first message, or the elapsed
 * times mean nothing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture;

/// <summary>
/// The rectifier's diagnostics: timed messages to the debug log, and a drawing copy of the photo.
/// Each operation does nothing while its switch is off. Drawings skip pixels outside the copy.
/// </summary>
public sealed class TextureAdjusterDebug
{
    public Texture2D? texDebug;
    public Texture2D? texPhoto;
    /// <summary>
    /// TextureAdjuster reads both switches too: with either one on it searches the four corners one
    /// after another instead of in parallel, so the searches do not share this helper across
    /// threads.
    /// </summary>
    public readonly bool doesPrintDebug;
    public readonly bool doesTexDebug;
    /// <summary>
    /// Restarted by each printed message, whereas the total stopwatch is restarted only by
    /// StartStopWatches.
    /// </summary>
    private readonly Stopwatch stopWatch = new();
    private readonly Stopwatch totalStopWatch = new();

    public TextureAdjusterDebug(bool pPrintDebug, bool pTexDebug)
    {
        doesPrintDebug = pPrintDebug;
        doesTexDebug = pTexDebug;
    }

    /// <summary>The pattern of elapsed times: seconds within the minute, a colon, seven fraction digits.</summary>
    internal static string FormatElapsed(TimeSpan elapsed) => elapsed.ToString(@"ss\:fffffff", CultureInfo.InvariantCulture);

    public void InitWithTexture(Texture2D photo)
    {
        if (!doesTexDebug)
        {
            return;
        }
        texPhoto = photo;
        texDebug = new Texture2D(photo.Width, photo.Height);
        texDebug.SetPixels32(photo.Pixels);
    }

    /// <summary>Starts the step and the total stopwatch at the beginning of the pipeline.</summary>
    public void StartStopWatches()
    {
        if (!doesPrintDebug)
        {
            return;
        }
        stopWatch.Restart();
        totalStopWatch.Restart();
    }

    public void Print(string message)
    {
        if (!doesPrintDebug)
        {
            return;
        }
        // The time printed is that of the work before the message, so a message belongs after the
        // step it measures.
        Log.Info(FormatElapsed(stopWatch.Elapsed) + ": " + message);
        stopWatch.Restart();
    }

    public void PrintTotalTime()
    {
        if (!doesPrintDebug)
        {
            return;
        }
        Log.Info("TotalTime: " + FormatElapsed(totalStopWatch.Elapsed));
    }

    public void ColorPixel(Vector2 pos, Color32 color)
    {
        if (!doesTexDebug)
        {
            return;
        }
        // The casts cut towards zero, so 12.9 lands on pixel 12.
        SetPixel((int)pos.X, (int)pos.Y, color);
    }

    public void ColorPoint(Vector2 pos, Color32 color)
    {
        if (!doesTexDebug)
        {
            return;
        }
        var x = (int)pos.X;
        var y = (int)pos.Y;
        // Fills a block of three by three pixels around the position; near an edge SetPixel drops
        // the part outside.
        for (var i = x - 1; i <= x + 1; i++)
        {
            for (var j = y - 1; j <= y + 1; j++)
            {
                SetPixel(i, j, color);
            }
        }
    }

    public void DrawLine(Vector2 posStart, Vector2 posEnd, Color32 color)
    {
        if (!doesTexDebug)
        {
            return;
        }
        var x = (int)posStart.X;
        var y = (int)posStart.Y;
        var endX = (int)posEnd.X;
        var endY = (int)posEnd.Y;
        // Both axes move one pixel per pass until each arrives, so a line runs diagonally first
        // and then straight: (0,0) to (5,2) colours (0,0), (1,1), (2,2), (3,2) and (4,2). The end
        // pixel is left out; in a closed outline the next line starts there and colours it.
        while (x != endX || y != endY)
        {
            SetPixel(x, y, color);
            x += Math.Sign(endX - x);
            y += Math.Sign(endY - y);
        }
    }

    public void DrawRectangle(Vector2 topLeft, Vector2 bottomRight, Color32 color)
    {
        if (!doesTexDebug)
        {
            return;
        }
        var second = new Vector2(topLeft.X, bottomRight.Y);
        var fourth = new Vector2(bottomRight.X, topLeft.Y);
        DrawLine(topLeft, second, color);
        DrawLine(second, bottomRight, color);
        DrawLine(bottomRight, fourth, color);
        DrawLine(fourth, topLeft, color);
    }

    public void DrawVerticalBorders(int x, Color32 color)
    {
        if (!doesTexDebug || texPhoto == null)
        {
            return;
        }
        for (var y = 0; y < texPhoto.Height; y++)
        {
            SetPixel(x, y, color);
            // The mirrored line: at width 100 and x = 10 the columns are 10 and 90. With x = 0 the
            // mirror falls on column 100, which SetPixel skips.
            SetPixel(texPhoto.Width - x, y, color);
        }
    }

    public void DrawHorizontalBorders(int y, Color32 color)
    {
        if (!doesTexDebug || texPhoto == null)
        {
            return;
        }
        for (var x = 0; x < texPhoto.Width; x++)
        {
            SetPixel(x, y, color);
            SetPixel(x, texPhoto.Height - y, color);
        }
    }

    /// <summary>The outline of an L-shaped frame corner at <paramref name="pos"/>, its arms pointing into the page.</summary>
    public void DrawCorner(Vector2 pos, Orientation orientation, Color32 color, float cornerThickness, float cornerSize)
    {
        if (!doesTexDebug)
        {
            return;
        }
        // Y grows towards the top of the page, so the top corners have their arms pointing to
        // smaller y. A TopRight corner at (100,80) with size 20 and thickness 4 runs through
        // (80,80), (80,76), (96,76), (96,60) and (100,60).
        var sx = orientation is Orientation.TopRight or Orientation.BottomRight ? -1 : 1;
        var sy = orientation is Orientation.BottomLeft or Orientation.BottomRight ? 1 : -1;
        var t = cornerThickness;
        var s = cornerSize;
        var p0 = pos;
        var p1 = new Vector2(pos.X + sx * s, pos.Y);
        var p2 = new Vector2(p1.X, pos.Y + sy * t);
        var p3 = new Vector2(pos.X + sx * t, p2.Y);
        var p4 = new Vector2(p3.X, pos.Y + sy * s);
        var p5 = new Vector2(pos.X, p4.Y);
        DrawLine(p0, p1, color);
        DrawLine(p1, p2, color);
        DrawLine(p2, p3, color);
        DrawLine(p3, p4, color);
        DrawLine(p4, p5, color);
        DrawLine(p5, p0, color);
    }

    /// <summary>Where a 24-column grid over the reference's page band falls in the photo.</summary>
    public void DrawHomographyMatricProjection(double[][] H, Texture2D texRef, int refHeight)
    {
        if (!doesTexDebug)
        {
            return;
        }
        var w = texRef.Width;
        var h = texRef.Height;
        // The page band is the upper refHeight rows of the reference, the same offset the adjuster
        // uses for its reference corners.
        var o = h - refHeight;
        var g = w / 24f;
        // The extra one keeps the closing line at w even if repeated adding of a rounded step ends
        // slightly above it.
        for (var i = 0f; i <= w + 1; i += g)
        {
            for (var j = o; j < h; j++)
            {
                DrawProjectedPoint(H, i, j);
            }
        }
        for (var i = 0; i <= w; i++)
        {
            for (float j = o; j <= h + 1; j += g)
            {
                DrawProjectedPoint(H, i, j);
            }
        }
    }

    public void DrawProjectedPoint(double[][] H, float i, float j)
    {
        if (!doesTexDebug)
        {
            return;
        }
        // The homography yields homogeneous coordinates, so both sums are divided by this third
        // one to get the photo position. At reference (0,0) the divisor is H[2][2], which the
        // adjuster sets to 1.
        var d = H[2][0] * i + H[2][1] * j + H[2][2];
        var x = (H[0][0] * i + H[0][1] * j + H[0][2]) / d;
        var y = (H[1][0] * i + H[1][1] * j + H[1][2]) / d;
        ColorPoint(new Vector2((float)x, (float)y), DebugColors.Grey);
    }

    private void SetPixel(int x, int y, Color32 color)
    {
        var texture = texDebug!;
        // As unsigned numbers negative coordinates become huge, so one comparison per axis rejects
        // both sides.
        if ((uint)x < (uint)texture.Width && (uint)y < (uint)texture.Height)
        {
            texture.Pixels[x + texture.Width * y] = color;
        }
    }
}
