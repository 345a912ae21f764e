using Raylib_cs;

namespace Zorvalide.Desktop.Rendering;

/// <summary>The shader of the "Materials/grayscale" material: the sprite's luminance, its alpha kept.</summary>
internal static class GrayscaleShader
{
    public const string MaterialName = "Materials/grayscale";

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float luminance = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(luminance), texel.a);
        }
        """;

    /// <summary>Compiles the shader; with no vertex shader of its own it takes raylib's default one.</summary>
    public static unsafe Shader Load()
    {
        var source = System.Text.Encoding.UTF8.GetBytes(Fragment + "\0");
        fixed (byte* fragment = source)
        {
            return Raylib.LoadShaderFromMemory(null, (sbyte*)fragment);
        }
    }
}
