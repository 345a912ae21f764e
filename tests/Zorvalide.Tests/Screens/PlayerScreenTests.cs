/*
 * Plays published stories through the animation player of a headless app and checks scenes, sound,
 * screens, stored preferences and log lines. xUnit makes a new instance per test case, so each
 * case has its own app and catalogue site. Publish comes first in a test: it supplies the book,
 * starts the app and opens the book screen, which the Story and Player shortcuts then read.
 * Starting a story merely begins the run, so tests advance simulated time with RunUntil or RunFor
 * until the state they need is reached, then assert.
 */
using System.Globalization;
using Zorvalide.Catalogue;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Zorvalide.Playback;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.CatalogueSite;

namespace Zorvalide.Tests.Screens;

/// <summary>The animation player in the whole app: a book built by the tool, served by the real catalogue server, played
/// headless with its soundtracks mixed by the virtual output.</summary>
public sealed class PlayerScreenTests : IDisposable
{
    /// <summary>Twelve seconds of the demo's music, made once: longer than a test scene's ten-second clip.</summary>
    private static readonly Lazy<byte[]> Soundtrack = new(() =>
    {
        // The Lazy runs this factory at the first use of Value and shares the bytes between tests.
        // It also caches an exception, so a failed encoding fails the later tests that need the
        // default soundtrack too. The finally block removes the working folder in both cases.
        var folder = Directory.CreateTempSubdirectory("zorvalide-soundtrack-").FullName;
        try
        {
            return Zorvalide.Tool.Demo.Music.EncodeMp3(Zorvalide.Tool.Demo.Music.Compose(12, 1, false), folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    });
    /// <summary>
    /// Serves as the book's cover and as the photo of each published page; the tests check that
    /// previews have a texture, not what it shows.
    /// </summary>
    private static readonly byte[] Picture = Png(6, 8, new Color32(200, 30, 120, 255));

    private readonly TestApp app;
    private readonly CatalogueSite site;
    private readonly List<Page> pages = [];

    /// <summary>
    /// xUnit needs a single public constructor, so the choice of step length sits in the private
    /// overload, which the timed-event test calls itself to get another step.
    /// </summary>
    public PlayerScreenTests() : this(1f / 60)
    {
    }

    private PlayerScreenTests(float step)
    {
        // The site is built on the app, so the app is created first, and Dispose releases the two
        // in the opposite order.
        app = new TestApp(stepSeconds: step);
        site = new CatalogueSite(app);
    }

    public void Dispose()
    {
        site.Dispose();
        app.Dispose();
    }

    private AnimationPlayer Player => (AnimationPlayer)app.Screen(ScreenName.Player);

    /// <summary>
    /// Publish puts its pages into a single story, so index 0 is that story. The book screen must
    /// have its content before this is read.
    /// </summary>
    private StoryRow Story => app.BookScreen.bookContent.stories[0];

    /// <summary>
    /// The exact comparison with 1 keeps a canvas that is still fading in from counting, so a wait
    /// on this ends with the credits fully shown and their buttons active.
    /// </summary>
    private bool OnCredits => Player.creditCanvas.buttons.ActiveSelf && Player.creditCanvas.Group.Alpha == 1;

    [Fact]
    public void AStoryPlaysToItsCreditsWithEachSceneLoadedWhileTheOneBeforePlaysAndItsSoundtrackMixed()
    {
        Publish(new Page("page1"), new Page("page2"), new Page("page3"));
        // The handler keeps the loudest absolute sample of the whole run. It is attached before
        // playback starts, so that the first scene's sound counts as well.
        var peak = 0f;
        app.Services.Audio!.Mixed += block =>
        {
            foreach (var sample in block)
            {
                peak = Math.Max(peak, Math.Abs(sample));
            }
        };
        // A three-page run with no stored answer would lead to the review screen on leaving.
        // Storing "no" makes the back button at the end of this test go to the book.
        Engine.Preferences.SetString(ReviewCanvas.reviewStatusKey, "no");

        Story.PlayAllAnimation();
        // Loading takes several frames, during which the animation, its scene or both may be null;
        // comparing with true makes null mean "not yet".
        app.RunUntil(() => Player.currentZVAnimation?.scene?.ActiveSelf == true);

        Assert.True(app.Device.KeepScreenOn);
        Assert.False(Player.backgroundCanvas.ActiveSelf);
        // While a scene plays, the camera hangs under that scene's own "camera" node, and its
        // pixel rectangle is the picture area the letterbox leaves for the screen size.
        Assert.Equal("camera", Player.mainCamera.SceneObject.Parent!.Name);
        var screen = Canvas.Of(Player.SceneObject)!.ScreenSize;
        Assert.Equal(Letterbox.For(screen.X, screen.Y).Picture, Player.mainCamera.PixelRect);
        Assert.Same(Player.currentZVAnimation!.audioClip, Player.basicAudioSource.Clip);
        Assert.True(Player.basicAudioSource.IsPlaying);
        // The second scene must be complete but inactive while the first one plays. Two children
        // in the holder also show that the third has not been loaded ahead.
        app.RunUntil(() => Player.zvAnimations[1].ElementsAvailables());
        Assert.False(Player.zvAnimations[1].scene!.ActiveSelf);
        Assert.Equal(2, Player.sceneHolder.Children.Count);

        // The index alone is not enough, so the wait also asks for an active scene. At that point
        // one scene of three is over, hence a progress of 1/3, compared to one decimal to allow
        // for the first frames of the second.
        app.RunUntil(() => Player.zvAnimationIndex == 1 && Player.currentZVAnimation!.scene?.ActiveSelf == true, 30);
        Assert.Equal(1f / 3, Player.GetAnimationsProgress(), 1);
        // A finished scene is released once its successor shows, so a long story does not pile up
        // loaded scenes.
        Assert.Null(Player.zvAnimations[0].scene);
        app.RunUntil(() => OnCredits, 60);

        // A mix of silent blocks would leave the peak at 0, so the threshold proves that audible
        // samples reached the output.
        Assert.True(peak > 0.05f, $"The mix peaked at {peak}.");
        Assert.Null(Player.currentZVAnimation);
        // The second word of a hit's label is the page's name. Comparing the full list checks the
        // order and that no page was reported twice.
        Assert.Equal(["page1", "page2", "page3"], app.Hits.Where(hit => hit.Category == "Play Animation").Select(hit => hit.Label!.Split(' ')[1]));
        Assert.Equal("Les dinos", Player.creditCanvas.creditTitle.Content);
        Assert.Equal("dinos fr", Player.creditCanvas.bookTitle.Content);
        Assert.StartsWith("Réalisé par: ", Player.creditCanvas.madeBy.Content, StringComparison.Ordinal);
        Assert.Equal(3, Player.creditCanvas.previewColoring.SceneObject.Children.Count);
        Assert.All(Player.creditCanvas.previewColoring.SceneObject.Children, preview => Assert.NotNull(preview.FindChild("Image")!.GetComponent<RawImage>()!.Texture));
        Assert.True(Player.creditCanvas.exportButton.ActiveSelf);
        Assert.True(Player.creditCanvas.recordButton.ActiveSelf);
        Assert.False(Player.mainCamera.SceneObject.ActiveSelf);

        Assert.True(Player.creditCanvas.SceneObject.FindChild("Buttons/BackButton")!.GetComponent<Button>()!.Press());
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        Assert.False(app.Device.KeepScreenOn);
    }

    [Fact]
    public void AScenesRenderersReachTheDrawingBackendWhileTheBlackOverlayIsStillOpaque()
    {
        Publish(new Page("page1"));
        var overlay = Engine.Scene.FindComponents<BlackCanvas>(includeInactive: true).Single().Group;
        var backend = app.Services.Extension<NewRenderers>();
        // Discards what was created before the run, so that the first batch recorded below belongs
        // to the story's scene.
        backend.Take();
        var handedOver = new List<(int Count, float Overlay)>();

        Story.coloringRows[0].PlayButtonClick();
        app.RunUntil(() =>
        {
            // As a backend does after each frame: takes the new renderers to prepare, then draws.
            var taken = backend.Take();
            if (taken.Count > 0)
            {
                // Stores the overlay's opacity in the same frame as the handover; reading it after
                // the wait would give the later, partly cleared value.
                handedOver.Add((taken.Count(renderer => renderer.Mesh != null), overlay.Alpha));
            }
            // Ends the wait at the first sign of the overlay clearing, by which time the scene's
            // renderers must already have been handed over.
            return Player.currentZVAnimation?.scene?.ActiveSelf == true && overlay.Alpha < 1;
        }, 30);

        // The first batch is the one that matters: it must contain meshes while the opacity is
        // still 1. If nothing was handed over, the index throws and the test fails.
        var (count, alpha) = handedOver[0];
        Assert.True(count > 0);
        Assert.Equal(1f, alpha);
    }

    [Fact]
    public void AColouringsCreditsShowItsOwnPreviewAndReplayPlaysItAgain()
    {
        Publish(new Page("page1"), new Page("page2"));
        // The published pages have "record" set to true, so the hidden record button asserted
        // below comes from this host setting.
        app.Host.RecordingAllowed = false;

        var row = Story.coloringRows[1];
        row.PlayButtonClick();
        app.RunUntil(() => OnCredits, 30);

        Assert.Equal("Page page2", Player.creditCanvas.creditTitle.Content);
        // The story has two pages, but a run started from one colouring shows one preview, and the
        // title is that page's own.
        Assert.Single(Player.creditCanvas.previewColoring.SceneObject.Children);
        Assert.False(Player.creditCanvas.recordButton.ActiveSelf);
        Assert.Same(row.coloring, Player.creditCanvas.currentColoring);
        Assert.Single(row.coloring.associatedZVAnimations);

        Player.creditCanvas.ClickReplay();
        // Replay hides the buttons at once. Without that, the last wait for the credits could be
        // met by the ones still on screen from the first run.
        Assert.False(Player.creditCanvas.buttons.ActiveSelf);
        app.RunUntil(() => Player.currentZVAnimation?.scene?.ActiveSelf == true);
        app.RunUntil(() => OnCredits, 30);
        Assert.Equal(2, app.Hits.Count(hit => hit.Category == "Play Animation"));
    }

    [Theory]
    [InlineData("16bit", 44100, 1)]
    [InlineData("48k", 48000, 1)]
    [InlineData("truncated", 22050, 2)]
    public void ARecordedNarrationPlaysOverTheSoundtrackAtItsSlot(string kind, int rate, int channels)
    {
        Publish(new Page("page1", """{"audio_record":[{"id":"voice","length":3,"start_at":2,"text":{"fr":"Il était une fois"}}]}"""));
        // The recording is found by the slot's id, so "voice" in the page's configuration pairs
        // with voice.wav. It is written before the story starts and the slot at 2 s is reached.
        var path = app.DataPath("0/books/dinos/audio_record/voice.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var wav = WavEncoder.Encode(new AudioClip("voice", Sine(rate, channels, 1f), channels, rate));
        // The truncated case keeps the start of the file, so its header announces twice the data
        // that follows. The rate and channel count must still be read from it, and the half second
        // left is enough to be playing at 2.05 s.
        File.WriteAllBytes(path, kind == "truncated" ? wav[..(wav.Length / 2)] : wav);

        Story.PlayAllAnimation();
        // The two waits bracket the slot's start at 2 s. A frame is about 0.017 s, so stopping
        // just past 1.9 s is still before the slot, and 2.05 s is about three frames after it.
        app.RunUntil(() => Player.currentZVAnimation?.animationState?.Time > 1.9f, 10);
        Assert.Null(Player.recordAudioSource.Clip);
        app.RunUntil(() => Player.currentZVAnimation?.animationState?.Time > 2.05f, 10);

        var narration = Player.recordAudioSource.Clip;
        Assert.NotNull(narration);
        Assert.Equal((rate, channels), (narration.Frequency, narration.Channels));
        Assert.True(Player.recordAudioSource.IsPlaying);
        Assert.True(Player.basicAudioSource.IsPlaying);
        app.RunUntil(() => OnCredits, 30);
    }

    [Fact]
    public void ASlotWithoutARecordingIsSkippedWithOneLineAndTheClipPlaysOn()
    {
        // A start of 0.005 s lies between clip time 0 and the first frame at about 0.017 s, so
        // this covers a slot crossed by the very first step.
        Publish(new Page("page1", """{"optional_audio_record":{"id":"voice","length":3,"start_at":0.005,"text":{}}}"""), new Page("page2"));
        Engine.Preferences.SetString(ReviewCanvas.reviewStatusKey, "no");
        WithoutRecorder();

        Story.coloringRows[0].MicrophoneButtonClick();
        app.RunUntil(() => Player.currentZVAnimation?.animationState?.Time > 0.5f, 10);
        Assert.True(Player.forceAudioRecording);

        Assert.Equal(["No narration recorder: the narration \"voice\" is skipped."], app.LogTexts(LogLevel.Log).Where(line => line.StartsWith("No narration", StringComparison.Ordinal)));
        // A speed of 1 shows that the clip was not left held for a recording that cannot take
        // place, even though this run was started to record.
        Assert.Equal(1, Player.currentZVAnimation!.animationState!.Speed);
        Assert.True(Player.basicAudioSource.IsPlaying);
        app.RunUntil(() => OnCredits, 30);
    }

    [Fact]
    public void PauseHoldsTheClipAndBothSourcesAndResumeKeepsTheSoundtrackOnTheClipsTime()
    {
        Publish(new Page("page1", """{"audio_record":[{"id":"voice","length":3,"start_at":0.2,"text":{}}]}"""));
        var path = app.DataPath("0/books/dinos/audio_record/voice.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The narration starts at 0.2 s and lasts 3 s, so it is still under way when the test
        // pauses shortly after 0.4 s.
        File.WriteAllBytes(path, WavEncoder.Encode(new AudioClip("voice", Sine(44100, 1, 3f), 1, 44100)));
        Story.PlayAllAnimation();
        app.RunUntil(() => Player.currentZVAnimation?.animationState?.Time > 0.4f, 10);
        var state = Player.currentZVAnimation!.animationState!;

        Player.ClickPlayPause();
        // The three positions are read right after the pause; two simulated seconds later they
        // must be exactly the same, not merely close.
        var (clip, soundtrack, narration) = (state.Time, Player.basicAudioSource.Time, Player.recordAudioSource.Time);
        app.HeadlessHost.RunFor(2);

        Assert.True(Player.isPause);
        Assert.Equal(0, state.Speed);
        Assert.Equal(clip, state.Time);
        Assert.Equal(soundtrack, Player.basicAudioSource.Time);
        Assert.Equal(narration, Player.recordAudioSource.Time);
        Assert.False(Player.isAnimationPlaying);
        Assert.True(Player.animationControlUI.controlHolder.ActiveSelf);
        Assert.True(Player.animationControlUI.playButton.ActiveSelf);

        Player.ClickPlayPause();
        app.HeadlessHost.RunFor(0.2f);

        // Resuming does not take the narration up again, although most of its 3 s was left; the
        // clip and the soundtrack go on without it.
        Assert.False(Player.recordAudioSource.IsPlaying);
        // The tolerance is one and a half samples at 44100 Hz, about 0.00003 s, so the soundtrack
        // has to be set back on the clip's time and not just started again.
        Assert.InRange(Player.basicAudioSource.Time - state.Time, -1.5f / 44100, 1.5f / 44100);
        Assert.True(Player.animationControlUI.pauseButton.ActiveSelf);
    }

    [Fact]
    public void ATouchShowsTheControlsForThreeSecondsAndTheirBackButtonGoesToTheBook()
    {
        Publish(new Page("page1"), new Page("page2"), new Page("page3"));
        Story.PlayAllAnimation();
        app.RunUntil(() => Player.currentZVAnimation?.scene?.ActiveSelf == true);
        app.HeadlessHost.Step();
        var controls = Player.animationControlUI;
        Assert.True(controls.screenButton.ActiveSelf);
        Assert.False(controls.controlHolder.ActiveSelf);

        app.HeadlessHost.Tap(ScreenName.Player + "/AnimationControlUI/ScreenButton");
        // The two runs bracket the three seconds: the controls are still there 2.9 s after the tap
        // and gone at 3.1 s.
        app.HeadlessHost.RunFor(2.9f);
        Assert.True(controls.controlHolder.ActiveSelf);
        app.HeadlessHost.RunFor(0.2f);
        Assert.False(controls.controlHolder.ActiveSelf);

        controls.ClickBack();
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        // Three pages are enough for a review at the credits, but leaving in the middle of the run
        // goes straight to the book and stores no answer.
        Assert.Equal("", Engine.Preferences.GetString(ReviewCanvas.reviewStatusKey));
    }

    [Theory]
    [InlineData("loading")]
    [InlineData("playing")]
    [InlineData("paused")]
    [InlineData("fading")]
    [InlineData("credits")]
    public void LeavingWithTheBackKeyInAnyStateCleansEverythingUp(string state)
    {
        Publish(new Page("page1"), new Page("page2"));
        Story.PlayAllAnimation();
        // Each case brings the run to a different moment before the same back key: the player
        // accepting input with no wait for a scene, a clip under way, a held clip, the last frames
        // of a ten-second clip, and the credits.
        switch (state)
        {
            case "loading":
                app.RunUntil(() => Player.Group.Interactable);
                break;
            case "playing":
                app.RunUntil(() => Player.currentZVAnimation?.animationState?.Time > 1);
                break;
            case "paused":
                app.RunUntil(() => Player.currentZVAnimation?.animationState?.Time > 1);
                Player.ClickPlayPause();
                break;
            case "fading":
                // With a ten-second clip, 9.95 s leaves about three frames, so the key arrives as
                // one scene gives way to the next.
                app.RunUntil(() => Player.currentZVAnimation?.animationState?.Time > 9.95f, 30);
                break;
            default:
                app.RunUntil(() => OnCredits, 30);
                break;
        }

        app.HeadlessHost.Scene.FindComponent<UIInput>()!.BackKey();
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        // Twelve seconds outlast a whole clip, so a load, fade or timer still running after the
        // exit has time to show itself before the assertions.
        app.HeadlessHost.RunFor(12);

        Assert.Empty(Player.sceneHolder.Children);
        // The camera travels with the scenes during play, so it must be back under its own holder,
        // and inactive, once the scenes are gone.
        Assert.Equal("CameraHolder", Player.mainCamera.SceneObject.Parent!.Name);
        Assert.False(Player.mainCamera.SceneObject.ActiveSelf);
        Assert.Null(Player.basicAudioSource.Clip);
        Assert.Null(Player.recordAudioSource.Clip);
        Assert.Empty(Player.zvAnimations);
        Assert.Null(Player.currentZVAnimation);
        Assert.True(Player.backgroundCanvas.ActiveSelf);
        Assert.False(app.Device.KeepScreenOn);
        Assert.Equal(0, app.Screen(ScreenName.Black).Group.Alpha);
        // The player's own list is already empty, so this looks at the story's animations, which
        // outlive the run, to see that their loaded elements were released.
        Assert.All(Story.story.zvAnimations, animation => Assert.False(animation.ElementsAvailables()));
        Assert.False(Player.Group.Interactable || Player.Group.BlocksRaycasts);
    }

    /// <summary>
    /// The review is due after three pages with no stored answer. Two pages are too few, and a
    /// stored "later" holds it back even after three.
    /// </summary>
    [Theory]
    [InlineData(2, "", false)]
    [InlineData(3, "", true)]
    [InlineData(3, "later", false)]
    public void QuittingALongRunOffersTheReviewWhenItIsDue(int pageCount, string status, bool offered)
    {
        Publish([.. Enumerable.Range(1, pageCount).Select(index => new Page("page" + index))]);
        Engine.Preferences.SetString(ReviewCanvas.reviewStatusKey, status);
        Story.PlayAllAnimation();
        app.RunUntil(() => OnCredits, 60);

        Player.creditCanvas.ClickBack();
        app.RunUntil(() => app.IsShowing(offered ? ScreenName.Review : ScreenName.Book));

        // Checks the other screen as well, so that showing both at once fails.
        Assert.False(app.IsShowing(offered ? ScreenName.Book : ScreenName.Review));
    }

    [Theory]
    [InlineData("ClickGoToStore", "yes")]
    [InlineData("ClickMaybeLater", "later")]
    [InlineData("ClickNo", "no")]
    public void EachReviewAnswerIsStoredAndLeadsToTheBookAndOnlyLaterIsAskedAgainAtTheNextStart(string answer, string stored)
    {
        Publish(new Page("page1"), new Page("page2"), new Page("page3"));
        Story.PlayAllAnimation();
        app.RunUntil(() => OnCredits, 60);
        Player.QuitPlayer();
        app.RunUntil(() => app.IsShowing(ScreenName.Review));
        var review = (ReviewCanvas)app.Screen(ScreenName.Review);
        Assert.True(review.eyes!.ActiveSelf);

        // The answer is called by name, so the compiler does not notice a rename in ReviewCanvas.
        // The method must stay public and without parameters, or the lookup gives null and the
        // test throws.
        typeof(ReviewCanvas).GetMethod(answer)!.Invoke(review, null);
        app.RunUntil(() => app.IsShowing(ScreenName.Book));

        Assert.Equal(stored, Engine.Preferences.GetString(ReviewCanvas.reviewStatusKey));
        Assert.False(review.eyes.ActiveSelf);
        Assert.Equal(answer == "ClickGoToStore" ? ["market://details?id=com.zorvalide"] : [], app.Device.OpenedUrls);
        Assert.False(ReviewCanvas.ShouldShow());
        // Any of the three answers stops the question for the current session. The stored value
        // survives the restart, after which "later" alone makes the review due again.
        app.RestartApp();
        app.RunUntil(() => app.IsShowing(ScreenName.Library));
        Assert.Equal(answer == "ClickMaybeLater", ReviewCanvas.ShouldShow());
    }

    [Fact]
    public void AnEmptyListGoesBackToTheBookInsteadOfStayingOnBlack()
    {
        Publish(new Page("page1"));

        // Hands the player its empty list directly, as a story row would supply its own
        // animations. The list must be set before the transition, since the player acts on it when
        // shown.
        Player.SetAnimationsToPlay([]);
        app.BookScreen.CanvasTransition(ScreenName.Player);
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        // Lets a little more time pass after the book appears, so that a late fade to black would
        // be caught.
        app.HeadlessHost.RunFor(0.5f);

        Assert.Contains("The player was given no animation to play.", app.LogTexts(LogLevel.Warning));
        Assert.Equal(0, app.Screen(ScreenName.Black).Group.Alpha);
        Assert.True(app.IsShowing(ScreenName.Book));
    }

    [Fact]
    public void ASceneThatCannotBeShownIsLeftOutAndTheRunGoesOnWithoutItsMissingOrBrokenSoundtracks()
    {
        // Three different faults: a scene with no clip, a page with no soundtrack file at all, and
        // a soundtrack of five bytes that is not MPEG audio. The first drops the page; the other
        // two cost it its sound.
        Publish(new Page("page1", Scene: BookPackage.Scene(withClip: false)), new Page("page2", Silent: true), new Page("page3", Sound: [1, 2, 3, 4, 5]));

        Story.PlayAllAnimation();
        app.RunUntil(() => OnCredits, 60);

        Assert.Contains("No animation component in the scene found.", app.LogTexts(LogLevel.Error));
        Assert.Contains("The animation assets/books/dinos/page1/scene.fbx could not be loaded: it is left out of the run.", app.LogTexts(LogLevel.Error));
        // One hit comes before those of page2 and page3 although page1 is never shown, so it is
        // passed over.
        Assert.Equal(["page2", "page3"], app.Hits.Where(hit => hit.Category == "Play Animation").Skip(1).Select(hit => hit.Label!.Split(' ')[1]));
        Assert.Null(Story.story.zvAnimations[2].audioClip);
        Assert.Contains(app.LogTexts(LogLevel.Warning), line => line.Contains("is not readable MPEG audio", StringComparison.Ordinal));
    }

    [Fact]
    public void ARunOfScenesThatAllFailGoesBackToTheBook()
    {
        Publish(new Page("page1", Scene: BookPackage.Scene(withClip: false)), new Page("page2", Scene: BookPackage.Scene(withClip: false)));

        Story.PlayAllAnimation();
        // The book is still showing when the run starts, so the wait also asks for an emptied
        // list; otherwise it could end before anything was tried.
        app.RunUntil(() => app.IsShowing(ScreenName.Book) && Player.zvAnimations.Count == 0, 20);

        Assert.Equal(2, app.LogTexts(LogLevel.Error).Count(line => line.EndsWith("it is left out of the run.", StringComparison.Ordinal)));
        Assert.Equal(0, app.Screen(ScreenName.Black).Group.Alpha);
    }

    [Fact]
    public void AnAudioOutputThatDisappearsIsToldOnceAndTheStoryStillReachesItsCredits()
    {
        Publish(new Page("page1"), new Page("page2"));
        Story.PlayAllAnimation();
        app.RunUntil(() => Player.currentZVAnimation?.animationState?.Time > 1);

        // The output goes away after a second of play, when the soundtrack has already been
        // moving. From then on the clip must advance without it, through the rest of this page and
        // the next.
        app.HeadlessHost.Audio.Disconnect();
        app.RunUntil(() => OnCredits, 60);

        // The second page has a soundtrack too, yet the warning must not be repeated for it.
        Assert.Single(app.LogTexts(LogLevel.Warning), line => line.StartsWith("The soundtrack stopped moving", StringComparison.Ordinal));
    }

    [Fact]
    public void AWindowSentToTheBackgroundLeavesAPlainRunPlaying()
    {
        Publish(new Page("page1"));
        Story.PlayAllAnimation();
        app.RunUntil(() => Player.currentZVAnimation?.animationState?.Time > 1);

        // No recording is involved in this run, and the pause signal must leave it playing on the
        // player screen.
        app.HeadlessHost.Scene.SetApplicationPaused(true);
        app.HeadlessHost.RunFor(1);

        Assert.True(app.HeadlessHost.Scene.IsApplicationPaused);
        Assert.True(Player.isAnimationPlaying);
        Assert.True(app.IsShowing(ScreenName.Player));
    }

    /// <summary>Slots at 0, at 0.5 and at 1 s lie on frame boundaries of a 1/64 s step and never fire; one between two frames fires once.</summary>
    [Fact]
    public void TimedEventsFireOnlyStrictlyBetweenThePreviousAndTheCurrentClipTime()
    {
        // A step of 1/64 s is exact in binary, so clip times add up without rounding and land
        // precisely on 0.5 and 1. With 1/60 s they would drift and the boundary slots could fall
        // to either side.
        using var exact = new PlayerScreenTests(1f / 64);
        // In steps of 1/64 s, 0.5 is frame 32 and 0.5078125 is frame 32.5. That slot is therefore
        // crossed between 0.5 and 0.515625, while the other three coincide with a frame.
        exact.Publish(new Page("page1", """
            {"audio_record":[{"id":"zero","length":1,"start_at":0,"text":{}},{"id":"half","length":1,"start_at":0.5,"text":{}},
             {"id":"between","length":1,"start_at":0.5078125,"text":{}},{"id":"one","length":1,"start_at":1,"text":{}}]}
            """));
        var fired = new List<(string Slot, float Time)>();
        var seen = 0;
        exact.WithoutRecorder();

        exact.Story.PlayAllAnimation();
        exact.app.RunUntil(() =>
        {
            // With no recorder, a slot that fires writes one log line, which makes the log a
            // record of firings. Skipping the lines already seen gives each new one the time of
            // the frame that wrote it.
            var lines = exact.app.LogTexts(LogLevel.Log).Where(line => line.StartsWith("No narration", StringComparison.Ordinal)).ToList();
            foreach (var line in lines.Skip(seen))
            {
                // The slot's id stands between the quotes of the message. By now the player has
                // stored the current frame's time, so the value read is the frame that crossed the
                // slot.
                fired.Add((line.Split('"')[1], exact.Player.previousFrameTime));
            }
            seen = lines.Count;
            return exact.Player.currentZVAnimation?.animationState?.Time > 1.5f;
        }, 20);

        // Exact equality is intended: the time is frame 33, 33/64 = 0.515625, and a slot on a
        // boundary would add an entry.
        Assert.Equal([("between", 0.515625f)], fired);
    }

    [Fact]
    public void GoingBackDoesNotFireTheEventsInBetweenAgain()
    {
        Publish(new Page("page1", """{"audio_record":[{"id":"voice","length":1,"start_at":1,"text":{}}]}"""));
        WithoutRecorder();
        Story.PlayAllAnimation();
        app.RunUntil(() => Player.currentZVAnimation?.animationState?.Time > 1.5f, 10);

        // The slot at 1 s has fired by now. Going back to 0.5 s and running 0.3 s ends near 0.8 s,
        // short of the slot, so a second line could come only from the jump itself.
        Player.GoTo(0.5f);
        app.HeadlessHost.RunFor(0.3f);

        Assert.Single(app.LogTexts(LogLevel.Log), line => line.StartsWith("No narration", StringComparison.Ordinal));
        // Allows slightly more than one frame of 1/60 s, so the soundtrack must have jumped back
        // together with the clip.
        Assert.InRange(Player.basicAudioSource.Time - Player.currentZVAnimation!.animationState!.Time, -0.02f, 0.02f);
    }

    /// <summary>The player as a scene without the narration recorder has it (the scene preview): a slot to record is skipped with one line.</summary>
    private void WithoutRecorder() => Player.recordingAudioInterface = null;

    private static float[] Sine(int rate, int channels, float seconds)
    {
        // The cast comes before the multiplication, so the array holds whole frames with one value
        // per channel: 22050 Hz, two channels and 1 s give 44100 values.
        var samples = new float[(int)(rate * seconds) * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            // The integer division gives the channels of a frame the same value: in stereo,
            // indexes 0 and 1 are both frame 0, and 2 and 3 are frame 1.
            samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * (i / channels) / rate);
        }
        return samples;
    }

    /// <summary>Serves a book "dinos" of one story with these pages, every page photographed, and opens it on the book screen.</summary>
    private void Publish(params Page[] published)
    {
        pages.AddRange(published);
        foreach (var page in published)
        {
            site.Source("dinos", page.Path + "/image.png", Png(8, 5, new Color32(240, 240, 240, 255)));
            site.Source("dinos", page.Path + "/scene.glb", page.Scene ?? BookPackage.Scene());
            // A silent page has no soundtrack file, which is a different case from a file that
            // cannot be read; the latter is made by passing Sound.
            if (!page.Silent)
            {
                site.Source("dinos", page.Path + "/sounds/all.mp3", page.Sound ?? Soundtrack.Value);
            }
            // The photos go into the app's data folder before the app starts, so the pages are
            // already photographed when the book opens.
            var photo = app.DataPath($"0/books/dinos/{page.Path}/photo.png");
            Directory.CreateDirectory(Path.GetDirectoryName(photo)!);
            File.WriteAllBytes(photo, Picture);
        }
        // The JSON is joined as text with no escaping: a path must not contain quotes, and Config
        // must be valid JSON. A null Config leaves the key out. The title becomes "Page page2" for
        // "page2", which the credits test expects.
        var entries = string.Join(",", published.Select(page =>
            "{\"path\":\"" + page.Path + "\",\"name\":\"" + page.Path + "\",\"versions\":{\"fr\":{\"title\":\"Page " + page.Path
            + "\",\"export\":true,\"record\":true}}" + (page.Config == null ? "" : ",\"config\":" + page.Config) + "}"));
        var stories = "[{\"versions\":{\"fr\":{\"id\":7,\"title\":\"Les dinos\",\"record\":true,\"export\":true}},\"pages\":[" + entries + "]}]";
        site.Pack("dinos").File("/covers/dinos/fr.png", Picture)
            .Document(Book("dinos", Edition("dinos", "fr", "fr", 101), stories));

        // The order matters: the pack must be on the site before the app starts and lists it, and
        // the download works on the book shown, so it waits for the book screen.
        app.StartOnLibrary(country: "fr");
        app.TapTile("AvailableBooks", "dinos");
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        app.DownloadShownBook();
    }

    /// <param name="Sound">The soundtrack's bytes; the demo music when none, unless <paramref name="Silent"/>.</param>
    private sealed record Page(string Path, string? Config = null, byte[]? Scene = null, byte[]? Sound = null, bool Silent = false);
}
