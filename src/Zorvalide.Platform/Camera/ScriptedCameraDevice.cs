namespace Zorvalide.Platform.Camera;

/// <summary>
/// A camera of <see cref="ScriptedCamera"/>: the frames it delivers, one per <see cref="ScriptedCameraStream.Advance"/>
/// (the first when it starts playing; none at all when <paramref name="Frames"/> is empty), and how it fails.
/// </summary>
/// <param name="OpenFailure">When set, opening the device fails with this message.</param>
/// <param name="DisconnectAfterFrames">When set, the device is unplugged once it has delivered this many frames.</param>
public sealed record ScriptedCameraDevice(
    CameraDevice Device,
    IReadOnlyList<CameraFrame> Frames,
    string? OpenFailure = null,
    int? DisconnectAfterFrames = null,
    bool IsVideoVerticallyMirrored = false);
