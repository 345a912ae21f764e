using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>The input fields of a scene that hold the keyboard focus, in the order they took it: a field keeps its
/// place while its object is inactive, so readers look at <see cref="SceneObject.ActiveInHierarchy"/>.</summary>
public sealed class FocusedInputFields : ComponentList<InputField>;
