namespace Zorvalide.Platform.Camera;

/// <summary>What sort of lens a camera device has, as the system reports it.</summary>
public enum CameraKind
{
    WideAngle,
    Telephoto,
    ColorAndDepth,
}
