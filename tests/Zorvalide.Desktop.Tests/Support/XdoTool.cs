using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zorvalide.Desktop.Tests.Support;

/// <summary>A user's mouse on the test display, through xdotool.</summary>
public static partial class XdoTool
{
    /// <summary>The top-left corner, on the display, of the visible window with exactly that title.</summary>
    public static (int X, int Y) FindWindow(string title, TimeSpan limit)
    {
        var (_, x, y) = Find(title, limit);
        return (x, y);
    }

    /// <summary>The window id of the visible window with exactly that title, for <see cref="Send"/>.</summary>
    public static string FindWindowId(string title, TimeSpan limit) => Find(title, limit).Id;

    /// <summary>Runs one xdotool command (windowmove, windowunmap...) with its arguments.</summary>
    public static void Send(params string[] arguments) => Run(arguments);

    /// <summary>Presses the left button at a point of the display and lets it go a tenth of a second later, as a finger would.</summary>
    public static void Press(int x, int y) =>
        Run("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    /// <summary>A click as quick as the tool makes it: press and release usually reach the window between two frames.</summary>
    public static void Click(int x, int y) => Run("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");

    /// <summary>Types text, then taps a key, both as quickly as the tool does.</summary>
    public static void TypeThenKey(string text, string key)
    {
        // "type" takes every argument after it as text.
        Run("type", "--delay", "20", text);
        Run("key", key);
    }

    private static (string Id, int X, int Y) Find(string title, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            var id = Run("search", "--onlyvisible", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null && PositionPattern().Match(Run("getwindowgeometry", id)) is { Success: true } position)
            {
                return (id, int.Parse(position.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(position.Groups[2].Value, CultureInfo.InvariantCulture));
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No window titled \"{title}\" appeared within {limit.TotalSeconds} s.");
    }

    private static string Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return output.Result;
    }

    [GeneratedRegex(@"Position: (\d+),(\d+)")]
    private static partial Regex PositionPattern();
}
