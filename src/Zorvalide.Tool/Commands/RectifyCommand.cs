using System.Globalization;
using Zorvalide.Capture;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Tool.Commands;

/// <summary>
/// Runs the app's page rectifier on files: loads the photo and the reference page texture, straightens the photo,
/// writes the texture as PNG and prints the four frame corners found (photo coordinates after any quarter turn, y up).
/// </summary>
public sealed class RectifyCommand : ICommand
{
    public string Name => "rectify";

    public string Usage => "rectify --photo PHOTO --reference REF --screen WxH [--out OUT.png] [--debug-image PATH]";

    public int Run(CommandArguments arguments, TextWriter output, TextWriter error)
    {
        var photoPath = arguments.Required("photo");
        var referencePath = arguments.Required("reference");
        var screen = ParseScreen(arguments.Required("screen"));
        var outPath = arguments.Optional("out") ?? DefaultOutput(photoPath);
        var debugPath = arguments.Optional("debug-image");
        arguments.RejectUnknown();

        Engine.Graphics = new HeadlessGraphicsDevice();
        try
        {
            var photo = LoadTexture(photoPath);
            var reference = LoadTexture(referencePath);
            var adjuster = new TextureAdjuster(photo, reference, screen, false, debugPath != null);
            try
            {
                adjuster.AdjustTexture();
            }
            finally
            {
                if (debugPath != null && adjuster.getDebugTexture() is { } drawing)
                {
                    SaveTexture(drawing, debugPath);
                }
            }
            SaveTexture(adjuster.texResult, outPath);
            foreach (var corner in adjuster.corners)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{corner.orientation} {corner.finalPos.X} {corner.finalPos.Y}"));
            }
            return 0;
        }
        catch (Exception exception)
        {
            error.WriteLine(exception.Message);
            return 1;
        }
    }

    private static Resolution ParseScreen(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width > 0 && height > 0)
        {
            return new Resolution(width, height);
        }
        throw new CommandLineException($"The screen size \"{text}\" is not of the form WIDTHxHEIGHT.");
    }

    private static string DefaultOutput(string photoPath) =>
        Path.Combine(Path.GetDirectoryName(photoPath) ?? "", Path.GetFileNameWithoutExtension(photoPath) + "_texture.png");

    /// <summary>Decodes a PNG or JPEG file into a readable texture, as the app reads page images.</summary>
    private static Texture2D LoadTexture(string path)
    {
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(File.ReadAllBytes(path)))
        {
            throw new InvalidDataException($"Cannot decode the image {path}: it is neither PNG nor JPEG.");
        }
        return texture;
    }

    private static void SaveTexture(Texture2D texture, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllBytes(path, texture.EncodeToPng());
    }
}
