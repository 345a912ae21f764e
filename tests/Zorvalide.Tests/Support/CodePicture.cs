using Zorvalide.Platform.Textures;
using ZXing;
using ZXing.Common;

namespace Zorvalide.Tests.Support;

/// <summary>Pictures of printed codes, drawn with ZXing's writer: the code on white paper under a grey light, turned
/// a little as a hand holds a phone. Pixels are RGBA, row 0 at the bottom, as cameras deliver them.</summary>
public static class CodePicture
{
    private static readonly Color32 Paper = new(236, 232, 224, 255);
    private static readonly Color32 Ink = new(28, 26, 30, 255);
    private static readonly Color32 White = new(250, 250, 248, 255);

    /// <summary>A <paramref name="width"/>×<paramref name="height"/> picture with the code at its centre, <paramref name="codeWidth"/>
    /// pixels wide, turned by <paramref name="degrees"/> counter-clockwise.</summary>
    public static Color32[] Draw(BarcodeFormat format, string contents, int width, int height, int codeWidth = 420, float degrees = 0)
    {
        var codeHeight = format == BarcodeFormat.QR_CODE ? codeWidth : codeWidth / 2;
        var matrix = new MultiFormatWriter().encode(contents, format, codeWidth, codeHeight, new Dictionary<EncodeHintType, object> { [EncodeHintType.MARGIN] = 4 });
        var pixels = Blank(width, height);
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180);
        for (var row = 0; row < height; row++)
        {
            for (var x = 0; x < width; x++)
            {
                // Back from the picture's top-down point to the code's own, about both centres.
                var dx = x - width / 2f;
                var dy = row - height / 2f;
                var u = (int)MathF.Floor(cos * dx - sin * dy + matrix.Width / 2f);
                var v = (int)MathF.Floor(sin * dx + cos * dy + matrix.Height / 2f);
                if (u >= 0 && v >= 0 && u < matrix.Width && v < matrix.Height)
                {
                    pixels[(height - 1 - row) * width + x] = matrix[u, v] ? Ink : White;
                }
            }
        }
        return pixels;
    }

    /// <summary>Paper with no code on it: a soft gradient, as an empty frame of a camera is.</summary>
    public static Color32[] Blank(int width, int height)
    {
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var shade = (byte)(Paper.R - (x + y) * 40 / (width + height));
                pixels[y * width + x] = new Color32(shade, (byte)(shade - 4), (byte)(shade - 12), 255);
            }
        }
        return pixels;
    }

    /// <summary>The picture as a PNG file's bytes.</summary>
    public static byte[] Png(Color32[] pixels, int width, int height) => new Texture2D(width, height, pixels).EncodeToPng();
}
