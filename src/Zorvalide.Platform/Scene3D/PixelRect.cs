namespace Zorvalide.Platform.Scene3D;

/// <summary>A rectangle of the window in pixels, from its bottom-left corner, y up.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);
