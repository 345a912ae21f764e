using Zorvalide.Platform.Host;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Camera;

/// <summary>
/// The stream of an <see cref="ImageCamera"/>: a timer thread decodes the photo whose turn it is and delivers
/// it as one frame; a photo is delivered again only when its turn comes round again.
/// </summary>
public sealed class ImageCameraStream : CameraStream
{
    private readonly IReadOnlyList<string> files;
    private readonly TimeSpan period;
    private readonly TimeProvider time;
    private readonly Lock device = new();
    private ITimer? timer;
    private bool running;
    private int next;
    private bool delivered;

    internal ImageCameraStream(string deviceName, IReadOnlyList<string> files, TimeSpan period, TimeProvider time, Resolution requested, FrameClock? clock)
        : base(deviceName, requested, clock: clock)
    {
        this.files = files;
        this.period = period;
        this.time = time;
    }

    /// <summary>Moves on to the next photo at once (on the device's thread, not the caller's).</summary>
    public void Advance()
    {
        lock (device)
        {
            timer?.Change(TimeSpan.Zero, period);
        }
    }

    protected override void OnPlay()
    {
        lock (device)
        {
            // A still photo, once delivered, needs no timer at all.
            if (files.Count > 1 || !delivered)
            {
                running = true;
                timer ??= time.CreateTimer(_ => Deliver(), null, delivered ? period : TimeSpan.Zero, files.Count > 1 ? period : Timeout.InfiniteTimeSpan);
            }
        }
    }

    protected override void OnPause() => StopTimer();

    protected override void OnStop()
    {
        lock (device)
        {
            StopTimer();
            next = 0;
            delivered = false;
        }
    }

    protected override void Dispose(bool disposing)
    {
        StopTimer();
        base.Dispose(disposing);
    }

    private void StopTimer()
    {
        lock (device)
        {
            running = false;
            timer?.Dispose();
            timer = null;
        }
    }

    private void Deliver()
    {
        lock (device)
        {
            if (!running)
            {
                return;
            }
            var file = files[next];
            next = (next + 1) % files.Count;
            Texture2D? photo;
            try
            {
                photo = ExifOrientation.LoadPhoto(File.ReadAllBytes(file));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                ReportError($"The photo \"{file}\" cannot be read: {exception.Message}");
                return;
            }
            if (photo == null)
            {
                ReportError($"The file \"{file}\" is not a PNG or JPEG image.");
                return;
            }
            photo.Pixels.CopyTo(BeginFrame(photo.Width, photo.Height));
            PublishFrame();
            delivered = true;
        }
    }
}
