using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>Every canvas of a scene, active or not, in the order they were made.</summary>
public sealed class SceneCanvases : ComponentList<Canvas>;
