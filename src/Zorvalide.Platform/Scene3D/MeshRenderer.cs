namespace Zorvalide.Platform.Scene3D;

/// <summary>A rigid mesh drawn at its object's world transform.</summary>
public sealed class MeshRenderer : Renderer;
