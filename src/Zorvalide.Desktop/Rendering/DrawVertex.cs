namespace Zorvalide.Desktop.Rendering;

/// <summary>A corner of a drawn quad: raylib pixels (y down) and texture coordinates.</summary>
internal readonly record struct DrawVertex(float X, float Y, float U, float V);
