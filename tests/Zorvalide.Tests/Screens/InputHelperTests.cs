/*
 * Checks how taps are grouped, how long the connection notice stays, what counts as a connection,
 * and quitting. The constructor starts the app offline, with agreement and language stored
 * beforehand, and waits for the library, so that the tests begin there. They move time on with the
 * headless host and measure it with the app's own clock.
 */
using System.Numerics;
using Zorvalide.Platform;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Screens;

public sealed class InputHelperTests : IDisposable
{
    private readonly TestApp app = new();

    public InputHelperTests()
    {
        app.Device.InternetReachability = NetworkReachability.NotReachable;
        Engine.Preferences.SetString("privacy_policy_agreement", "agree");
        Engine.Preferences.SetString("language", "en");
        app.StartApp();
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"));
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// A series gives one click after its last tap, unless it reaches ten: then the multiple click
    /// fires instead and counting starts over. So 9 taps give one click, 10 give one multiple
    /// click, and the eleventh counts as a new series with a click of its own.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(9, 1, 0)]
    [InlineData(10, 0, 1)]
    [InlineData(11, 1, 1)]
    public void QuickTapsMakeOneClickOrAMultipleClick(int taps, int clicks, int multipleClicks)
    {
        var widget = app.HeadlessHost.Object("PopUpHolder").CreateChild("Secret");
        RectTransform.Of(widget).SizeDelta = new Vector2(200, 200);
        widget.AddComponent<Image>().Color = Color.Clear;
        var multipleClick = widget.AddComponent<MultipleClick>();
        var clickTimes = new List<float>();
        var multipleTimes = new List<float>();
        multipleClick.onClick.AddListener(() => clickTimes.Add(app.Now));
        multipleClick.onMultipleClick.AddListener(() => multipleTimes.Add(app.Now));

        var lastTap = 0f;
        for (var i = 0; i < taps; i++)
        {
            app.HeadlessHost.Tap("PopUpHolder/Secret");
            lastTap = app.Now;
            // Must stay below the 0.3 seconds after which a series ends.
            app.HeadlessHost.RunFor(0.1f);
        }
        // Gives a pending single click time to fire before counting.
        app.HeadlessHost.RunFor(1);

        Assert.Equal((clicks, multipleClicks), (clickTimes.Count, multipleTimes.Count));
        if (clicks == 1)
        {
            // The click waits 0.3 seconds for another tap; up to two frames of 1/60 second are
            // allowed on top.
            Assert.InRange(clickTimes[0] - lastTap, 0.3f - 1e-4f, 0.3f + 2f / 60);
        }
        if (multipleClicks == 1)
        {
            // The multiple click comes with the tenth tap itself, without the wait.
            Assert.True(multipleTimes[0] <= lastTap);
        }
    }

    [Fact]
    public void TheNoConnectionNoticeHidesAfterFiveSecondsCountedFromTheLastShow()
    {
        var notice = app.HeadlessHost.Scene.FindComponent<InternetConnectionCanvas>()!;

        notice.ShowPanel();
        app.HeadlessHost.RunFor(4.9f);
        Assert.True(notice.messagePanel.ActiveSelf);
        app.HeadlessHost.RunFor(0.2f);
        Assert.False(notice.messagePanel.ActiveSelf);

        // The second showing comes after 3 seconds and restarts the count: at 7.9 seconds from the
        // first the notice is still there, and at 8.1 it is gone.
        notice.ShowPanel();
        app.HeadlessHost.RunFor(3);
        notice.ShowPanel();
        app.HeadlessHost.RunFor(4.9f);
        Assert.True(notice.messagePanel.ActiveSelf);
        app.HeadlessHost.RunFor(0.2f);
        Assert.False(notice.messagePanel.ActiveSelf);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void AConnectionIsAnyReachableNetwork(NetworkReachability reachability, bool connected)
    {
        // The app started offline, so the true case shows that the state is read when asked.
        app.Device.InternetReachability = reachability;
        Assert.Equal(connected, InternetConnectionCanvas.HasInternetConnection());
    }

    [Fact]
    public void TheQuitButtonQuits()
    {
        app.Screen("LibraryCanvas").CanvasTransition("InfoCanvas");
        app.RunFramesUntil(() => app.IsShowing("InfoCanvas"));

        // The device only records the request, so the test can check it and go on.
        app.HeadlessHost.Tap("InfoCanvas/QuitButton");

        Assert.True(app.Device.QuitRequested);
    }
}
