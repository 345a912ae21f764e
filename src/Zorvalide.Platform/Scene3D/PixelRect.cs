namespace Zorvalide.Platform.Scene3D;

/// <summary>A rectangle of the window in pixels, from its bottom-left corner, y up.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(float x, float y) => x >= X && x < XMax && y >= Y && y < YMax;
}
