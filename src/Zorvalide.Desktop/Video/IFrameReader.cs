namespace Zorvalide.Desktop.Video;

/// <summary>Reads the window's frames back in two steps, so that the frame thread never waits for the picture to be finished:
/// <see cref="Begin"/> while a frame is drawn, <see cref="Collect"/> on a later pass of the frame loop.</summary>
internal interface IFrameReader : IDisposable
{
    /// <summary>Waits until the frame being drawn is finished, which the buffer swap would otherwise wait for; a reader whose
    /// frames are finished when drawn has nothing to do.</summary>
    void Finish()
    {
    }

    /// <summary>Starts reading the frame being drawn (call before the buffers swap, after <see cref="Finish"/>).</summary>
    void Begin(int width, int height);

    /// <summary>Copies the frame begun last into <paramref name="target"/> (BGRA, rows from the bottom, at least width × height × 4 bytes).</summary>
    void Collect(byte[] target);
}
