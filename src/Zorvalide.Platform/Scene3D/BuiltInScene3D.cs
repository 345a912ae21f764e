using Zorvalide.Platform.Resources;

namespace Zorvalide.Platform.Scene3D;

/// <summary>The engine's own shaders and the built-in materials made from them.</summary>
public static class BuiltInScene3D
{
    /// <summary>The transparent, textured and lit surface the app dresses its characters with.</summary>
    public const string BodyShaderName = "Custom/bodyShader";

    /// <summary>The material shown where no other is found: fully see-through.</summary>
    public const string TransparentMaterialName = "Materials/transparent";

    public static Shader BodyShader { get; } = new(BodyShaderName, isTransparent: true);

    public static Shader StandardTransparent { get; } = new(Shader.StandardTransparentName, isTransparent: true);

    public static Shader StandardOpaque { get; } = new(Shader.StandardOpaqueName, isTransparent: false);

    /// <summary>Registers the shaders by name and the material "Materials/transparent".</summary>
    public static void Register(ResourceRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(BodyShaderName, BodyShader);
        registry.Register(Shader.StandardTransparentName, StandardTransparent);
        registry.Register(Shader.StandardOpaqueName, StandardOpaque);
        registry.RegisterLazy(TransparentMaterialName, static () => new Material(StandardTransparent)
        {
            Name = "transparent",
            Color = new Textures.Color32(255, 255, 255, 0),
        });
    }
}
