namespace Zorvalide.Desktop.Rendering;

/// <summary>The part of the window drawing is clipped to, in raylib pixels (y down); <see cref="None"/> clips nothing.</summary>
internal readonly record struct ScissorBox(int X, int Y, int Width, int Height, bool Enabled)
{
    public static ScissorBox None => default;
}
