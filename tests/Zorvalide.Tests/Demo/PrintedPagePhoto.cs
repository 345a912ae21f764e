using Zorvalide.Platform.Textures;

namespace Zorvalide.Tests.Demo;

/// <summary>
/// A photo of a printed demo sheet, coloured with a crayon gradient over the page and held so that the
/// frame lies where the rectifier predicts it on a screen of the photo's size (5 % inside each edge).
/// </summary>
internal static class PrintedPagePhoto
{
    // Where the generator puts the frame on the A4 sheet at 300 dpi (rows counted from the bottom).
    private const float FrameLeft = (3508 - 3189) / 2f;
    private const float FrameWidth = 3189;
    private static readonly float FrameHeight = MathF.Round(FrameWidth / 1.6f);
    private static readonly float FrameBottom = 2480 - ((2480 - FrameHeight) / 2f - 60 + FrameHeight);

    public static Color32 Crayon(float u, float v) => new((byte)(40 + 200 * u), (byte)(40 + 200 * v), 90, 255);

    public static Texture2D Take(Texture2D sheet, int width, int height)
    {
        var frameLeft = 0.05f * width;
        var frameBottom = 0.05f * height;
        var scale = 0.9f * width / FrameWidth;
        var photo = new Texture2D(width, height);
        var pixels = photo.Pixels;
        var source = sheet.GetPixels32();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var sx = FrameLeft + (x + 0.5f - frameLeft) / scale;
                var sy = FrameBottom + (y + 0.5f - frameBottom) / scale;
                var ix = Math.Clamp((int)sx, 0, sheet.Width - 1);
                var iy = Math.Clamp((int)sy, 0, sheet.Height - 1);
                var paper = source[ix + sheet.Width * iy];
                var u = (sx - FrameLeft) / FrameWidth;
                var v = (sy - FrameBottom) / FrameHeight;
                var inside = u is > 0.02f and < 0.98f && v is > 0.03f and < 0.97f;
                pixels[x + width * y] = inside && paper.R > 200 ? Crayon(u, v) : paper;
            }
        }
        return photo;
    }
}
