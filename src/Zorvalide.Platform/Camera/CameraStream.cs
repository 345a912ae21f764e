using Zorvalide.Platform.Host;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Camera;

/// <summary>
/// A running camera. Its device side writes frames from a thread of its own; the frame thread reads the
/// newest complete one. Three buffers change hands under a lock held only for a swap of references, so
/// neither side ever waits for the other's copy. Width and height are 0 until the first frame arrives.
/// Given the frame loop's clock, the stream takes a new frame at most once per frame, so that size and pixels
/// read in one frame belong together; without one, at every read. Every member but the device side's is for the frame thread.
/// </summary>
public abstract class CameraStream : IDisposable
{
    private const int Stopped = 0;
    private const int Playing = 1;
    private const int Paused = 2;

    private readonly Lock exchange = new();
    private readonly FrameClock? clock;
    private Frame front = new();
    private Frame ready = new();
    private Frame back = new();
    private bool readyIsNew;
    private long latchedInFrame = -1;
    private bool updated;
    private long published;
    private int state;
    private string? error;
    private bool disposed;

    protected CameraStream(string deviceName, Resolution requested, bool isVideoVerticallyMirrored = false, FrameClock? clock = null)
    {
        this.clock = clock;
        DeviceName = deviceName;
        Requested = requested;
        IsVideoVerticallyMirrored = isVideoVerticallyMirrored;
    }

    public string DeviceName { get; }

    /// <summary>The size and rate the app asked for; the device may deliver another.</summary>
    public Resolution Requested { get; }

    /// <summary>The device's own report that its picture comes upside down.</summary>
    public bool IsVideoVerticallyMirrored { get; }

    /// <summary>False when stopped, paused, or since the device failed.</summary>
    public bool IsPlaying => Volatile.Read(ref state) == Playing && Error == null;

    public int Width => Latch().Width;

    public int Height => Latch().Height;

    /// <summary>The current frame's number among all the device delivered (0 before the first); a preview uploads again only when it changed.</summary>
    public long FrameCount => Latch().Number;

    /// <summary>Whether this frame (without a clock: this read) brought a new picture.</summary>
    public bool DidUpdateThisFrame
    {
        get
        {
            Latch();
            return updated;
        }
    }

    /// <summary>Why the device stopped delivering (unplugged, access refused, ...); null while it works.</summary>
    public string? Error => Volatile.Read(ref error);

    public void Play()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Interlocked.Exchange(ref state, Playing) != Playing)
        {
            OnPlay();
        }
    }

    /// <summary>Holds the newest frame; <see cref="Play"/> goes on.</summary>
    public void Pause()
    {
        Latch();
        if (Interlocked.CompareExchange(ref state, Paused, Playing) == Playing)
        {
            OnPause();
        }
    }

    /// <summary>Releases the device; the newest frame stays readable.</summary>
    public void Stop()
    {
        Latch();
        if (Interlocked.Exchange(ref state, Stopped) != Stopped)
        {
            OnStop();
        }
    }

    /// <summary>A copy of the current frame, row 0 at the bottom; empty before the first frame.</summary>
    public Color32[] GetPixels32()
    {
        var frame = Latch();
        return frame.Pixels.AsSpan(0, frame.Width * frame.Height).ToArray();
    }

    /// <summary>Copies the current frame into <paramref name="target"/>, which holds exactly width·height pixels.</summary>
    public void GetPixels32(Span<Color32> target)
    {
        var frame = Latch();
        var count = frame.Width * frame.Height;
        if (target.Length != count)
        {
            throw new ArgumentException($"The {frame.Width}×{frame.Height} frame needs room for {count} pixels, not {target.Length}.", nameof(target));
        }
        frame.Pixels.AsSpan(0, count).CopyTo(target);
    }

    /// <summary>Puts the current frame into a texture of the stream's size; uploading it is the caller's step.</summary>
    public void CopyTo(Texture2D texture)
    {
        var frame = Latch();
        if (texture.Width != frame.Width || texture.Height != frame.Height)
        {
            throw new ArgumentException($"The texture is {texture.Width}×{texture.Height}, the frame {frame.Width}×{frame.Height}.", nameof(texture));
        }
        texture.SetPixels32(frame.Pixels.AsSpan(0, frame.Width * frame.Height));
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        Stop();
        disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void OnPlay();

    protected abstract void OnPause();

    protected abstract void OnStop();

    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>Device side: the buffer to write the next frame into, row 0 at the bottom.</summary>
    protected Span<Color32> BeginFrame(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var count = checked(width * height);
        if (back.Pixels.Length < count)
        {
            back.Pixels = new Color32[count];
        }
        back.Width = width;
        back.Height = height;
        return back.Pixels.AsSpan(0, count);
    }

    /// <summary>Device side: hands the frame written since <see cref="BeginFrame"/> to the frame thread.</summary>
    protected void PublishFrame()
    {
        back.Number = ++published;
        lock (exchange)
        {
            (back, ready) = (ready, back);
            readyIsNew = true;
        }
    }

    /// <summary>Device side: the device stopped delivering; the stream keeps its last frame and reports why.</summary>
    protected void ReportError(string message) => Interlocked.CompareExchange(ref error, message, null);

    private Frame Latch()
    {
        if (clock != null)
        {
            if (clock.FrameCount == latchedInFrame)
            {
                return front;
            }
            latchedInFrame = clock.FrameCount;
        }
        updated = false;
        if (Volatile.Read(ref state) != Playing)
        {
            return front;
        }
        lock (exchange)
        {
            if (readyIsNew)
            {
                (front, ready) = (ready, front);
                readyIsNew = false;
                updated = true;
            }
        }
        return front;
    }

    private sealed class Frame
    {
        public Color32[] Pixels = [];
        public int Width;
        public int Height;
        public long Number;
    }
}
