using System.Numerics;
using SkiaSharp;

namespace Zorvalide.Tool.Demo;

/// <summary>
/// Draws a page's line art: the thick frame along the page's outer edge and every figure's outline,
/// painted back to front so that nearer parts hide what is behind them, as in the scene.
/// </summary>
internal static class PageArt
{
    /// <summary>The frame's thickness relative to the page width: the single-precision value just below 13/1024.</summary>
    public static readonly float FrameThickness = BitConverter.Int32BitsToSingle(0x3C4FFFF3);

    public const float Ratio = 1.6f;

    private static readonly SKColor Ink = new(20, 20, 24);

    /// <summary>The outlines' width relative to the page width: 2.5 pt on the printed sheet's 270 mm frame.</summary>
    public const float LineWidth = 0.0033f;

    /// <summary>Draws the page into <paramref name="area"/> of the canvas (y down), the frame's outer edge on the area's edges.</summary>
    public static void Draw(SKCanvas canvas, SKRect area, IReadOnlyList<FigureNode> figures, bool withFrame)
    {
        using var fill = new SKPaint { Color = SKColors.White, Style = SKPaintStyle.Fill, IsAntialias = true };
        using var line = new SKPaint { Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = area.Width * LineWidth, IsAntialias = true, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
        using var dot = new SKPaint { Color = Ink, Style = SKPaintStyle.Fill, IsAntialias = true };
        canvas.DrawRect(area, fill);

        SKPoint ToCanvas(Vector2 page) => new(area.Left + page.X * area.Width, area.Top + (1 - page.Y) * area.Height);

        foreach (var part in figures.SelectMany(figure => figure.SelfAndDescendants()).Where(part => part.Outline != null && part.Printed).OrderBy(part => part.Z))
        {
            using var path = new SKPath();
            path.AddPoly(part.Outline!.Select(ToCanvas).ToArray(), close: true);
            canvas.DrawPath(path, fill);
            canvas.DrawPath(path, line);
            foreach (var (centre, radius) in part.Dots)
            {
                canvas.DrawCircle(ToCanvas(centre), radius * area.Width, dot);
            }
            foreach (var mark in part.Marks)
            {
                using var stroke = new SKPath();
                stroke.AddPoly(mark.Select(ToCanvas).ToArray(), close: false);
                canvas.DrawPath(stroke, line);
            }
        }

        if (withFrame)
        {
            var thickness = FrameThickness * area.Width;
            using var frame = new SKPaint { Color = Ink, Style = SKPaintStyle.Fill, IsAntialias = false };
            canvas.DrawRect(new SKRect(area.Left, area.Top, area.Right, area.Top + thickness), frame);
            canvas.DrawRect(new SKRect(area.Left, area.Bottom - thickness, area.Right, area.Bottom), frame);
            canvas.DrawRect(new SKRect(area.Left, area.Top, area.Left + thickness, area.Bottom), frame);
            canvas.DrawRect(new SKRect(area.Right - thickness, area.Top, area.Right, area.Bottom), frame);
        }
    }
}
