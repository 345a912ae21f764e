using System.Diagnostics;
using Zorvalide.Desktop.Tests.Support;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Desktop.Tests;

/// <summary>
/// The real executable in a window of the test display, on a fresh data folder, with its embedded catalogue
/// server serving a catalogue of the built-in document. Points are window pixels from the top-left.
/// </summary>
public sealed class DesktopExecutableTests : IDisposable
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    private readonly string folder = Directory.CreateTempSubdirectory("zorvalide-desktop-").FullName;
    private readonly string catalogue;

    public DesktopExecutableTests()
    {
        catalogue = Directory.CreateDirectory(Path.Combine(folder, "catalogue")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "BuiltIn", "app_data_v3.json"), Path.Combine(catalogue, "app_data_v3.json"));
    }

    private string DataFolder => Path.Combine(folder, "data");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayFact]
    public void A_first_start_asks_to_accept_the_privacy_notice()
    {
        var screenshot = Path.Combine(folder, "shots", "start.png");
        using var app = Start(screenshot, after: 2);

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)) == 0, app.Log);

        var shown = Load(screenshot);
        Assert.True(shown.GetPixels32().Distinct().Count() > 50, "the window is nearly one flat colour");
        // The notice's white card stands over the start screen behind its veil.
        Assert.Equal(White, At(shown, 230, 400));
        Assert.NotEqual(White, At(shown, 20, 20));
        Assert.Contains("First frame", app.Log);
        AssertEveryTextHadItsFont(app);
    }

    [DisplayFact]
    public void Accepting_the_privacy_notice_leads_to_the_library()
    {
        var screenshot = Path.Combine(folder, "shots", "library.png");
        using var app = Start(screenshot, after: 12);
        var window = XdoTool.FindWindow("Zorvalide", TimeSpan.FromSeconds(30));
        var prefs = Path.Combine(DataFolder, "data", "prefs.json");
        var watch = Stopwatch.StartNew();
        // The notice comes once the start-up sequence has asked the server; the agree button is right of the card's middle.
        while (!(File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"agree\"")))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"The privacy notice was never accepted. The app's log:\n{app.Log}");
            XdoTool.Press(window.X + 827, window.Y + 588);
            Thread.Sleep(300);
        }

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)) == 0, app.Log);

        var shown = Load(screenshot);
        // The library's cream page fills most of the window, its title in dark ink along the top,
        // the round grape-coloured info button in the top-right corner.
        var cream = new Color32(0xFF, 0xF4, 0xE0, 255);
        Assert.InRange(shown.GetPixels32().Count(pixel => pixel == cream), 1280 * 800 / 3, 1280 * 800);
        Assert.InRange(Count(shown, 0, 0, 640, 130, pixel => pixel.R < 100 && pixel.B < 120), 500, 40000);
        Assert.InRange(Count(shown, 1000, 0, 1280, 150, pixel => pixel == new Color32(0x8E, 0x7D, 0xFF, 255)), 2000, 20000);
        AssertEveryTextHadItsFont(app);
    }

    [DisplayTheory]
    [InlineData("INT", "SIGINT")]
    [InlineData("TERM", "SIGTERM")]
    public void A_signal_ends_the_app_as_closing_its_window_does(string signal, string named)
    {
        using var app = new DesktopProcess("--data-dir", DataFolder, "--catalogue", catalogue);
        var watch = Stopwatch.StartNew();
        while (!app.Log.Contains("First frame", StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), app.Log);
            Thread.Sleep(100);
        }

        app.Signal(signal);

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)) == 0, app.Log);
        Assert.Contains("Stopping on " + named + ".", app.Log);
    }

    [DisplayFact]
    public void Quick_clicks_and_key_taps_reach_the_app_and_the_debug_code_turns_debug_mode_on()
    {
        var screenshot = Path.Combine(folder, "shots", "debug.png");
        using var app = Start(screenshot, after: 40);
        var window = XdoTool.FindWindow("Zorvalide", TimeSpan.FromSeconds(30));
        var prefs = Path.Combine(DataFolder, "data", "prefs.json");
        var watch = Stopwatch.StartNew();
        while (!(File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"agree\"")))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"A quick click never accepted the privacy notice. The app's log:\n{app.Log}");
            XdoTool.Click(window.X + 827, window.Y + 588);
            Thread.Sleep(300);
        }
        // The waits leave a loaded machine time to bring each screen in.
        Thread.Sleep(3000);
        // The info button, then five quick taps on the version at the bottom right open the code panel.
        XdoTool.Click(window.X + 1205, window.Y + 75);
        Thread.Sleep(3000);
        for (var tap = 0; tap < 5; tap++)
        {
            XdoTool.Click(window.X + 1225, window.Y + 778);
            Thread.Sleep(60);
        }
        Thread.Sleep(1500);
        XdoTool.TypeThenKey("KVplumera", "Return");

        watch.Restart();
        while (!File.ReadAllText(prefs).Replace(" ", "").Contains("\"debug\":1", StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"The debug code never switched debug mode on. The app's log:\n{app.Log}");
            Thread.Sleep(200);
        }
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(90)) == 0, app.Log);
        var shown = Load(screenshot);
        // The privacy policy button turns pure green once debug mode switches.
        Assert.InRange(Count(shown, 780, 420, 1250, 500, pixel => pixel.G > 200 && pixel.R < 60 && pixel.B < 60), 5000, 40000);
        Assert.Contains("\"debug\":1", File.ReadAllText(prefs).Replace(" ", ""));
    }

    private DesktopProcess Start(string screenshot, double after) =>
        new("--data-dir", DataFolder, "--catalogue", catalogue, "--screenshot", screenshot, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The catalogue has no cover images, which the log tells; but no font may be missing.</summary>
    private static void AssertEveryTextHadItsFont(DesktopProcess app) =>
        Assert.DoesNotContain(app.Log.Split('\n'), line => line.StartsWith("Error", StringComparison.Ordinal) && line.Contains("font", StringComparison.OrdinalIgnoreCase));

    private static Texture2D Load(string path)
    {
        var shown = new Texture2D(1, 1);
        Assert.True(shown.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((1280, 800), (shown.Width, shown.Height));
        return shown;
    }

    private static Color32 At(Texture2D shown, int x, int top) => shown.GetPixel(x, shown.Height - 1 - top);

    /// <summary>The pixels that match in the window rectangle from (left, top) to (right, bottom), exclusive.</summary>
    private static int Count(Texture2D shown, int left, int top, int right, int bottom, Func<Color32, bool> match)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                count += match(At(shown, x, y)) ? 1 : 0;
            }
        }
        return count;
    }
}
