using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Scene3D;

/// <summary>The cameras of a scene that are active and enabled, in the order they became so.</summary>
public sealed class EnabledCameras : ComponentList<Camera3D>;
