namespace Zorvalide.Platform.Scene3D;

/// <summary>A run of a mesh's index list drawn with one material slot.</summary>
public readonly record struct SubMesh(int Start, int Count);
