/*
 * Plays a one-page book up to its narration slot and checks what the recorder panel does there:
 * recording, replay, permissions, failures and the choice offered for an optional slot. A test
 * usually installs a microphone with UseMicrophone, calls Publish to serve, open and download the
 * book, then starts the story and waits for the panel. From there it presses buttons and advances
 * frames, comparing the panel, the animation, the soundtrack and the voice file on disk. The
 * microphone shares the host's clock, so recorded time passes only as frames are run.
 */
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.CatalogueSite;

namespace Zorvalide.Tests.Screens;

/// <summary>The narration recorder in the whole app: a book served by the real catalogue server, played headless, the
/// family's voice coming from a WAV file through the WAV microphone on the host's frame clock.</summary>
public sealed class RecorderScreenTests : IDisposable
{
    private const string Recorder = ScreenName.Player + "/RecordingAudioInterface";
    /// <summary>
    /// The slot's length is no whole number on purpose of the checks: 3 whole seconds are recorded
    /// and shared by three lines, one second each.
    /// </summary>
    private const string ThreeLines = """{"audio_record":[{"id":"voice","length":3.9,"start_at":1,"text":{"fr":"un\ndeux\ntrois"}}]}""";

    /// <summary>
    /// Composed and encoded on first use, then shared by the tests of this class. The working
    /// folder is removed even when encoding throws.
    /// </summary>
    private static readonly Lazy<byte[]> Soundtrack = new(() =>
    {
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

    /// <summary>
    /// Permission 1 lets the panel open ready to record, without a question or a pop-up; the
    /// permission test replaces it with 2 or 0 before the panel opens.
    /// </summary>
    public RecorderScreenTests()
    {
        site = new CatalogueSite(app);
        app.Host.MicrophonePermission = 1;
    }

    /// <summary>
    /// The site was built on the app, so it is released first.
    /// </summary>
    public void Dispose()
    {
        site.Dispose();
        app.Dispose();
    }

    private AnimationPlayer Player => (AnimationPlayer)app.Screen(ScreenName.Player);

    private RecordingAudioInterface Panel => Player.recordingAudioInterface!;

    /// <summary>
    /// The file takes its name from the slot's id, so the configurations passed to Publish must
    /// keep the id "voice".
    /// </summary>
    private string VoicePath => app.DataPath("0/books/dinos/audio_record/voice.wav");

    private StoryRow Story => app.BookScreen.bookContent.stories[0];

    /// <summary>
    /// Waits for full opacity as well as for active buttons, so a credits page still fading in does
    /// not count.
    /// </summary>
    private bool OnCredits => Player.creditCanvas.buttons.ActiveSelf && Player.creditCanvas.Group.Alpha == 1;

    /// <summary>A 3.9 s slot records 3 s at the file's rate; the lines follow the recording; the file is the voice levelled
    /// so that its largest value is 0.85 (silence stays silence); the next run plays it over the soundtrack.</summary>
    [Theory]
    [InlineData("speech", 44100, 1)]
    [InlineData("speech", 48000, 2)]
    [InlineData("speech", 22050, 1)]
    [InlineData("silence", 44100, 1)]
    public void ARequiredSlotIsRecordedLevelledWrittenAndPlayedAtTheNextRun(string kind, int rate, int channels)
    {
        // The voice lasts 2 s but 3 s are recorded, which leaves a last second that must come out
        // as zeros.
        var spoken = kind == "silence" ? new float[rate * 2] : Voice(rate, 2f, 0.4f);
        UseMicrophone(Wav(spoken, rate, channels));
        Publish(ThreeLines);

        Story.PlayAllAnimation();
        app.RunUntil(() => Panel.IsActive());
        // The animation stands still at the slot until recording starts.
        Assert.Equal(0, Player.currentZVAnimation!.animationState!.Speed);
        // The WAV microphone reports its file's rate as both minimum and maximum, so the chosen
        // rate can only be that one.
        Assert.Equal(["[Zorvalide] GetDeviceFrequencies: minFreq = " + rate + " / maxFreq = " + rate, "[Zorvalide] the selected sample rate is " + rate],
            app.LogTexts(LogLevel.Log).Where(line => line.StartsWith("[Zorvalide] ", StringComparison.Ordinal)));
        Assert.Equal(("un", "deux"), (Panel.messageText.Content, Panel.nextMessageText.Content));
        // The labels use the slot's full length, not the recorded 3 s: half of 3.9 is 1.95,
        // written 01:95.
        Assert.Equal(("01:95", "03:90"), (Panel.middleCount.Content, Panel.endCount.Content));
        // Nothing has been recorded yet, so there is nothing to replay.
        Assert.False(Panel.replayButton.Interactable);
        Assert.False(Player.animationControlUI.SceneObject.ActiveSelf);

        Assert.True(app.HeadlessHost.Press(Recorder + "/Card/Buttons/RecordButton"));
        var pressedAt = app.Now;
        // The soundtrack is muted for the recording while the animation runs again from the slot's
        // start, 1 s.
        Assert.Equal(0, Player.basicAudioSource.Volume);
        Assert.Equal(1, Player.currentZVAnimation.animationState.Speed);
        Assert.Equal(1, Player.currentZVAnimation.animationState.Time, 3);
        Assert.False(Panel.continueButton.Interactable);
        app.RunFramesUntil(() => Panel.messageText.Content == "deux", 2);
        // Lines share the recorded 3 s, so the second appears after about 1 s. Sharing the full
        // 3.9 s would give 1.3 s and fail here.
        Assert.InRange(app.Now - pressedAt, 0.99f, 1.05f);
        Assert.Equal("trois", Panel.nextMessageText.Content);
        app.RunFramesUntil(() => Panel.messageText.Content == "trois", 2);
        Assert.Equal("", Panel.nextMessageText.Content);
        app.RunFramesUntil(() => File.Exists(VoicePath), 3);

        var written = WavDecoder.Decode(File.ReadAllBytes(VoicePath), "voice");
        // The result is mono even when the microphone's file has two channels.
        Assert.Equal((1, rate, 3 * rate), (written.Channels, written.Frequency, written.Samples));
        // A 44-byte header and two bytes a sample: at 44100 Hz, 44 + 264600 = 264644 bytes.
        Assert.Equal(44 + (2 * 3 * rate), new FileInfo(VoicePath).Length);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(VoicePath)!, "*.tmp"));
        var samples = written.Data;
        if (kind == "silence")
        {
            Assert.All(samples.ToArray(), sample => Assert.Equal(0, sample));
        }
        else
        {
            // Taken from the samples themselves, because the tone need not crest exactly where its
            // envelope does, so its maximum can lie just under 0.4.
            var gain = 0.85f / spoken.Max();
            Assert.Equal(0.85f, samples.ToArray().Max(), 1e-4f);
            for (var i = 0; i < 2 * rate; i += 997)
            {
                // Sample i of the file must be sample i of the voice, so the recording starts with
                // no offset. The tolerance covers two 16-bit roundings, the first enlarged by the
                // gain of about 2.1.
                Assert.Equal(spoken[i] * gain, samples[i], 2e-4f);
            }
            Assert.All(samples[(2 * rate)..].ToArray(), sample => Assert.Equal(0, sample));
        }
        Assert.Equal(("", ""), (Panel.messageText.Content, Panel.nextMessageText.Content));
        // The end of the recording gives the soundtrack its volume back and stops the animation
        // again.
        Assert.Equal(0.6f, Player.basicAudioSource.Volume);
        Assert.Equal(0, Player.currentZVAnimation.animationState.Speed);
        Assert.True(Panel.replayButton.Interactable && Panel.recordButton.Interactable && Panel.continueButton.Interactable);
        app.HeadlessHost.Step();
        // One hundred bars a second for 3 s, counted after a frame has passed since the recording
        // ended.
        Assert.Equal(300, Panel.volumeBars.Children.Count);

        Assert.True(app.HeadlessHost.Press(Recorder + "/Card/Buttons/ContinueButton"));
        Assert.False(Panel.IsActive());
        Assert.True(Player.animationControlUI.SceneObject.ActiveSelf);
        app.RunUntil(() => OnCredits, 30);

        Player.creditCanvas.ClickReplay();
        app.RunUntil(() => Player.recordAudioSource.IsPlaying, 10);
        // With a voice file in place the slot no longer opens the panel; the narration source
        // plays instead.
        Assert.False(Panel.IsActive());
        var narration = Player.recordAudioSource.Clip!;
        Assert.Equal((rate, 3f), (narration.Frequency, narration.Length));
        Assert.True(Player.basicAudioSource.IsPlaying);

        // With the soundtrack silenced, what the sound card gets is the narration alone.
        Player.basicAudioSource.Volume = 0;
        var peak = 0f;
        app.Services.Audio!.Mixed += block =>
        {
            foreach (var sample in block)
            {
                peak = Math.Max(peak, sample);
            }
        };
        // The voice is loudest 1 s in, so 1.5 s of playback takes in its levelled peak.
        app.HeadlessHost.RunFor(1.5f);
        Assert.Equal(kind == "silence" ? 0 : 0.85f, peak, 0.01f);
    }

    [Fact]
    public void AReplayPlaysTheRecordingOverTheAnimationFromTheSlotsStartAndPausesAtItsEnd()
    {
        UseMicrophone(Wav(Voice(44100, 3f, 0.5f), 44100, 1));
        Publish("""{"audio_record":[{"id":"voice","length":2,"start_at":1,"text":{"fr":"Bonjour"}}]}""");
        Story.PlayAllAnimation();
        app.RunUntil(() => Panel.IsActive());
        Panel.PressRecording();
        app.RunFramesUntil(() => File.Exists(VoicePath), 3);
        // A single line is still shown once recording ends, whereas the three-line slot finishes
        // with both texts empty.
        Assert.Equal("Bonjour", Panel.messageText.Content);

        Assert.True(app.HeadlessHost.Press(Recorder + "/Card/Buttons/ReplayButton"));
        app.HeadlessHost.RunFor(0.5f);
        Assert.True(Panel.audioSource.IsPlaying);
        Assert.Same(Panel.recordAudioClip, Panel.audioSource.Clip);
        // The slot starts at 1 s and half a second has been replayed, hence 1.5.
        Assert.Equal(1.5f, Player.currentZVAnimation!.animationState!.Time, 1);
        // Unlike during recording, the soundtrack stays audible under the replay.
        Assert.Equal(0.6f, Player.basicAudioSource.Volume);
        Assert.Equal(RecordingAudioInterface.intToTimeString(Panel.audioSource.Time), Panel.cursorText.Content);
        Assert.False(Panel.recordButton.Interactable);

        // The record button is locked during the replay, so its return marks the end.
        app.RunFramesUntil(() => Panel.recordButton.Interactable, 3);
        Assert.Equal(0, Player.currentZVAnimation.animationState.Speed);
        Assert.False(Panel.cursorPos.SceneObject.ActiveSelf);
    }

    /// <summary>A voice that grows louder all along makes every run the loudest so far: the live bars are drawn again
    /// each time, always scaled by the loudest, and the whole clip's 1000 bars replace them at the end.</summary>
    [Fact]
    public void ALouderAndLouderVoiceRedrawsTheLiveBarsByTheLoudestRunSoFar()
    {
        // Alternating signs keep the mean magnitude of a run equal to the rising ramp, which
        // climbs from 0 towards 0.8 over 441000 samples, or 10 s.
        var rising = Enumerable.Range(0, 441_000).Select(i => (i % 2 == 0 ? 1 : -1) * 0.8f * i / 441_000).ToArray();
        UseMicrophone(Wav(rising, 44100, 1));
        Publish("""{"audio_record":[{"id":"voice","length":10,"start_at":0.5,"text":{"fr":"Plus fort !"}}]}""");
        Story.PlayAllAnimation();
        app.RunUntil(() => Panel.IsActive());
        Panel.PressRecording();

        app.HeadlessHost.RunFor(4);
        // Redrawing replaces bars, so those already destroyed but still listed are left out of the
        // count.
        var live = Panel.volumeBars.Children.Where(bar => !bar.IsDestroyed).Select(bar => RectTransform.Of(bar)).ToList();
        // Four seconds make at most 400 bars; the lower bound allows for the newest samples not
        // being drawn yet.
        Assert.InRange(live.Count, 390, 400);
        Assert.Equal(1, live.Max(bar => bar.LocalScale.Y), 3);
        Assert.True(live[100].LocalScale.Y < live[200].LocalScale.Y);
        app.RunFramesUntil(() => File.Exists(VoicePath), 7);
        app.HeadlessHost.Step();

        var bars = Panel.volumeBars.Children.Select(bar => RectTransform.Of(bar)).ToList();
        Assert.Equal(1000, bars.Count);
        Assert.Equal(1, bars[^1].LocalScale.Y, 2);
        // The ramp is linear, so the bar halfway along stands at half the height of the last one.
        Assert.Equal(0.5f, bars[500].LocalScale.Y, 2);
    }

    /// <summary>Status 2 shows the authorisation pop-up at once; 0 asks the host, whose refusal shows it too and whose
    /// consent makes the panel ready. Either button of the pop-up closes the panel and the animation plays on.</summary>
    [Theory]
    [InlineData(2, null, "CloseButton")]
    [InlineData(2, null, "ActionButton")]
    [InlineData(0, false, "CloseButton")]
    [InlineData(0, true, null)]
    public void TheMicrophonePermissionIsCheckedWhenThePanelOpens(int status, bool? answer, string? button)
    {
        UseMicrophone(Wav(Voice(44100, 1f, 0.5f), 44100, 1));
        app.Host.MicrophonePermission = status;
        Publish(ThreeLines);
        Story.PlayAllAnimation();
        app.RunUntil(() => Panel.IsActive());
        if (answer is { } accept)
        {
            // The host is given the receiving object and the two messages for consent and refusal;
            // nothing is decided until Answer is called.
            Assert.Equal(["requestMicrophonePermissions(RecordingAudioInterface, InitMicMessage, DeniedMessage)"],
                app.Host.Calls.Where(call => call.StartsWith("requestMicrophone", StringComparison.Ordinal)));
            app.Host.Answer(accept);
            app.HeadlessHost.Step();
        }
        if (button == null)
        {
            Assert.Empty(app.HeadlessHost.Object("PopUpHolder").Children);
            Assert.Equal(Panel.micName, app.Services.Microphone!.Devices[0].Name);
            Assert.True(Panel.recordButton.Interactable);
            return;
        }

        var popUp = app.HeadlessHost.Object("PopUpHolder/PopUp").GetComponent<PopUp>()!;
        Assert.Equal("Accès au micro", popUp.title.Content);
        Assert.True(app.HeadlessHost.Press("PopUpHolder/PopUp/Card/" + button));
        app.HeadlessHost.Step();

        Assert.False(Panel.IsActive());
        // Both buttons close the panel, but only the action button opens the settings, and just
        // once.
        Assert.Equal(button == "ActionButton" ? 1 : 0, app.Host.Calls.Count(call => call == "OpenAppSettings()"));
        app.HeadlessHost.RunFor(0.3f);
        Assert.Equal(1, Player.currentZVAnimation!.animationState!.Speed);
        Assert.False(File.Exists(VoicePath));
    }

    /// <summary>
    /// UseMicrophone is not called here, so the device limits read 0 and 0 and the rate falls back
    /// to 44100.
    /// </summary>
    [Fact]
    public void WithoutAMicrophoneThePopUpSaysSoAndTheAnimationPlaysOn()
    {
        Publish(ThreeLines);
        Story.PlayAllAnimation();
        app.RunUntil(() => Panel.IsActive());

        var popUp = app.HeadlessHost.Object("PopUpHolder/PopUp").GetComponent<PopUp>()!;
        Assert.Equal(("Pas de micro", "Aucun micro n'a été trouvé sur cet appareil."), (popUp.title.Content, popUp.message.Content));
        Assert.Contains("[Zorvalide] GetDeviceFrequencies: minFreq = 0 / maxFreq = 0", app.LogTexts(LogLevel.Log));
        Assert.Contains("[Zorvalide] the selected sample rate is 44100", app.LogTexts(LogLevel.Log));
        Assert.True(app.HeadlessHost.Press("PopUpHolder/PopUp/Card/CloseButton"));

        Assert.False(Panel.IsActive());
        app.RunUntil(() => OnCredits, 30);
    }

    /// <summary>A new recording that cannot be made (the microphone's file is no WAV file) or is cut short (the player is
    /// left while it records) leaves the narration recorded before as it was.</summary>
    [Theory]
    [InlineData("not a wav file")]
    [InlineData("shorter than a second")]
    [InlineData("left while recording")]
    public void ANewRecordingThatFailsKeepsTheOneRecordedBefore(string failure)
    {
        // The old voice peaks at 0.3 and the new one at 0.9, so any overwriting would change the
        // bytes compared at the end.
        var before = Wav(Voice(44100, 3f, 0.3f), 44100, 1);
        Directory.CreateDirectory(Path.GetDirectoryName(VoicePath)!);
        File.WriteAllBytes(VoicePath, before);
        var microphoneFile = failure == "not a wav file" ? "This is not a sound."u8.ToArray() : Wav(Voice(44100, 3f, 0.9f), 44100, 1);
        UseMicrophone(microphoneFile);
        // A slot of 0.9 s holds no whole second, so there is nothing to record.
        Publish(failure == "shorter than a second" ? ThreeLines.Replace("3.9", "0.9", StringComparison.Ordinal) : ThreeLines);

        // Opens the panel through the page's microphone button, since a slot that already has its
        // recording is played without stopping.
        Story.coloringRows[0].MicrophoneButtonClick();
        app.RunUntil(() => Panel.IsActive());
        // The earlier narration is loaded on opening: it can be replayed, and its 3 s already show
        // as 300 bars.
        Assert.True(Panel.replayButton.Interactable);
        Assert.Equal(300, Panel.volumeBars.Children.Count);
        Panel.PressRecording();
        if (failure != "left while recording")
        {
            // The failure is reported within the press itself, with no frame in between.
            Assert.True(Panel.errorText.SceneObject.ActiveSelf);
            var reason = failure == "not a wav file"
                ? "The file \"" + Path.Combine(app.Root, "microphone.wav") + "\" is not a WAV sound file this microphone can play: microphone.wav is not a RIFF WAVE file."
                : "the narration lasts less than a whole second.";
            Assert.Equal(RecordingAudioInterface.RecordingFailedPrefix + reason, Panel.errorText.Content);
            Assert.Contains(Panel.errorText.Content, app.LogTexts(LogLevel.Error));
            Assert.True(Panel.recordButton.Interactable && Panel.replayButton.Interactable && Panel.continueButton.Interactable);
            Assert.Equal(0, Player.currentZVAnimation!.animationState!.Speed);
        }
        else
        {
            app.HeadlessHost.RunFor(1);
            Assert.True(Panel.isRecording);
            Player.QuitPlayer();
            app.RunUntil(() => app.IsShowing(ScreenName.Book));
            Assert.False(Panel.IsActive());
        }
        // Runs past the 3 s a recording takes, so a write arriving late would still be caught
        // below.
        app.HeadlessHost.RunFor(4);

        Assert.Equal(before, File.ReadAllBytes(VoicePath));
        // A single file also means that no temporary file was left beside the narration.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(VoicePath)!));
    }

    /// <summary>An optional slot without a recording first offers the book's voice or the family's; recording switches the
    /// soundtrack to the background music at the same time.</summary>
    [Theory]
    [InlineData("First", false)]
    [InlineData("Second", true)]
    public void AnOptionalSlotAsksFirstAndRecordingPutsTheBackgroundMusicInPlace(string choice, bool stays)
    {
        UseMicrophone(Wav(Voice(44100, 1f, 0.5f), 44100, 1));
        // Must come before Publish, which packs the book. Its bytes equal the main soundtrack's,
        // so the clips are told apart below by reference, not by content.
        site.Source("dinos", "page1/sounds/fr_background.mp3", Soundtrack.Value);
        Publish("""{"optional_audio_record":{"id":"voice","length":2,"start_at":1,"text":{"fr":"Bonjour"}}}""");
        Story.PlayAllAnimation();
        app.RunUntil(() => Panel.IsActive());
        var main = Player.basicAudioSource.Clip;

        var popUp = app.HeadlessHost.Object("PopUpHolder/ActionsSelectionsPopUp").GetComponent<ActionsSelectionPopUp>()!;
        Assert.Equal(("Garder la voix du livre", "Enregistrer ma voix"), (popUp.firstMessage.Content, popUp.secondMessage.Content));
        Assert.True(app.HeadlessHost.Press("PopUpHolder/ActionsSelectionsPopUp/Card/" + choice + "/Button"));
        app.HeadlessHost.Step();

        Assert.Equal(stays, Panel.IsActive());
        if (stays)
        {
            Assert.Same(Player.currentZVAnimation!.backgroundAudioClip, Player.basicAudioSource.Clip);
            Assert.NotSame(main, Player.basicAudioSource.Clip);
            // The background music is moved to the slot's start to stay in step with the paused
            // animation, and waits there without playing.
            Assert.Equal(1, Player.basicAudioSource.Time, 1);
            Assert.False(Player.basicAudioSource.IsPlaying);
        }
        else
        {
            Assert.Same(main, Player.basicAudioSource.Clip);
            app.HeadlessHost.RunFor(0.2f);
            Assert.Equal(1, Player.currentZVAnimation!.animationState!.Speed);
        }
    }

    /// <summary>A voice-like sound: a tone whose loudness swells and fades, its largest value <paramref name="peak"/>.</summary>
    private static float[] Voice(int rate, float seconds, float peak)
    {
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            // Half a sine wave: 0 at the start, 1 in the middle and back towards 0, which makes
            // the loudest moment known.
            var envelope = MathF.Sin(MathF.PI * i / samples.Length);
            samples[i] = peak * envelope * MathF.Sin(2 * MathF.PI * 220 * i / rate);
        }
        return samples;
    }

    /// <summary>A 16-bit WAV file of <paramref name="mono"/> on every channel.</summary>
    private static byte[] Wav(float[] mono, int rate, int channels)
    {
        var interleaved = new float[mono.Length * channels];
        for (var i = 0; i < interleaved.Length; i++)
        {
            // Integer division repeats each sample once per channel: with two channels, places 0
            // and 1 take sample 0, places 2 and 3 sample 1.
            interleaved[i] = mono[i / channels];
        }
        return WavEncoder.Encode(new AudioClip("voice", interleaved, channels, rate));
    }

    /// <summary>
    /// Call it before the panel opens. The bytes are not checked here: a file that is no WAV is
    /// accepted and fails only when recording is pressed.
    /// </summary>
    private void UseMicrophone(byte[] file)
    {
        var path = Path.Combine(app.Root, "microphone.wav");
        File.WriteAllBytes(path, file);
        app.Services.Microphone = new WavMicrophone(path, app.HeadlessHost.Clock);
    }

    /// <summary>Serves a book "dinos" of one story with one photographed page whose configuration is <paramref name="config"/>, and opens it.</summary>
    private void Publish(string config)
    {
        site.Source("dinos", "page1/image.png", Png(8, 5, new Color32(240, 240, 240, 255)));
        site.Source("dinos", "page1/scene.glb", BookPackage.Scene());
        site.Source("dinos", "page1/sounds/all.mp3", Soundtrack.Value);
        // Written straight into the app's data folder before the app starts, so the page counts as
        // photographed without going through the camera.
        var photo = app.DataPath("0/books/dinos/page1/photo.png");
        Directory.CreateDirectory(Path.GetDirectoryName(photo)!);
        File.WriteAllBytes(photo, Png(6, 8, new Color32(200, 30, 120, 255)));
        // The configuration is pasted in as it stands, so it must be a complete JSON object.
        var page = "{\"path\":\"page1\",\"name\":\"page1\",\"versions\":{\"fr\":{\"title\":\"Page 1\",\"export\":true,\"record\":true}},\"config\":" + config + "}";
        var stories = "[{\"versions\":{\"fr\":{\"id\":7,\"title\":\"Les dinos\",\"record\":true,\"export\":true}},\"pages\":[" + page + "]}]";
        site.Pack("dinos").File("/covers/dinos/fr.png", Png(6, 8, new Color32(200, 30, 120, 255)))
            .Document(Book("dinos", Edition("dinos", "fr", "fr", 101), stories));
        // The French texts expected by the tests rest on this country.
        app.StartOnLibrary(country: "fr");
        app.TapTile("AvailableBooks", "dinos");
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        app.DownloadShownBook();
    }
}
