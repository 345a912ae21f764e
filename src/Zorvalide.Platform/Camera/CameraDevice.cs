using Zorvalide.Platform.Host;

namespace Zorvalide.Platform.Camera;

/// <summary>
/// A camera the app can open by <see cref="Name"/>.
/// A webcam whose facing the system does not know counts as front-facing: a computer's webcam looks at
/// its user. Only a camera the system reports as facing away is back-facing.
/// </summary>
/// <param name="Name">Unique among the devices of one camera service.</param>
/// <param name="AvailableResolutions">The sizes and rates the device delivers without scaling; empty when unknown.</param>
public sealed record CameraDevice(string Name, bool IsFrontFacing, CameraKind Kind, IReadOnlyList<Resolution> AvailableResolutions);
