namespace Zorvalide.Platform.Scene;

/// <summary>Components of a scene that it keeps track of as they come and go, in that order, so that a window reads
/// them each frame without walking the whole scene.</summary>
/// <remarks>One per services (<see cref="EngineServices.Extension{T}"/>); used on the frame thread only.</remarks>
public abstract class ComponentList<T>
    where T : Component
{
    private readonly List<T> members = [];

    public IReadOnlyList<T> All => members;

    internal void Add(T member) => members.Add(member);

    internal void Remove(T member) => members.Remove(member);
}
