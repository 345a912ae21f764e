using Raylib_cs;
using Zorvalide.Platform.Storage;
using Zorvalide.Platform.Textures;
using Texture2D = Zorvalide.Platform.Textures.Texture2D;

namespace Zorvalide.Desktop.Rendering;

/// <summary>The window's pixels, read back from what was drawn this frame (call before the frame ends).</summary>
internal static unsafe class Screenshot
{
    public static void Save(string path)
    {
        var texture = Read();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        AtomicFile.WriteAllBytes(path, texture.EncodeToPng());
    }

    /// <summary>The window as an opaque texture, row 0 at the bottom.</summary>
    public static Texture2D Read()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            var width = image.Width;
            var height = image.Height;
            var rows = (Color32*)image.Data;
            var pixels = new Color32[width * height];
            // The read-back comes top row first.
            for (var y = 0; y < height; y++)
            {
                var target = pixels.AsSpan(y * width, width);
                new ReadOnlySpan<Color32>(rows + (long)(height - 1 - y) * width, width).CopyTo(target);
                foreach (ref var pixel in target)
                {
                    pixel.A = 255;
                }
            }
            return new Texture2D(width, height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
