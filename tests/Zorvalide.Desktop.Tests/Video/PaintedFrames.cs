using Zorvalide.Desktop.Video;

namespace Zorvalide.Desktop.Tests.Video;

/// <summary>A window whose every frame has its upper half red and its lower half blue, read back as the GL reader gives it (BGRA, rows from the bottom).</summary>
internal sealed class PaintedFrames : IFrameReader
{
    private (int Width, int Height) begun;

    public void Begin(int width, int height) => begun = (width, height);

    public void Collect(byte[] target)
    {
        var (width, height) = begun;
        for (var y = 0; y < height; y++)
        {
            var top = y >= height / 2;
            for (var x = 0; x < width; x++)
            {
                var at = (y * width + x) * 4;
                (target[at], target[at + 1], target[at + 2], target[at + 3]) = (top ? (byte)20 : (byte)230, 30, top ? (byte)230 : (byte)20, 255);
            }
        }
    }

    public void Dispose()
    {
    }
}
