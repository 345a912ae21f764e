namespace Zorvalide.Platform.Scene3D;

/// <summary>
/// How a backend draws a material, found by name among the built-in resources. The engine's own
/// shaders are lit, textured surfaces; a transparent one blends by the texture's alpha and is drawn
/// after the opaque surfaces, back to front.
/// </summary>
public sealed class Shader(string name, bool isTransparent, bool isLit = true)
{
    /// <summary>The standard transparent, diffusely lit shader every backend provides.</summary>
    public const string StandardTransparentName = "Legacy Shaders/Transparent/Diffuse";

    public const string StandardOpaqueName = "Standard";

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public bool IsTransparent { get; } = isTransparent;

    public bool IsLit { get; } = isLit;

    /// <summary>The built-in shader named <paramref name="shaderName"/>, or none.</summary>
    public static Shader? Find(string shaderName) => Engine.Resources.Load<Shader>(shaderName);

    public override string ToString() => Name;
}
