using System.Globalization;
using Zorvalide.App;
using Zorvalide.Capture;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;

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

        using var current = new EngineServices { Graphics = new HeadlessGraphicsDevice() }.Enter();
        try
        {
            var photo = Tools.GetTextureFromPath(photoPath);
            var reference = Tools.GetTextureFromPath(referencePath);
            var adjuster = new TextureAdjuster(photo, reference, screen, false, debugPath != null);
            try
            {
                adjuster.AdjustTexture();
            }
            finally
            {
                if (debugPath != null && adjuster.getDebugTexture() is { } drawing)
                {
                    Tools.SaveTextureToPath(drawing, debugPath);
                }
            }
            Tools.SaveTextureToPath(adjuster.texResult, outPath);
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
}
