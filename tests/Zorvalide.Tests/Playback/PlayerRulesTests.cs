/*
 * Tests the playback decisions as plain functions of their inputs, without running a player. Most
 * rows call PlayerRules, ClipStep or Letterbox directly with numbers. The soundtrack tests need a
 * real ZVAnimation, which Make builds from a book package, a small JSON configuration and, when
 * asked, a recording written to disk. Times and lengths are in seconds, and a null time stands for
 * a clip with no playback state.
 */
using Zorvalide.Catalogue;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Playback;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Playback;

/// <summary>The player's decisions as tables: soundtrack and narration mode, the soundtrack held for the recorder,
/// the frame's clip step, the wait before the end-of-clip fade, the letterbox, the progress and the review offer.</summary>
public sealed class PlayerRulesTests : IDisposable
{
    /// <summary>
    /// START is replaced by the slot's start time in Make. The optional slot is a single object,
    /// while the required ones form an array.
    /// </summary>
    private const string Optional = """{"optional_audio_record":{"id":"mine","length":5,"start_at":START,"text":{}}}""";
    private const string Required = """{"audio_record":[{"id":"mine","length":5,"start_at":START,"text":{}}]}""";

    private readonly TestApp app = new();
    private readonly BookPackage package;

    public PlayerRulesTests() => package = new BookPackage(app);

    public void Dispose()
    {
        package.Dispose();
        // The package was built on the app, so it is disposed first, while the app still exists.
        app.Dispose();
    }

    /// <summary>
    /// The background soundtrack is chosen just when the slot is optional, the child's recording is
    /// wanted and it exists. The hold also needs an optional slot and that wish, but then applies
    /// if there is no recording yet or a new one is forced: recorded without force gives false,
    /// recorded with force gives true.
    /// </summary>
    [Theory]
    [InlineData("none", audioToPlayType.MyRecordingIfAvailable, false, false, "main", false)]
    [InlineData("none", audioToPlayType.DefaultSoundtrack, false, false, "main", false)]
    [InlineData("required", audioToPlayType.MyRecordingIfAvailable, true, false, "main", false)]
    [InlineData("required", audioToPlayType.DefaultSoundtrack, false, true, "main", false)]
    [InlineData("optional", audioToPlayType.DefaultSoundtrack, true, false, "main", false)]
    [InlineData("optional", audioToPlayType.DefaultSoundtrack, false, true, "main", false)]
    [InlineData("optional", audioToPlayType.MyRecordingIfAvailable, true, false, "background", false)]
    [InlineData("optional", audioToPlayType.MyRecordingIfAvailable, true, true, "background", true)]
    [InlineData("optional", audioToPlayType.MyRecordingIfAvailable, false, false, "main", true)]
    [InlineData("optional", audioToPlayType.MyRecordingIfAvailable, false, true, "main", true)]
    public void TheSoundtrackFollowsTheNarrationModeAndWaitsForARecordingDueAtOnce(string narration, audioToPlayType audioToPlay, bool recorded, bool force,
        string soundtrack, bool pausedOnStart)
    {
        // A start of 0.005 s is inside the window for holding, so in these rows the start time
        // never decides the result.
        var animation = Make(narration, startAt: 0.005f, recorded);

        Assert.Same(soundtrack == "main" ? animation.audioClip : animation.backgroundAudioClip, PlayerRules.SoundtrackOf(animation, audioToPlay));
        Assert.Equal(pausedOnStart, PlayerRules.PauseAudioOnStart(animation, audioToPlay, force, recordingVideo: false));
        // While a video is being recorded the soundtrack is not held, whatever the row says.
        Assert.False(PlayerRules.PauseAudioOnStart(animation, audioToPlay, force, recordingVideo: true));
    }

    /// <summary>
    /// The limit is strict: 0.0099 holds the soundtrack and 0.01 does not.
    /// </summary>
    [Theory]
    [InlineData(0.005f, true)]
    [InlineData(0.0099f, true)]
    [InlineData(0.01f, false)]
    [InlineData(2f, false)]
    public void OnlyASlotInTheFirstHundredthOfASecondHoldsTheSoundtrack(float startAt, bool paused)
    {
        var animation = Make("optional", startAt, recorded: false);

        Assert.Equal(paused, PlayerRules.PauseAudioOnStart(animation, audioToPlayType.MyRecordingIfAvailable, false, false));
    }

    /// <summary>
    /// Events cover the span from the previous time to the current one. An unchanged time still
    /// fires, over an empty span, but counts as not moving. A paused clip fires nothing, yet its
    /// previous time moves on to 1.5, so the skipped events do not fire later. At exactly 10 the
    /// clip still runs; at 10.01 it fires up to 10.01, stops, and keeps 9.99 as the previous time.
    /// </summary>
    [Theory]
    // playing, time, length, previous → fire, from, to, moving, stop, next previous
    [InlineData(true, 1.5f, 10f, 1f, true, 1f, 1.5f, true, false, 1.5f)]
    [InlineData(true, 1f, 10f, 1f, true, 1f, 1f, false, false, 1f)]
    [InlineData(false, 1.5f, 10f, 1f, false, 1f, 1.5f, true, false, 1.5f)]
    [InlineData(true, 10.01f, 10f, 9.99f, true, 9.99f, 10.01f, false, true, 9.99f)]
    [InlineData(true, 10f, 10f, 9.99f, true, 9.99f, 10f, true, false, 10f)]
    public void AFrameFiresTheEventsSinceThePreviousTimeAndStopsAClipPastItsEnd(bool playing, float time, float length, float previous,
        bool fire, float from, float to, bool moving, bool stop, float next)
    {
        Assert.Equal(new ClipStep(fire, from, to, moving, stop, next), ClipStep.Next(playing, time, length, previous));
    }

    [Fact]
    public void WithoutAPlaybackStateNothingMoves()
    {
        // The null time must not reset the previous time: 3 is carried over, so the next real
        // frame continues from there.
        var step = ClipStep.Next(true, null, 0, 3f);

        Assert.False(step.FireEvents || step.IsAnimationPlaying || step.StopClip);
        Assert.Equal(3f, step.PreviousFrameTime);
    }

    /// <summary>
    /// With a transition of 0.1 s a 10 s clip keeps playing until about 9.9: 9.89 is before it,
    /// 9.91 after. An open recorder holds off the fade at 9.91. A clip of length 0 is already past
    /// its limit at 0.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, true)]
    [InlineData(0.02f, 10f, false, true)]
    [InlineData(9.89f, 10f, false, true)]
    [InlineData(9.91f, 10f, false, false)]
    [InlineData(9.91f, 10f, true, true)]
    [InlineData(12f, 10f, false, false)]
    [InlineData(0.05f, 0f, false, false)]
    public void TheEndFadeBeginsInTheClipsLastTransitionTimeUnlessTheRecorderIsOpen(float time, float length, bool recorderOpen, bool keepsPlaying)
    {
        Assert.Equal(keepsPlaying, PlayerRules.KeepsPlaying(time, length, recorderOpen, 0.1f));
    }

    /// <summary>
    /// For 2000 x 1000 the picture is 1000 x 1.6 = 1600 wide, so 400 is left, 200 a side, and the
    /// picture starts at x = 200. For 1600 x 1200 it is 1600 / 1.6 = 1000 high, with bars of 100.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 200, 0, 200, 0, 1600, 1000)]
    [InlineData(1600, 1200, 0, 100, 0, 100, 1600, 1000)]
    [InlineData(1920, 1200, 0, 0, 0, 0, 1920, 1200)]
    public void TheLetterboxKeepsSixteenByTen(float width, float height, float side, float top, float x, float y, float pictureWidth, float pictureHeight)
    {
        var box = Letterbox.For(width, height);

        Assert.Equal((side, top), (box.SideBar, box.TopBar));
        Assert.Equal(new PixelRect(x, y, pictureWidth, pictureHeight), box.Picture);
    }

    /// <summary>
    /// Progress is (index + time / length) / count: index 0 at 5 of 10 s among 2 gives 0.5 / 2 =
    /// 0.25. A null time or a length of 0 adds no part, and a count of 0 gives 0 instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 10f, 2, 0.5f)]
    [InlineData(0, 5f, 10f, 2, 0.25f)]
    [InlineData(2, null, 10f, 3, 2f / 3)]
    [InlineData(0, 5f, 0f, 1, 0f)]
    [InlineData(0, null, 0f, 0, 0f)]
    public void ProgressCountsWholeAnimationsAndThePartOfTheCurrentOne(int index, float? time, float length, int count, float progress)
    {
        // Compared to five decimals, since 2/3 has no exact float value.
        Assert.Equal(progress, PlayerRules.Progress(index, time, length, count), 5);
    }

    /// <summary>
    /// Each refused row breaks one condition: too few animations, review not due, or a video being
    /// recorded.
    /// </summary>
    [Theory]
    [InlineData(2, true, false, false)]
    [InlineData(3, true, false, true)]
    [InlineData(3, false, false, false)]
    [InlineData(5, true, true, false)]
    public void TheReviewIsOfferedAfterThreeAnimationsWhenDueAndNoVideoRuns(int count, bool due, bool recording, bool offered)
    {
        Assert.Equal(offered, PlayerRules.OffersReview(count, due, recording));
    }

    /// <summary>
    /// Builds an animation with the wanted kind of narration slot. Asking for a recording needs
    /// "optional" or "required", because "none" passes no configuration and so gives no slot to
    /// record into.
    /// </summary>
    private ZVAnimation Make(string narration, float startAt, bool recorded)
    {
        // The invariant culture writes 0.005 with a point; a culture with a decimal comma would
        // produce invalid JSON.
        var config = narration switch
        {
            "optional" => JsonValue.Parse(Optional.Replace("START", startAt.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)),
            "required" => JsonValue.Parse(Required.Replace("START", startAt.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)),
            _ => null,
        };
        var coloring = package.Open();
        // The two clips are separate objects, so the tests can tell by reference which soundtrack
        // was chosen.
        var animation = new ZVAnimation(coloring.GetAssetsPath(), "scene.fbx", "sounds", coloring, [], config)
        {
            audioClip = new AudioClip("main", new float[10], 1, 100),
            backgroundAudioClip = new AudioClip("background", new float[10], 1, 100),
        };
        if (recorded)
        {
            // A recording counts as present through its file, so a short valid WAV is written at
            // the slot's own path, after making the folder.
            var slot = animation.audioRecordings[0];
            Directory.CreateDirectory(Path.GetDirectoryName(slot.filePath)!);
            File.WriteAllBytes(slot.filePath, WavEncoder.Encode(new AudioClip("mine", new float[100], 1, 8000)));
        }
        return animation;
    }
}
