/*
 * Opens an SDL camera and runs a background thread that copies its pictures into the frames of the
 * base stream. The camera is opened on construction, and again on play if a stop closed it.
 * Pausing ends only the thread, while stopping also closes the camera. The capture thread shares
 * the camera pointer and the running flag with the thread that controls the stream, so a stop
 * joins the capture thread before it closes the camera.
 */
using SDL;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Scene;
using static SDL.SDL3;

namespace Zorvalide.Desktop.Camera;

/// <summary>
/// A webcam stream: a thread of its own takes SDL's frames, has SDL convert them to RGBA bytes where the camera
/// delivers another format, and writes them bottom row first into the stream's next frame.
/// </summary>
internal sealed unsafe class SdlCameraStream : CameraStream
{
    public const string DisconnectedMessage = "The camera was disconnected.";
    public const string DeniedMessage = "Camera access was denied.";

    /// <summary>
    /// Listing the cameras on each pass, as often as every 2 ms, would be wasteful, so the loop
    /// looks at most about twice a second.
    /// </summary>
    private static readonly TimeSpan PresenceCheck = TimeSpan.FromSeconds(0.5);

    private readonly SDL_CameraID id;
    private readonly Resolution? openAt;
    /// <summary>
    /// Null from Close until OnPlay opens the camera again.
    /// </summary>
    private SDL_Camera* camera;
    private Thread? thread;
    /// <summary>
    /// Volatile because one thread clears it while the capture loop reads it on another.
    /// </summary>
    private volatile bool running;

    /// <param name="openAt">The size and rate to ask SDL for, in RGBA; null takes the camera's own choice of everything.</param>
    /// <exception cref="CameraException">SDL refuses to open the camera.</exception>
    public SdlCameraStream(SDL_CameraID id, string deviceName, Resolution requested, Resolution? openAt, FrameClock? clock)
        : base(deviceName, requested, clock: clock)
    {
        this.id = id;
        this.openAt = openAt;
        camera = OpenCamera();
    }

    protected override void OnPlay()
    {
        if (camera == null)
        {
            try
            {
                camera = OpenCamera();
            }
            catch (CameraException exception)
            {
                // A failed reopening goes out through ReportError, whereas the constructor lets
                // the same exception reach its caller.
                ReportError(exception.Message);
                return;
            }
        }
        running = true;
        thread = new Thread(Capture) { IsBackground = true, Name = "Camera " + DeviceName };
        thread.Start();
    }

    protected override void OnPause() => Join();

    protected override void OnStop()
    {
        Join();
        Close();
    }

    protected override void Dispose(bool disposing)
    {
        Close();
        base.Dispose(disposing);
    }

    private SDL_Camera* OpenCamera()
    {
        SDL_Camera* opened;
        if (openAt is { } size)
        {
            var wanted = new SDL_CameraSpec
            {
                format = SdlFrames.Rgba32,
                colorspace = SDL_Colorspace.SDL_COLORSPACE_SRGB,
                width = size.Width,
                height = size.Height,
                framerate_numerator = size.RefreshRate,
                framerate_denominator = 1,
            };
            opened = SDL_OpenCamera(id, &wanted);
        }
        else
        {
            opened = SDL_OpenCamera(id, null);
        }
        return opened != null ? opened : throw new CameraException($"The camera \"{DeviceName}\" cannot be opened: {SDL_GetError()}");
    }

    /// <summary>
    /// On return the capture thread has released its frame and no longer uses the camera. It must
    /// not be called from the capture thread, which would then wait for itself.
    /// </summary>
    private void Join()
    {
        running = false;
        thread?.Join();
        thread = null;
    }

    private void Close()
    {
        if (camera != null)
        {
            SDL_CloseCamera(camera);
            camera = null;
        }
    }

    private void Capture()
    {
        var checkedAt = Environment.TickCount64;
        while (running)
        {
            var permission = SDL_GetCameraPermissionState(camera);
            if (permission == SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_DENIED)
            {
                ReportError(DeniedMessage);
                return;
            }
            if (Environment.TickCount64 - checkedAt > PresenceCheck.TotalMilliseconds)
            {
                checkedAt = Environment.TickCount64;
                // SDL goes on with blank frames from an unplugged camera.
                if (!SdlCamera.IsPresent(id))
                {
                    ReportError(DisconnectedMessage);
                    return;
                }
            }
            ulong timestamp;
            // While the user has not yet answered the permission request, no frame is taken and
            // the loop sleeps and asks again.
            var frame = permission == SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_APPROVED ? SDL_AcquireCameraFrame(camera, &timestamp) : null;
            if (frame == null)
            {
                Thread.Sleep(2);
                continue;
            }
            try
            {
                Deliver(frame);
            }
            finally
            {
                SDL_ReleaseCameraFrame(camera, frame);
            }
        }
    }

    private void Deliver(SDL_Surface* frame)
    {
        // The frame is sized by what SDL delivered, which may differ from the size asked for.
        var failure = SdlFrames.CopyBottomUp(frame, BeginFrame(frame->w, frame->h));
        if (failure != null)
        {
            ReportError(failure);
            // Ends the loop in Capture, whose finally block still releases this SDL frame; the
            // partly filled stream frame is never published.
            running = false;
            return;
        }
        PublishFrame();
    }
}
