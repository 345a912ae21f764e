/*
 * Drives the whole app through a recorded story and checks the outcome by the calls the host
 * received, the log and the sound file left on disk. A test first serves and downloads a book with
 * Publish, then calls StartRecordedRun, which returns while the recording request is still
 * unanswered. From there the test steers the run by answering requests and advancing the headless
 * host. The app and the catalogue site are created anew for each test, while the encoded
 * soundtrack is shared.
 */
using System.Text.RegularExpressions;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Zorvalide.Playback;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.CatalogueSite;
using Record = Zorvalide.Playback.Record;

namespace Zorvalide.Tests.Screens;

/// <summary>A story recorded as a video in the whole app, with the host's answers given as the user would: the run, the
/// refusals, and the app sent to the background.</summary>
public sealed partial class VideoRunTests : IDisposable
{
    /// <summary>Twelve seconds of the demo's music: longer than a test scene's ten-second clip.</summary>
    private static readonly Lazy<byte[]> Soundtrack = new(() =>
    {
        // Encoding works in a folder of its own, deleted even when it throws; the Lazy keeps the
        // bytes, so later pages and tests reuse them.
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

    private readonly TestApp app = new();
    private readonly CatalogueSite site;

    public VideoRunTests()
    {
        // Needs the app first: the site lives below the app's root folder and points
        // AppSettings.ServerUrl at its own server.
        site = new CatalogueSite(app);
    }

    public void Dispose()
    {
        // The site goes first, stopping the server and clearing the SQLite pools that work below
        // the app's root.
        site.Dispose();
        app.Dispose();
    }

    private AnimationPlayer Player => (AnimationPlayer)app.Screen(ScreenName.Player);

    private string SoundPath => app.Folders.PersistentDataPath + "/record/sounds.wav";

    [Fact]
    public void ARecordedStoryPlaysWithoutControlsAndAsksForItsVideoThreeSecondsAfterItsCredits()
    {
        Publish(3);
        // A leftover sound file is planted so that its absence after the start proves the run
        // deletes the old one.
        File.WriteAllText(Directory.CreateDirectory(app.Folders.PersistentDataPath + "/record").FullName + "/sounds.wav", "the last run");

        StartRecordedRun();
        Assert.False(File.Exists(SoundPath));
        // "ecord" matches both "record" and "Record"; the setWorkingDir call is caught through its
        // folder name. The canRecord queries are left out.
        Assert.Equal(["setWorkingDir(" + app.Folders.PersistentDataPath + "/record/)", "startRecording(AnimationPlayer, AcceptRecord, DeniedRecord)"],
            app.Host.Calls.Where(call => call.Contains("ecord", StringComparison.Ordinal) && !call.StartsWith("canRecord", StringComparison.Ordinal)));
        Assert.True(Record.GetAudioRenderer().IsCapturing);
        // With the request unanswered, a second passes and no page may start.
        app.HeadlessHost.RunFor(1);
        Assert.Null(Player.currentZVAnimation);

        app.Host.Answer(true);
        app.RunUntil(() => app.Host.PendingRequests.Count == 1);
        Assert.Equal("write", app.Host.PendingRequests[0].Kind);
        app.Host.Answer(true);
        app.RunUntil(() => Player.currentZVAnimation?.animationState?.Time > 1);

        app.HeadlessHost.Tap(ScreenName.Player + "/AnimationControlUI/ScreenButton");
        app.HeadlessHost.Scene.FindComponent<UIInput>()!.BackKey();
        app.HeadlessHost.RunFor(0.5f);
        Assert.False(Player.animationControlUI.controlHolder.ActiveSelf);
        Assert.True(app.IsShowing(ScreenName.Player));

        // Both conditions together mark the moment from which the three seconds are counted:
        // credits fully opaque and the last animation gone.
        app.RunUntil(() => Player.creditCanvas.Group.Alpha == 1 && Player.currentZVAnimation == null, 60);
        var creditsAt = app.Now;
        Assert.False(Player.creditCanvas.buttons.ActiveSelf);
        Assert.DoesNotContain("stopRecording()", app.Host.Calls);
        app.RunUntil(() => Player.creditCanvas.buttons.ActiveSelf);

        Assert.InRange(app.Now - creditsAt, 3, 3.1);
        // Order matters: recording stops first, then the video is requested, and no host call
        // follows.
        Assert.Equal("stopRecording()", app.Host.Calls[^2]);
        Assert.Matches(MovieCall(), app.Host.Calls[^1]);
        Assert.Contains("Stop recording", app.LogTexts(LogLevel.Log));
        Assert.False(Record.GetAudioRenderer().IsCapturing);
        var sound = WavDecoder.Decode(File.ReadAllBytes(SoundPath), "sounds.wav");
        Assert.Equal((44100, 2), (sound.Frequency, sound.Channels));
        // Three 10 s clips and 3 s of credits give at least 33 s; the upper bound is 36.8 s. Pages
        // held for their whole 12 s soundtrack would give 39 s and fail.
        Assert.InRange(sound.Length, 3 * 10 + 3, 3 * 10.6 + 5);
        // A file of the right length could still be silent, so the peak is checked too.
        Assert.True(sound.Data.ToArray().Max() > 0.05f);

        Player.creditCanvas.ClickBack();
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        Assert.False(app.IsShowing(ScreenName.Review));
    }

    [Theory]
    [InlineData("record", "denied record")]
    [InlineData("write", "denied Write access for recording")]
    public void ARefusalGoesBackToTheBookWithoutPlayingOrAskingForAVideo(string refused, string line)
    {
        Publish(1);
        // With either value the app raises no write request of its own: 1 lets the run go on, 2
        // ends it with the write refusal. One answer is therefore enough in both cases.
        app.Host.WritePermission = refused == "write" ? 2 : 1;

        StartRecordedRun();
        app.Host.Answer(refused != "record");
        app.RunUntil(() => app.IsShowing(ScreenName.Book));

        Assert.Contains(line, app.LogTexts(LogLevel.Log));
        Assert.DoesNotContain(app.Hits, hit => hit.Category == "Play Animation");
        Assert.DoesNotContain(app.Host.Calls, call => call.StartsWith("generateVideo", StringComparison.Ordinal));
        Assert.False(Record.GetAudioRenderer().IsCapturing);
        Assert.Empty(app.Host.PendingRequests);
    }

    [Fact]
    public void GoingToTheBackgroundMidRunWritesTheSoundAsksForNoVideoAndLeavesAsAPlainRunWould()
    {
        Publish(3);
        app.Host.WritePermission = 1;
        StartRecordedRun();
        // Read before the answer because capture is already running while the request waits.
        var recordingSince = app.HeadlessHost.Scene.Clock.Time;
        app.Host.Answer(true);
        app.RunUntil(() => Player.currentZVAnimation?.animationState?.Time > 2);

        // The sound is captured from the start of the run, loading included, to the pause.
        var recorded = app.HeadlessHost.Scene.Clock.Time - recordingSince;
        app.HeadlessHost.Scene.SetApplicationPaused(true);
        app.RunUntil(() => app.IsShowing(ScreenName.Review));

        Assert.Null(Player.record);
        // The filter matches starting and stopping alike, so this also shows that recording did
        // not start again after the pause.
        Assert.Equal("stopRecording()", app.Host.Calls.Last(call => call.Contains("ecording", StringComparison.Ordinal)));
        Assert.DoesNotContain(app.Host.Calls, call => call.StartsWith("generateVideo", StringComparison.Ordinal));
        // At least 2 s, since the animation had passed that time; the half second above covers
        // capture that began before the clock was read.
        Assert.InRange(WavDecoder.Decode(File.ReadAllBytes(SoundPath), "sounds.wav").Length, 2, recorded + 0.5f);
        Assert.False(Record.GetAudioRenderer().IsCapturing);
    }

    /// <summary>
    /// The last two groups need exactly two digits, so 5 must appear as 05, while the first, second
    /// and fourth may have one.
    /// </summary>
    [GeneratedRegex(@"^generateVideo\(sounds\.wav, Zorvalide-\d{1,2}-\d{1,2}-\d{4}-\d{1,2}-\d{2}-\d{2}\)$")]
    private static partial Regex MovieCall();

    /// <summary>The story's record button, confirmed in its pop-up.</summary>
    private void StartRecordedRun()
    {
        // The button only opens the pop-up; its action button starts the run. On return the
        // recording request is pending, and the caller must answer it.
        app.BookScreen.bookContent.stories[0].RecordAllAnimation();
        Engine.Scene.FindComponent<PopUp>()!.ActionButtonClick();
        app.RunUntil(() => app.Host.PendingRequests.Count == 1);
    }

    /// <summary>Serves a book "dinos" of one story of <paramref name="count"/> photographed pages, and opens it on the book screen.</summary>
    private void Publish(int count)
    {
        var pages = Enumerable.Range(1, count).Select(index => "page" + index).ToList();
        foreach (var page in pages)
        {
            site.Source("dinos", page + "/image.png", Png(8, 5, new Color32(240, 240, 240, 255)));
            site.Source("dinos", page + "/scene.glb", BookPackage.Scene());
            site.Source("dinos", page + "/sounds/all.mp3", Soundtrack.Value);
            // The photo goes straight into the app's own data folder, not into the package served
            // by the site.
            var photo = app.DataPath($"0/books/dinos/{page}/photo.png");
            Directory.CreateDirectory(Path.GetDirectoryName(photo)!);
            File.WriteAllBytes(photo, Png(6, 8, new Color32(200, 30, 120, 255)));
        }
        var entries = string.Join(",", pages.Select(page =>
            "{\"path\":\"" + page + "\",\"name\":\"" + page + "\",\"versions\":{\"fr\":{\"title\":\"Page " + page + "\",\"export\":true,\"record\":true}}}"));
        var stories = "[{\"versions\":{\"fr\":{\"id\":7,\"title\":\"Les dinos\",\"record\":true,\"export\":true}},\"pages\":[" + entries + "]}]";
        // Pack reads the sources written above, so it comes after the loop. The cover path and
        // package version 1 must match what Edition and Book put in the document.
        site.Pack("dinos").File("/covers/dinos/fr.png", Png(6, 8, new Color32(10, 120, 200, 255)))
            .Document(Book("dinos", Edition("dinos", "fr", "fr", 101), stories));

        // The app starts once the document is being served, and its country matches the "fr"
        // edition.
        app.StartOnLibrary(country: "fr");
        app.TapTile("AvailableBooks", "dinos");
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        app.DownloadShownBook();
    }
}
