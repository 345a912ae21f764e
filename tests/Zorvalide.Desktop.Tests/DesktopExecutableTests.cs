using Zorvalide.Desktop.Tests.Support;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Desktop.Tests;

/// <summary>The real executable in a window of its own display, on a fresh data folder.</summary>
public sealed class DesktopExecutableTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorvalide-desktop-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayFact]
    public void A_first_start_shows_the_privacy_notice_and_writes_the_screenshot()
    {
        var screenshot = Path.Combine(folder, "shots", "start.png");
        using var app = new DesktopProcess("--data-dir", Path.Combine(folder, "data"), "--screenshot", screenshot, "--after", "2");

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)) == 0, app.Log);

        var shown = new Texture2D(1, 1);
        Assert.True(shown.LoadImage(File.ReadAllBytes(screenshot)));
        Assert.Equal((1280, 800), (shown.Width, shown.Height));
        Assert.True(shown.GetPixels32().Distinct().Count() > 50, "the window is nearly one flat colour");
        // The notice's white card is in the middle, over the start screen behind its veil.
        Assert.Equal(new Color32(255, 255, 255, 255), shown.GetPixel(230, 400));
        Assert.NotEqual(new Color32(255, 255, 255, 255), shown.GetPixel(20, 20));
        Assert.Contains("First frame", app.Log);
        Assert.DoesNotContain("Error", app.Log);
        Assert.True(File.Exists(Path.Combine(folder, "data", "data", "prefs.json")));
    }
}
