using System.Runtime.InteropServices;

namespace Zorvalide.Desktop.Video;

/// <summary>Reads the frame being drawn back from the window's GL framebuffer: RGBA, rows from the bottom (ffmpeg turns them upright).</summary>
internal static partial class GlFrameReader
{
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint PackAlignment = 0x0D05;

    /// <summary>Copies the window's <paramref name="width"/>×<paramref name="height"/> pixels into <paramref name="target"/>; call before the buffers swap.</summary>
    public static unsafe void Read(int width, int height, byte[] target)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(target.Length, width * height * 4, nameof(target));
        glPixelStorei(PackAlignment, 4);
        fixed (byte* data = target)
        {
            glReadPixels(0, 0, width, height, Rgba, UnsignedByte, data);
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glPixelStorei(uint name, int value);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);
}
