namespace Zorvalide.Platform.UI;

/// <summary>Every canvas of a scene, active or not, in the order they were made: what a window hands its size to each
/// frame without walking the whole scene.</summary>
/// <remarks>One per services (<see cref="EngineServices.Extension{T}"/>); used on the frame thread only.</remarks>
public sealed class SceneCanvases
{
    private readonly List<Canvas> canvases = [];

    public IReadOnlyList<Canvas> All => canvases;

    internal void Add(Canvas canvas) => canvases.Add(canvas);

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);
}
