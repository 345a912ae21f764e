using System.Globalization;

namespace Zorvalide.Desktop;

/// <summary>The executable's command line.</summary>
internal sealed record DesktopOptions
{
    public const string Usage =
        "Usage: Zorvalide.Desktop [--data-dir DIR] [--server URL | --catalogue DIR] [--screenshot PATH --after SECONDS] [--camera-image PATH] [--microphone-wav PATH]";

    /// <summary>A data folder of the app's own instead of the user's XDG folders.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Scheme and host of a catalogue server to use instead of the embedded one, without a trailing "/".</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The folder the embedded catalogue server serves, instead of the repository's "content".</summary>
    public string? CatalogueDirectory { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>A photo, or a folder of photos, that the camera films instead of the webcams.</summary>
    public string? CameraImage { get; init; }

    /// <summary>A WAV file that the microphone hears, as if it were spoken, instead of the sound recording devices.</summary>
    public string? MicrophoneWav { get; init; }

    /// <summary>Seconds after the first frame at which the screenshot is taken.</summary>
    public double ScreenshotAfter { get; init; }

    /// <exception cref="FormatException">The command line is not understood; the message says why.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is not ("--data-dir" or "--server" or "--catalogue" or "--screenshot" or "--after" or "--camera-image" or "--microphone-wav"))
            {
                throw new FormatException($"Unknown argument \"{name}\".");
            }
            if (i + 1 >= args.Count)
            {
                throw new FormatException($"Option \"{name}\" needs a value.");
            }
            if (!values.TryAdd(name, args[++i]))
            {
                throw new FormatException($"Option \"{name}\" is given twice.");
            }
        }
        if (values.ContainsKey("--screenshot") != values.ContainsKey("--after"))
        {
            throw new FormatException("Options \"--screenshot\" and \"--after\" go together.");
        }
        if (values.ContainsKey("--server") && values.ContainsKey("--catalogue"))
        {
            throw new FormatException("Option \"--catalogue\" is for the embedded server, which \"--server\" replaces.");
        }
        return new DesktopOptions
        {
            DataDirectory = NonEmpty(values, "--data-dir"),
            ServerUrl = values.TryGetValue("--server", out var server) ? ServerBase(server) : null,
            CatalogueDirectory = NonEmpty(values, "--catalogue"),
            ScreenshotPath = NonEmpty(values, "--screenshot"),
            ScreenshotAfter = values.TryGetValue("--after", out var after) ? Seconds(after) : 0,
            CameraImage = NonEmpty(values, "--camera-image"),
            MicrophoneWav = NonEmpty(values, "--microphone-wav"),
        };
    }

    private static string? NonEmpty(Dictionary<string, string> values, string name) =>
        !values.TryGetValue(name, out var value) ? null
        : value.Length > 0 ? value
        : throw new FormatException($"Option \"{name}\" needs a value.");

    private static string ServerBase(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Query.Length == 0
            ? url.TrimEnd('/')
            : throw new FormatException($"\"{url}\" is not an http or https address of a server.");

    private static double Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && double.IsFinite(seconds)
            ? seconds
            : throw new FormatException($"\"{text}\" is not a number of seconds.");
}
