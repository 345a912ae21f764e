using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Foundation;

public static partial class Tools
{
    /// <summary>A new material with the transparent render shader and <paramref name="texture"/> as its main texture.</summary>
    public static Material CreateTransparentMaterialWithTexture(Texture2D texture) =>
        new(GetTransparentRenderShader()) { MainTexture = texture };

    /// <summary>The body shader "Custom/bodyShader"; the platform's standard transparent shader when it is missing.</summary>
    public static Shader GetTransparentRenderShader()
    {
        var shader = Shader.Find(BuiltInScene3D.BodyShaderName);
        if (shader != null)
        {
            return shader;
        }
        Log.Error("Could not find bodyShader.");
        return Shader.Find(Shader.StandardTransparentName) ?? BuiltInScene3D.StandardTransparent;
    }

    /// <summary>The built-in material "Materials/transparent".</summary>
    public static Material GetTransparentMaterial() =>
        Engine.Resources.Load<Material>(BuiltInScene3D.TransparentMaterialName)
        ?? throw new InvalidOperationException("The built-in material \"Materials/transparent\" is not registered.");
}
