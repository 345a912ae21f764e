/*
 * Measures how one screen gives way to another: opacity, touchability and timing, frame by frame.
 * The app runs offline on a stepped clock, and most timing tests start a transition, record it
 * with ScreenTrace and then look up the first frame at which a condition holds. Two routes are
 * covered: a plain fade, 0.1 seconds out and 0.1 in, and a swap hidden behind the black overlay.
 * Other tests cover input during a fade, failed or unknown targets, and direct showing, hiding and
 * fading of one screen.
 */
using Zorvalide.Platform;
using Zorvalide.Platform.Http;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Screens;

public sealed class TransitionTests : IDisposable
{
    /// <summary>
    /// The unit of tolerance. A step is noticed on the first frame at or after its due time, so the
    /// ranges allow a few frames above it, and 1e-4 below it for float rounding.
    /// </summary>
    private const float Frame = 1f / 60;
    private readonly TestApp app = new();

    public TransitionTests()
    {
        // Offline, with agreement, language and country already stored and the cover on disk, the
        // app reaches the library without a server or any question to the user.
        app.Device.InternetReachability = NetworkReachability.NotReachable;
        Engine.Preferences.SetString("privacy_policy_agreement", "agree");
        Engine.Preferences.SetString("language", "en");
        Engine.Preferences.SetString("country", "en");
        Directory.CreateDirectory(app.DataPath("covers/dinos"));
        File.WriteAllBytes(app.DataPath("covers/dinos/cover_en.jpg"), CatalogueSite.Png(4, 6, new Zorvalide.Platform.Textures.Color32(200, 80, 40, 255)));
        app.StartApp();
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"));
    }

    public void Dispose() => app.Dispose();

    private FadeCanvas Black => app.Screen("BlackCanvas");

    [Fact]
    public void LibraryToBookFadesOutThenInAndTakesTouchesOnlyAtTheEnd()
    {
        var library = (LibraryCanvas)app.Screen("LibraryCanvas");
        var version = library.library.GetAvailableBooksForCountry("en")[0];

        library.GoToBookCanvas(version);
        var trace = ScreenTrace.Record(app, 0.4f, "LibraryCanvas", "BookCanvas");

        // The two screens never overlap: the library must be fully gone before the book starts to
        // appear.
        Assert.All(trace.Frames, frame => Assert.False(frame.Alpha["LibraryCanvas"] > 0 && frame.Alpha["BookCanvas"] > 0));
        // The first record is taken before any frame has run, so the library is held to being
        // untouchable from the second one on.
        Assert.All(trace.Frames.Skip(1), frame => Assert.False(frame.Touchable["LibraryCanvas"]));
        Assert.InRange(trace.FirstTime(frame => frame.Alpha["LibraryCanvas"] == 0), 0.1f - 1e-4f, 0.1f + 2 * Frame);
        var touchable = trace.FirstTime(frame => frame.Touchable["BookCanvas"]);
        Assert.InRange(touchable, 0.2f - 1e-4f, 0.2f + 3 * Frame);
        // Touches are accepted in a frame where the book is already fully opaque, not during its
        // fade-in.
        Assert.Equal(1, trace.Frames.First(frame => frame.Time == touchable).Alpha["BookCanvas"]);
        Assert.Equal(version.title, ((BookCanvas)app.Screen("BookCanvas")).title.Content);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScreenWhoseSetUpFailsLeavesTheFormerOneShowingAndTakingTouches(bool throughBlack)
    {
        var broken = ScreenFactory.Create<BrokenScreen>(Engine.Scene.Find("AppCanvas")!, "BrokenScreen", null);
        broken.ThroughBlack = throughBlack;
        // Gives the newly created screen a frame before it is used as a target.
        app.HeadlessHost.Step();

        app.Screen("LibraryCanvas").CanvasTransition("BrokenScreen");
        app.HeadlessHost.RunFor(0.5f);

        // The failed set-up must undo nothing visibly: the library shows and takes touches, the
        // broken screen stays invisible without blocking touches, and the overlay is clear even on
        // the route through black.
        Assert.True(app.IsShowing("LibraryCanvas"));
        Assert.Equal(0, broken.Group.Alpha);
        Assert.False(broken.Group.BlocksRaycasts);
        Assert.Equal(0, Black.Group.Alpha);
        Assert.Contains(app.LogTexts(Platform.Diagnostics.LogLevel.Error), line => line.StartsWith("The screen \"BrokenScreen\" could not be set up", StringComparison.Ordinal));
    }

    [Fact]
    public void ATapOnATileOpensTheBookWhoseBackButtonWorksOnlyOnceTheScreenIsIn()
    {
        app.TapTile("AvailableBooks", "dinos");
        // At 0.15 seconds the library has faded out and the book is halfway in, so this tap must
        // be ignored. The same tap works further down, once the fade has ended.
        app.HeadlessHost.RunFor(0.15f);
        app.HeadlessHost.Tap("BookCanvas/BackButton");
        app.HeadlessHost.RunFor(0.3f);
        Assert.True(app.IsShowing("BookCanvas"));

        app.HeadlessHost.Tap("BookCanvas/BackButton");
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"), 0.3f);
    }

    [Fact]
    public void TheBackKeyLeavesTheBookOnlyOnceTheBookTakesTouches()
    {
        var input = app.HeadlessHost.Scene.FindComponent<Zorvalide.Platform.UI.UIInput>()!;
        var library = (LibraryCanvas)app.Screen("LibraryCanvas");
        library.GoToBookCanvas(library.library.GetAvailableBooksForCountry("en")[0]);
        app.HeadlessHost.RunFor(0.15f);

        // Pressed halfway through the book's fade-in: it must neither go back nor be remembered
        // and acted on later.
        input.BackKey();
        app.RunFramesUntil(() => app.IsShowing("BookCanvas"), 0.3f);
        Assert.False(app.IsShowing("LibraryCanvas"));

        input.BackKey();
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"), 0.3f);
    }

    [Fact]
    public void BookToPhotoSwapsBehindFullBlack()
    {
        GoToBook();

        app.Screen("BookCanvas").CanvasTransition("PhotoCanvas");
        var trace = ScreenTrace.Record(app, 0.4f, "BookCanvas", "PhotoCanvas", "BlackCanvas");

        var swap = trace.FirstTime(frame => frame.Alpha["PhotoCanvas"] > 0);
        Assert.InRange(swap, 0.1f - 1e-4f, 0.1f + 2 * Frame);
        // The book stays opaque until the swap, since it is the overlay that covers it and not the
        // book that fades.
        Assert.All(trace.Frames.Where(frame => frame.Time < swap), frame => Assert.Equal(1, frame.Alpha["BookCanvas"]));
        var atSwap = trace.Frames.First(frame => frame.Time == swap);
        // Both screens change in the same frame, under an overlay at full opacity, so the change
        // itself cannot be seen.
        Assert.Equal((1f, 0f, 1f), (atSwap.Alpha["PhotoCanvas"], atSwap.Alpha["BookCanvas"], atSwap.Alpha["BlackCanvas"]));
        // The overlay is also clear before it starts to darken. Looking only after the swap finds
        // the end of its fade instead of the first record.
        Assert.InRange(trace.FirstTime(frame => frame.Time > swap && frame.Alpha["BlackCanvas"] == 0), 0.2f - 1e-4f, 0.2f + 3 * Frame);
        Assert.InRange(trace.FirstTime(frame => frame.Touchable["PhotoCanvas"]), 0.2f - 1e-4f, 0.2f + 3 * Frame);
        // The overlay must not swallow touches meant for the screen beneath it once it is clear.
        Assert.False(Black.Group.Interactable || Black.Group.BlocksRaycasts);
    }

    [Fact]
    public void ThePlayerTakesTouchesAtTheSwapAndLiftsTheBlackItself()
    {
        GoToBook();

        app.Screen("BookCanvas").CanvasTransition("AnimationPlayer");
        var trace = ScreenTrace.Record(app, 0.4f, "AnimationPlayer", "BlackCanvas");

        // The player is touchable at the swap, at 0.1 seconds, while the overlay is still black.
        // The photo screen has to wait for the overlay to clear, at 0.2.
        var touchable = trace.FirstTime(frame => frame.Touchable["AnimationPlayer"]);
        Assert.InRange(touchable, 0.1f - 1e-4f, 0.1f + 2 * Frame);
        var atSwap = trace.Frames.First(frame => frame.Time == touchable);
        Assert.Equal((1f, 1f), (atSwap.Alpha["AnimationPlayer"], atSwap.Alpha["BlackCanvas"]));
        Assert.Equal(0, trace.Frames[^1].Alpha["BlackCanvas"]);
    }

    [Fact]
    public void LeavingWhileTheOverlayIsBlackSwapsAtOnceAndFadesTheBlackOut()
    {
        GoToBook();
        app.Screen("BookCanvas").CanvasTransition("AnimationPlayer");
        app.RunFramesUntil(() => app.IsShowing("AnimationPlayer"));
        // Set by hand to the state of a player that leaves while the overlay is black.
        Black.Group.Alpha = 1;

        app.Screen("AnimationPlayer").CanvasTransition("BookCanvas");

        // No frame has run since the call, so the swap happened inside it. With no darkening to
        // wait for, the whole transition takes 0.1 seconds instead of 0.2.
        Assert.Equal((0f, 1f), (app.Screen("AnimationPlayer").Group.Alpha, app.Screen("BookCanvas").Group.Alpha));
        var trace = ScreenTrace.Record(app, 0.3f, "BookCanvas", "BlackCanvas");
        Assert.InRange(trace.FirstTime(frame => frame.Alpha["BlackCanvas"] == 0), 0.1f - 1e-4f, 0.1f + 2 * Frame);
        Assert.InRange(trace.FirstTime(frame => frame.Touchable["BookCanvas"]), 0.1f - 1e-4f, 0.1f + 2 * Frame);
    }

    [Fact]
    public void ATargetThatFadesItselfStaysInvisibleButTouchable()
    {
        // The transition then leaves the target's opacity alone. It takes touches as soon as the
        // library has faded out, at 0.1 seconds, with no fade-in to add.
        app.Screen("InfoCanvas").shouldDoFade = false;

        app.Screen("LibraryCanvas").CanvasTransition("InfoCanvas");
        var trace = ScreenTrace.Record(app, 0.5f, "InfoCanvas");

        Assert.InRange(trace.FirstTime(frame => frame.Touchable["InfoCanvas"]), 0.1f - 1e-4f, 0.1f + 2 * Frame);
        Assert.All(trace.Frames, frame => Assert.Equal(0, frame.Alpha["InfoCanvas"]));
    }

    [Fact]
    public void ShowAndHideSwitchAtOnce()
    {
        var info = app.Screen("InfoCanvas");
        info.Show();
        // No frame runs between the calls and the checks, so both methods must act immediately and
        // not start a fade.
        Assert.Equal((1f, true, true), (info.Group.Alpha, info.Group.Interactable, info.Group.BlocksRaycasts));
        info.Hide();
        Assert.Equal((0f, false, false), (info.Group.Alpha, info.Group.Interactable, info.Group.BlocksRaycasts));
    }

    [Fact]
    public void FadingASingleScreenInAndOut()
    {
        var info = app.Screen("InfoCanvas");

        info.FadeIn();
        Assert.False(info.Group.Interactable);
        var trace = ScreenTrace.Record(app, 0.2f, "InfoCanvas");
        Assert.InRange(trace.FirstTime(frame => frame.Alpha["InfoCanvas"] == 1), 0.1f - 1e-4f, 0.1f + 2 * Frame);
        Assert.True(app.IsShowing("InfoCanvas"));

        info.FadeOut();
        app.HeadlessHost.RunFor(0.2f);
        Assert.Equal((0f, false, false), (info.Group.Alpha, info.Group.Interactable, info.Group.BlocksRaycasts));
    }

    [Fact]
    public void AFadeInStopsTouchingAGroupDestroyedMeanwhile()
    {
        // The library runs the fade here, on a group belonging to another object, so the group can
        // be destroyed while the fade's owner lives on.
        var panel = app.HeadlessHost.Object("PopUpHolder").CreateChild("BuyPanel");
        var group = panel.AddComponent<Zorvalide.Platform.UI.CanvasGroup>();
        panel.AddComponent<FadeCanvas>();

        app.Screen("LibraryCanvas").FadeIn(group);
        app.HeadlessHost.RunFor(0.05f);
        // Halfway through a fade of 0.1 seconds. The wide range only makes sure that it has
        // started and not ended.
        Assert.InRange(group.Alpha, 0.2f, 0.8f);
        panel.Destroy();
        app.HeadlessHost.Step();
        // Taken after the frame that follows the destruction. Any later change would mean that the
        // fade still writes to the dead group.
        var frozen = group.Alpha;
        app.HeadlessHost.RunFor(0.2f);

        Assert.Equal(frozen, group.Alpha);
        Assert.False(group.Interactable);
        Assert.Empty(app.LogTexts(Zorvalide.Platform.Diagnostics.LogLevel.Exception));
    }

    [Fact]
    public void CodeThatIsNoScreenMovesBetweenScreensByName()
    {
        Transition.FadeBetween("LibraryCanvas", "ScanCanvas");
        app.RunFramesUntil(() => app.IsShowing("ScanCanvas"), 0.3f);

        app.Screen("ScanCanvas").CanvasTransition("NoSuchCanvas");
        app.HeadlessHost.RunFor(0.3f);

        // An unknown target is logged and the current screen keeps showing, while a lookup by an
        // unknown name returns null instead of throwing.
        Assert.True(app.IsShowing("ScanCanvas"));
        Assert.Contains(app.LogTexts(Zorvalide.Platform.Diagnostics.LogLevel.Error), line => line.Contains("NoSuchCanvas"));
        Assert.Null(Transition.GetCanvasGroupWithName("BookCanvasX"));
    }

    [Fact]
    public void EveryScreenOfTheAppExistsUnderItsName()
    {
        string[] names = ["LibraryCanvas", "LanguageCanvas", "BookCanvas", "InfoCanvas", "ScanCanvas", "ReviewCanvas", "FacePhotoCanvas", "PhotoCanvas", "AnimationPlayer", "BlackCanvas"];

        Assert.All(names, name => Assert.NotNull(Transition.GetCanvasGroupWithName(name)));
        Assert.True(Transition.GetCanvasGroupWithName("PhotoCanvas")!.IsBlackFadeCanvas());
        Assert.True(Transition.GetCanvasGroupWithName("AnimationPlayer")!.IsBlackFadeCanvas());
        // The player passes through black but does its own fading, which is why its timing differs
        // from that of the photo screen.
        Assert.False(Transition.GetCanvasGroupWithName("AnimationPlayer")!.shouldDoFade);
        Assert.False(Transition.GetCanvasGroupWithName("BookCanvas")!.IsBlackFadeCanvas());
        // After the start the library is the one visible screen among these. The overlay counts
        // too: left opaque, it would hide everything.
        Assert.All(names.Where(name => name != "LibraryCanvas"), name => Assert.Equal(0, app.Screen(name).Group.Alpha));
        Assert.NotNull(Engine.Scene.Find("PopUpHolder"));
        Assert.NotNull(Engine.Scene.Find("GlobalVariable"));
    }

    private void GoToBook()
    {
        var library = (LibraryCanvas)app.Screen("LibraryCanvas");
        library.GoToBookCanvas(library.library.GetAvailableBooksForCountry("en")[0]);
        // Waits for the fade to end, so that a transition started by the caller begins from a
        // settled book screen.
        app.RunFramesUntil(() => app.IsShowing("BookCanvas"));
    }
}
