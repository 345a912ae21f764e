namespace Zorvalide.Platform.UI;

/// <summary>The input fields of a scene that hold the keyboard focus, in the order they took it: what a window
/// draws the caret of without walking the whole scene.</summary>
/// <remarks>One per services (<see cref="EngineServices.Extension{T}"/>); used on the frame thread only. A field
/// keeps its place while its object is inactive: readers look at <see cref="Scene.SceneObject.ActiveInHierarchy"/>.</remarks>
public sealed class FocusedInputFields
{
    private readonly List<InputField> fields = [];

    public IReadOnlyList<InputField> All => fields;

    internal void Add(InputField field) => fields.Add(field);

    internal void Remove(InputField field) => fields.Remove(field);
}
