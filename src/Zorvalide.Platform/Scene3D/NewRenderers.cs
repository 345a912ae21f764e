namespace Zorvalide.Platform.Scene3D;

/// <summary>The renderers of a scene made since a drawing backend last took them, so that it can prepare their meshes
/// and textures while their scene loads (hidden) rather than at the first frame that shows them.</summary>
/// <remarks>One per services (<see cref="EngineServices.Extension{T}"/>); used on the frame thread only.</remarks>
public sealed class NewRenderers
{
    private List<Renderer> added = [];

    internal void Add(Renderer renderer) => added.Add(renderer);

    /// <summary>A renderer destroyed before it was taken is forgotten (a host without a backend never takes them).</summary>
    internal void Remove(Renderer renderer) => added.Remove(renderer);

    /// <summary>The renderers added since the last call, oldest first; the list is the caller's.</summary>
    public List<Renderer> Take()
    {
        var taken = added;
        added = [];
        return taken;
    }
}
