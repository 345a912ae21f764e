/*
 * Checks X11ExposureWatch against the shared test window, which xdotool moves or unmaps from
 * outside as a user or window manager would. The watch has to stay quiet about the window's own
 * drawing and then report the loss within five seconds.
 */
using System.Diagnostics;
using System.Globalization;
using Zorvalide.Desktop.Tests.Support;

namespace Zorvalide.Desktop.Tests;

/// <summary>The watch on the test window while the display takes the window's picture away and gives the window back.</summary>
[Collection(WindowCollection.Name)]
public sealed class X11ExposureWatchTests(WindowFixture window)
{
    [DisplayTheory]
    [InlineData("moved half off the display and back")]
    [InlineData("unmapped, as minimising does, and mapped again")]
    public void The_watch_says_when_the_picture_was_lost(string what)
    {
        var id = XdoTool.FindWindowId(WindowFixture.Title, TimeSpan.FromSeconds(10));
        // The position is kept so that the moving case can put the window back where it was for
        // the tests that follow.
        var (x, y) = XdoTool.FindWindow(WindowFixture.Title, TimeSpan.FromSeconds(10));
        using var watch = X11ExposureWatch.TryOpen(WindowFixture.Title);
        Assert.NotNull(watch);
        // Were drawing itself to say the picture was lost, an idle window would draw on every frame.
        window.Render(_ => { });
        Assert.False(watch.TakeLost(), "the window's own drawing counted as a loss");

        if (what.StartsWith("moved", StringComparison.Ordinal))
        {
            // An x of -320 puts the left half beyond the display's edge; --sync waits for each
            // move to take effect, so the two cannot merge into none.
            XdoTool.Send("windowmove", "--sync", id, Text(-WindowFixture.Width / 2), Text(y));
            XdoTool.Send("windowmove", "--sync", id, Text(x), Text(y));
        }
        else
        {
            XdoTool.Send("windowunmap", "--sync", id);
            XdoTool.Send("windowmap", "--sync", id);
        }

        var waited = Stopwatch.StartNew();
        // Events from the display arrive in their own time, so the watch is asked repeatedly.
        while (!watch.TakeLost())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(5), $"The window was {what} but the watch heard nothing.");
            Thread.Sleep(20);
        }
    }

    [DisplayFact]
    public static void There_is_no_watch_where_no_window_of_the_process_has_the_title() =>
        Assert.Null(X11ExposureWatch.TryOpen("No window has this title"));

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
