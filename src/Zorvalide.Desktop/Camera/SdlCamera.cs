using SDL;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Scene;
using static SDL.SDL3;

namespace Zorvalide.Desktop.Camera;

/// <summary>
/// The machine's webcams through SDL (V4L2 or PipeWire on Linux). SDL does not tell a camera's lens, so every
/// webcam is wide-angle; one whose facing SDL does not know counts as front-facing (see <see cref="CameraDevice"/>).
/// SDL reports no mirroring, so no stream says its picture is mirrored. Where SDL's camera support cannot
/// start, there are no devices.
/// </summary>
internal sealed unsafe class SdlCamera : ICameraService, ICameraAccess, IDisposable
{
    private const int Granted = 1;
    private const int Denied = 2;

    private readonly bool started;
    private readonly FrameClock? clock;
    private int status;

    /// <param name="clock">The frame loop's clock, which the streams take new frames by (see <see cref="CameraStream"/>).</param>
    public SdlCamera(FrameClock? clock = null)
    {
        this.clock = clock;
        started = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA);
        if (!started)
        {
            Log.Warning("No webcams: the camera system did not start: " + SDL_GetError());
        }
        // Only macOS asks the user before the first camera opens.
        status = OperatingSystem.IsMacOS() ? 0 : Granted;
    }

    public IReadOnlyList<CameraDevice> Devices => List().Select(camera => camera.Device).ToArray();

    public int Status => Volatile.Read(ref status);

    public CameraStream Open(string deviceName, int requestedWidth = 0, int requestedHeight = 0, int requestedFrameRate = 0)
    {
        var cameras = List();
        var (id, device) = deviceName.Length == 0
            ? cameras.FirstOrDefault()
            : cameras.FirstOrDefault(camera => camera.Device.Name == deviceName);
        if (device == null)
        {
            throw new CameraException(cameras.Count == 0 ? "No camera device found" : $"No camera is named \"{deviceName}\".");
        }
        var requested = new Resolution(requestedWidth, requestedHeight, requestedFrameRate);
        return new SdlCameraStream(id, device.Name, requested, OpenAt(requested, device.AvailableResolutions), clock);
    }

    /// <summary>
    /// The size and rate to open a camera at: what was asked, else the camera's first own format. The frame
    /// rate, when not asked, is the best one of the camera's at that size.
    /// </summary>
    public static Resolution? OpenAt(Resolution requested, IReadOnlyList<Resolution> available)
    {
        var size = requested.Width > 0 && requested.Height > 0 ? requested : available.Count > 0 ? available[0] : (Resolution?)null;
        if (size is not { } chosen)
        {
            return null;
        }
        var rate = requested.RefreshRate > 0 ? requested.RefreshRate
            : available.Where(r => r.Width == chosen.Width && r.Height == chosen.Height).Select(r => r.RefreshRate).DefaultIfEmpty(30).Max();
        return chosen with { RefreshRate = rate > 0 ? rate : 30 };
    }

    /// <summary>Opens the first camera so that the system asks the user, and waits on a thread of its own for the answer.</summary>
    public void Request(Action<bool> answered)
    {
        var first = List().Select(camera => camera.Id).FirstOrDefault();
        var camera = first == 0 ? null : SDL_OpenCamera(first, null);
        if (camera == null)
        {
            // Nothing to ask about: opening the stream will say what is missing.
            answered(Status != Denied);
            return;
        }
        new Thread(() =>
        {
            SDL_CameraPermissionState state;
            while ((state = SDL_GetCameraPermissionState(camera)) == SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_PENDING)
            {
                Thread.Sleep(50);
            }
            SDL_CloseCamera(camera);
            var granted = state == SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_APPROVED;
            Volatile.Write(ref status, granted ? Granted : Denied);
            answered(granted);
        })
        { IsBackground = true, Name = "Camera permission" }.Start();
    }

    public void Dispose()
    {
        if (started)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA);
        }
    }

    /// <summary>Whether the camera <paramref name="id"/> is still plugged in.</summary>
    public static bool IsPresent(SDL_CameraID id)
    {
        using var ids = SDL_GetCameras();
        if (ids == null)
        {
            return false;
        }
        foreach (var present in ids)
        {
            if (present == id)
            {
                return true;
            }
        }
        return false;
    }

    private List<(SDL_CameraID Id, CameraDevice Device)> List()
    {
        var cameras = new List<(SDL_CameraID, CameraDevice)>();
        if (!started)
        {
            return cameras;
        }
        using var ids = SDL_GetCameras();
        if (ids == null)
        {
            return cameras;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            var name = SDL_GetCameraName(id) ?? "Camera";
            var unique = name;
            for (var number = 2; !names.Add(unique); number++)
            {
                unique = $"{name} ({number})";
            }
            var front = SDL_GetCameraPosition(id) != SDL_CameraPosition.SDL_CAMERA_POSITION_BACK_FACING;
            cameras.Add((id, new CameraDevice(unique, front, CameraKind.WideAngle, Resolutions(id))));
        }
        return cameras;
    }

    private static Resolution[] Resolutions(SDL_CameraID id)
    {
        using var formats = SDL_GetCameraSupportedFormats(id);
        if (formats == null)
        {
            return [];
        }
        var resolutions = new List<Resolution>();
        foreach (var format in formats)
        {
            var rate = format.framerate_denominator > 0 ? (int)Math.Round((double)format.framerate_numerator / format.framerate_denominator) : 0;
            var resolution = new Resolution(format.width, format.height, rate);
            // The same size comes once for each pixel format.
            if (!resolutions.Contains(resolution))
            {
                resolutions.Add(resolution);
            }
        }
        return resolutions.ToArray();
    }
}
