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
        Assert.DoesNotContain("Error", app.Log);
    }

    [DisplayFact]
    public void Accepting_the_privacy_notice_leads_to_the_library()
    {
        var screenshot = Path.Combine(folder, "shots", "library.png");
        using var app = Start(screenshot, after: 8);
        var window = XdoTool.FindWindow("Zorvalide", TimeSpan.FromSeconds(30));
        var prefs = Path.Combine(DataFolder, "data", "prefs.json");
        var watch = Stopwatch.StartNew();
        // The notice comes once the start-up sequence has asked the server; the agree button is right of the card's middle.
        while (!(File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"agree\"")))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(6), $"The privacy notice was never accepted. The app's log:\n{app.Log}");
            XdoTool.Press(window.X + 827, window.Y + 588);
            Thread.Sleep(300);
        }

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)) == 0, app.Log);

        var shown = Load(screenshot);
        // The library's cream page, its white book tiles with their coloured covers, the dark title at the top.
        var cream = At(shown, 20, 780);
        Assert.True(cream.R > 240 && cream.G > 230 && cream.B > 200 && cream.B < 240, $"the page is {cream}");
        Assert.Equal(White, At(shown, 380, 420));
        Assert.Equal(new Color32(255, 122, 89, 255), At(shown, 400, 190));
        Assert.InRange(Enumerable.Range(500, 280).Count(x => At(shown, x, 75).R < 100), 10, 200);
        Assert.DoesNotContain("Error", app.Log);
    }

    private DesktopProcess Start(string screenshot, double after) =>
        new("--data-dir", DataFolder, "--catalogue", catalogue, "--screenshot", screenshot, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static Texture2D Load(string path)
    {
        var shown = new Texture2D(1, 1);
        Assert.True(shown.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((1280, 800), (shown.Width, shown.Height));
        return shown;
    }

    private static Color32 At(Texture2D shown, int x, int top) => shown.GetPixel(x, shown.Height - 1 - top);
}
