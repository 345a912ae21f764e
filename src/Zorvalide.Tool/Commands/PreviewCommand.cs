/*
 * Translates the command line into ScenePreviewOptions and lets ScenePreview run the window. The
 * exit code is the preview's own, or 1 when one of the listed exceptions stops it; a bad option is
 * thrown before the preview is created.
 */
using System.Globalization;
using Zorvalide.Desktop.Rendering3D;

namespace Zorvalide.Tool.Commands;

/// <summary>Plays one page's scenes from a content package in a window, with a colouring or the blank page.</summary>
public sealed class PreviewCommand : ICommand
{
    public string Name => "preview";

    public string Usage => "preview PACKAGE PAGE_PATH [--name PAGE_NAME] [--photo PNG] [--language CODE] [--hold-at SECONDS] [--screenshot PATH [--after SECONDS]] [--measure-frames N]";

    public int Run(CommandArguments arguments, TextWriter output, TextWriter error)
    {
        var positional = arguments.Positional;
        if (positional.Count != 2)
        {
            throw new CommandLineException("Give the package file and the page path.");
        }
        // Every option is asked for here, ahead of RejectUnknown, which takes any name not yet
        // asked for as unknown. An option added later must be read here as well. The frame count
        // is parsed as a fraction and cut, so 2.9 becomes 2.
        var options = new ScenePreviewOptions
        {
            PackagePath = positional[0],
            PagePath = positional[1],
            PageName = arguments.Optional("name"),
            PhotoPath = arguments.Optional("photo"),
            Language = arguments.Optional("language") ?? "en",
            HoldAt = Number(arguments.Optional("hold-at")),
            ScreenshotPath = arguments.Optional("screenshot"),
            ScreenshotAfter = Number(arguments.Optional("after")) ?? 1f,
            MeasureFrames = (int?)Number(arguments.Optional("measure-frames")),
        };
        arguments.RejectUnknown();
        try
        {
            using var preview = new ScenePreview(options, output);
            return preview.Run();
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException or Platform.Packages.InvalidPackageException or Platform.Json.JsonDataException)
        {
            error.WriteLine(exception.Message);
            return 1;
        }
    }

    /// <summary>
    /// An absent option stays null, so the caller can choose its default. "-1" does reach this
    /// method, since the parser takes it as a value, and is refused here, as is NaN, which fails
    /// the comparison with zero.
    /// </summary>
    private static float? Number(string? text)
    {
        if (text == null)
        {
            return null;
        }
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0
            ? value
            : throw new CommandLineException($"\"{text}\" is not a number of zero or more.");
    }
}
