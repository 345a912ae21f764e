namespace Zorvalide.Platform.Scene3D;

/// <summary>The cameras of a scene that are active and enabled, in the order they became so: what a drawing backend
/// asks each frame without walking the whole scene (a library of thousands of tiles would cost it every frame).</summary>
/// <remarks>One per services (<see cref="EngineServices.Extension{T}"/>); used on the frame thread only.</remarks>
public sealed class EnabledCameras
{
    private readonly List<Camera3D> cameras = [];

    public IReadOnlyList<Camera3D> All => cameras;

    internal void Add(Camera3D camera) => cameras.Add(camera);

    internal void Remove(Camera3D camera) => cameras.Remove(camera);
}
