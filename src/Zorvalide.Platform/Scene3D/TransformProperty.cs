namespace Zorvalide.Platform.Scene3D;

/// <summary>Which part of a transform an animation curve drives.</summary>
public enum TransformProperty
{
    Translation,
    Rotation,
    Scale,
}
