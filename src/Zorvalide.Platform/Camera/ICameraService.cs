namespace Zorvalide.Platform.Camera;

/// <summary>The cameras of the machine, and streams opened from them.</summary>
public interface ICameraService
{
    /// <summary>The devices present now, in the system's order.</summary>
    IReadOnlyList<CameraDevice> Devices { get; }

    /// <summary>
    /// Opens a stream of the device named <paramref name="deviceName"/> ("" for the first device), asking for the
    /// given size and frame rate; 0 leaves the choice to the device. The stream delivers nothing until it plays.
    /// </summary>
    /// <exception cref="CameraException">No such device, or the device refuses to open.</exception>
    CameraStream Open(string deviceName, int requestedWidth = 0, int requestedHeight = 0, int requestedFrameRate = 0);
}
