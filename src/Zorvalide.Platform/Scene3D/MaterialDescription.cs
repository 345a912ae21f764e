/*
 * Turns a material into a small JSON text and back. Parse looks the shader up by name through
 * Shader.Find, takes the material's name from the file name it is given, and reports bad input as
 * InvalidDataException. Write emits only the shader's name and the tint, so a main texture and the
 * material's name do not survive a round trip.
 */
using System.Globalization;
using System.Text.Json;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Scene3D;

/// <summary>
/// A ready material as a package holds it: a JSON object with the shader's name and a tint,
/// {"shader": "Standard", "color": "#RRGGBBAA"}; the colour is optional (opaque white).
/// </summary>
public static class MaterialDescription
{
    /// <exception cref="InvalidDataException">The text is no such object, or names no built-in shader.</exception>
    public static Material Parse(ReadOnlySpan<byte> utf8, string name)
    {
        try
        {
            using var document = JsonDocument.Parse(utf8.ToArray());
            var root = document.RootElement;
            var shaderName = root.GetProperty("shader").GetString() ?? "";
            var shader = Shader.Find(shaderName) ?? throw new InvalidDataException($"The material {name} names the unknown shader \"{shaderName}\".");
            var material = new Material(shader) { Name = Path.GetFileNameWithoutExtension(name) };
            // The tint is optional; without it the material keeps the opaque white it is
            // constructed with.
            if (root.TryGetProperty("color", out var color))
            {
                material.Color = ParseColor(color.GetString() ?? "", name);
            }
            return material;
        }
        catch (Exception exception) when (exception is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A missing "shader" arrives here as KeyNotFoundException, and a root or value of the
            // wrong JSON kind as InvalidOperationException. The InvalidDataExceptions thrown
            // inside the try do not match the filter and keep their own message.
            throw new InvalidDataException($"The material {name} is not a material description: {exception.Message}", exception);
        }
    }

    public static string Write(Material material) =>
        JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["shader"] = material.Shader.Name,
            ["color"] = string.Create(CultureInfo.InvariantCulture, $"#{material.Color.R:X2}{material.Color.G:X2}{material.Color.B:X2}{material.Color.A:X2}"),
        });

    private static Color32 ParseColor(string text, string name)
    {
        if (text.Length == 9 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            // Red sits in the top byte and alpha in the lowest: "#FF800040" parses to 0xFF800040
            // and gives 255, 128, 0, 64.
            return new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        }
        throw new InvalidDataException($"The material {name} has the colour \"{text}\", not of the form #RRGGBBAA.");
    }
}
