/*
 * Reads and checks the options, then loads both images, lets TextureAdjuster straighten the photo,
 * and writes the texture before printing the corners. Results go to output, warnings and failures
 * to error, so the corner lines can be read by another program. The exit code tells the outcomes
 * apart: 0, CornerNotFound when a predicted position had to serve, or 1 for a failure; a wrong
 * command line is thrown to the dispatcher.
 */
using System.Globalization;
using Zorvalide.Capture;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;

namespace Zorvalide.Tool.Commands;

/// <summary>
/// Runs the app's page rectifier on files: loads the photo and the reference page texture, straightens the photo,
/// writes the texture as PNG and prints the four frame corners found (photo coordinates after any quarter turn, y up).
/// A corner whose frame edge was not found is warned about, and the run ends with <see cref="CornerNotFound"/>.
/// </summary>
public sealed class RectifyCommand : ICommand
{
    /// <summary>The exit code of a run that wrote its texture although a corner fell back to its predicted position.</summary>
    public const int CornerNotFound = 3;

    public string Name => "rectify";

    public string Usage => "rectify --photo PHOTO --reference REF --screen WxH [--out OUT.png] [--debug-image PATH]";

    public string Help => """
        Straightens a photo of a printed page into the page's colouring texture.
          --photo PHOTO        the photo, PNG or JPEG; a portrait or square one is turned a quarter counter-clockwise first
          --reference REF      the page's reference texture; the output has its size, and is transparent where it is
          --screen WxH         the size of the camera preview the user saw when taking the photo: only its proportions
                               count, the photo is cropped to them before it is cropped to the page's 1.6 : 1. For a
                               photo from a file, pass the photo's own size, the longer side first (a 3024x4032 portrait
                               photo: 4032x3024)
          --out OUT.png        where the texture goes; by default beside the photo, named PHOTO_texture.png
          --debug-image PATH   also writes the photo with the margins, predictions and searches drawn on it
        Prints one line per frame corner, "NAME X Y", in the photo's pixels after the quarter turn (y up, row 0 at
        the bottom), in the order BottomLeft, TopLeft, TopRight, BottomRight.
        Exit codes: 0 done; 3 done, but a corner's frame edge was not found and its predicted position was used (one
        "warning:" line per such corner); 1 the photo could not be straightened; 2 the command line is wrong.

        """;

    public int Run(CommandArguments arguments, TextWriter output, TextWriter error)
    {
        var photoPath = arguments.Required("photo");
        var referencePath = arguments.Required("reference");
        // Parsed outside the try below, so a malformed size reaches the dispatcher as a usage
        // error with code 2 and not as a failed run with code 1.
        var screen = ParseScreen(arguments.Required("screen"));
        var outPath = arguments.Optional("out") ?? DefaultOutput(photoPath);
        var debugPath = arguments.Optional("debug-image");
        arguments.RejectUnknown();

        // Entered before the first texture is loaded and left when Run ends, whatever the outcome.
        // The headless device lets the app's texture code run without a window.
        using var current = new EngineServices { Graphics = new HeadlessGraphicsDevice() }.Enter();
        try
        {
            var photo = Tools.GetTextureFromPath(photoPath);
            var reference = Tools.GetTextureFromPath(referencePath);
            // The last argument turns the debug drawing on only when there is a path to save it
            // to.
            var adjuster = new TextureAdjuster(photo, reference, screen, false, debugPath != null);
            try
            {
                adjuster.AdjustTexture();
            }
            finally
            {
                // In the finally block so that the drawing is also written when the adjustment
                // throws, which is when it helps most; without a drawing there is nothing to save.
                if (debugPath != null && adjuster.getDebugTexture() is { } drawing)
                {
                    Tools.SaveTextureToPath(drawing, debugPath);
                }
            }
            Tools.SaveTextureToPath(adjuster.texResult, outPath);
            foreach (var corner in adjuster.corners)
            {
                // The invariant culture keeps a point as the decimal sign; a comma from the local
                // culture would break programs that read these lines.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{corner.orientation} {corner.finalPos.X} {corner.finalPos.Y}"));
            }
            // Held as a list because it serves twice, for the warnings and for the exit code. By
            // now the texture is written, so a run that ends with CornerNotFound still leaves its
            // result.
            var fellBack = adjuster.GetCornerOutcomes().Where(c => c.FellBackToPrediction).ToList();
            foreach (var corner in fellBack)
            {
                error.WriteLine($"warning: corner {corner.Orientation} not found, its predicted position was used");
            }
            return fellBack.Count == 0 ? 0 : CornerNotFound;
        }
        catch (Exception exception)
        {
            error.WriteLine(exception.Message);
            return 1;
        }
    }

    /// <summary>
    /// "4032x3024" gives 4032 and 3024. NumberStyles.None admits digits only, so signs and spaces
    /// are refused; so are a zero side, a third part as in "1x2x3", and a number too large for an
    /// int.
    /// </summary>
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

    /// <summary>
    /// "shots/page.jpg" gives "shots/page_texture.png". A bare "page.jpg" has an empty folder part,
    /// so the result lands in the current directory, where the photo is.
    /// </summary>
    private static string DefaultOutput(string photoPath) =>
        Path.Combine(Path.GetDirectoryName(photoPath) ?? "", Path.GetFileNameWithoutExtension(photoPath) + "_texture.png");
}
