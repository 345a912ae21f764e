using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Scene3D;

/// <summary>
/// What a renderer's surface looks like: a shader, a main texture and a tint. Renderers share their
/// material objects, so a change of texture shows at once on every surface that uses it.
/// </summary>
public sealed class Material(Shader shader)
{
    private Shader shader = shader ?? throw new ArgumentNullException(nameof(shader));
    private Texture2D? mainTexture;
    private Color32 color = new(255, 255, 255, 255);

    public string Name { get; set; } = "";

    public Shader Shader { get => shader; set => shader = value ?? throw new ArgumentNullException(nameof(value)); }

    public Texture2D? MainTexture { get => mainTexture; set => mainTexture = value; }

    /// <summary>Multiplies the texture; its alpha also scales transparency.</summary>
    public Color32 Color { get => color; set => color = value; }

    public bool IsTransparent => shader.IsTransparent || color.A < 255;

    public override string ToString() => Name.Length > 0 ? Name : $"Material ({shader.Name})";
}
