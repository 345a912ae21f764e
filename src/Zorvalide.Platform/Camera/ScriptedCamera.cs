using Zorvalide.Platform.Host;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Camera;

/// <summary>Cameras whose devices, frames and failures a test gives; every stream opened is kept in <see cref="Streams"/>.</summary>
public sealed class ScriptedCamera(params IReadOnlyList<ScriptedCameraDevice> cameras) : ICameraService
{
    /// <summary>What a stream reports when its device is unplugged.</summary>
    public const string DisconnectedMessage = "The camera was disconnected.";

    private readonly List<ScriptedCameraStream> streams = [];

    public IReadOnlyList<CameraDevice> Devices { get; } = cameras.Select(camera => camera.Device).ToArray();

    public IReadOnlyList<ScriptedCameraStream> Streams => streams;

    /// <summary>The frame loop's clock, which the streams take new frames by.</summary>
    public FrameClock? Clock { get; init; }

    public CameraStream Open(string deviceName, int requestedWidth = 0, int requestedHeight = 0, int requestedFrameRate = 0)
    {
        var camera = deviceName.Length == 0
            ? (cameras.Count > 0 ? cameras[0] : throw new CameraException("No camera device found"))
            : cameras.FirstOrDefault(c => c.Device.Name == deviceName) ?? throw new CameraException($"No camera is named \"{deviceName}\".");
        if (camera.OpenFailure != null)
        {
            throw new CameraException(camera.OpenFailure);
        }
        var stream = new ScriptedCameraStream(camera, new Resolution(requestedWidth, requestedHeight, requestedFrameRate), Clock);
        streams.Add(stream);
        return stream;
    }
}
