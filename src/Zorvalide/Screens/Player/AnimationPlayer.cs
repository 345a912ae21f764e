using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.UI;
using Zorvalide.Playback;

namespace Zorvalide.Screens;

/// <summary>
/// Plays a list of animations one after the other, each loaded while the one before it plays: the camera on the
/// scene's "camera" node, the picture letterboxed to 16:10, the soundtrack and the narrations, the timed events,
/// pause and the back key; a run ends on the credits. Entered and left through black; it lifts the black overlay itself.
/// </summary>
public sealed class AnimationPlayer : BlackFadeCanvas, IAnimationPlayer
{
    public const string PlayWhenReadyTask = "PlayWhenReady";

    private const string LoadTask = "LoadAnimation";
    private const string FirstAnimationTask = "LoadAndPlayFirstAnimation";
    private const string BlackFadeTask = "BlackFade";
    private const string FollowTask = "FollowSoundtrack";
    private const string EndOfRunTask = "EndOfRun";

    /// <summary>Share of the soundtrack's lead that the clip makes up each frame; offsets outside the band are left alone
    /// (below it, rounding; above it, a soundtrack that stopped or jumped).</summary>
    private const float FollowRate = 0.05f;
    private const float FollowMin = 0.002f;
    private const float FollowMax = 0.25f;

    /// <summary>Clip time the soundtrack may stand still for, while it should play, before the output counts as gone.</summary>
    private const float SoundtrackStallSeconds = 0.5f;

    public audioToPlayType audioToPlay = audioToPlayType.MyRecordingIfAvailable;
    public CreditCanvas creditCanvas = null!;

    /// <summary>The narration recorder; none where the app has no recorder (the scene preview), and then a slot to record is skipped.</summary>
    public RecordingAudioInterface? recordingAudioInterface;
    public AnimationControlUI animationControlUI = null!;
    public SceneObject sceneHolder = null!;
    public Camera3D mainCamera = null!;
    public SceneObject cameraHolder = null!;
    public SceneObject backgroundCanvas = null!;
    public bool isPause;
    public bool isAnimationPlaying;
    public AudioSource recordAudioSource = null!;
    public bool forceAudioRecording;
    public BlackPanels blackBorders = null!;
    public List<ZVAnimation> zvAnimations = [];
    public int zvAnimationIndex;
    public Vector2 resolution;
    public AudioSource basicAudioSource = null!;
    public int totalAnimationCount;
    public float previousFrameTime;
    public float soundVolume = 0.6f;
    public BlackCanvas? blackCanvas;
    public ZVAnimation? currentZVAnimation;

    /// <summary>Present while the run is recorded as a video.</summary>
    public Record? record;

    private TaskHandle? currentLoad;
    private TaskHandle? nextLoad;
    private bool quitting;
    private int playedCount;
    private float lastSoundtrackTime;
    private float soundtrackStill;
    private bool soundtrackLossTold;

    public static AnimationPlayer Create(SceneObject parent) => PlayerLayout.Build(parent);

    public bool RecordsNarrationAgain => forceAudioRecording;

    public bool IsRecordingVideo => record != null;

    /// <summary>Takes the animations of the next run, in order (a copy: the caller's list is left alone).</summary>
    public void SetAnimationsToPlay(List<ZVAnimation> pZVAnimations)
    {
        CleanAudio();
        record = null;
        zvAnimations = [.. pZVAnimations];
        totalAnimationCount = zvAnimations.Count;
    }

    public void UseDefaultSoundtrack() => audioToPlay = audioToPlayType.DefaultSoundtrack;

    public void ForceMicrophoneRecording() => forceAudioRecording = true;

    /// <summary>The next run is recorded as a video; the capture folder is prepared now.</summary>
    public void SetUpStoryRecording() => record = new Record();

    public void DisplayCreditForStoryAtTheEnd(Story story) => creditCanvas.SetUpStory(story);

    /// <summary>Starts a run of the list from its first animation.</summary>
    public void SetupPlayer()
    {
        creditCanvas.Hide();
        creditCanvas.HideControl();
        recordingAudioInterface?.SceneObject.SetActive(false);
        if (Engine.Services.Device is { } device)
        {
            device.KeepScreenOn = true;
        }
        backgroundCanvas.SetActive(false);
        isPause = false;
        zvAnimationIndex = 0;
        playedCount = 0;
        soundtrackLossTold = false;
        quitting = false;
        StopTask(EndOfRunTask);
        StopTask(FollowTask);
        StartTask(FollowSoundtrack(), FollowTask);
        if (record == null)
        {
            StartTask(LoadAndPlayFirstAnimation(), FirstAnimationTask);
            return;
        }
        record.StartRecording(Name, nameof(AcceptRecord), nameof(DeniedRecord));
    }

    /// <summary>The host records the screen: with write access the run starts.</summary>
    public void AcceptRecord(string message) =>
        AuthorizationChecker.checkWriteAccess(SceneObject, nameof(AcceptWriteAccessForRecord), StartRecordedRun, nameof(DeniedWriteAccessForRecord), DeniedWriteAccess);

    public void DeniedRecord(string message)
    {
        Log.Info("denied record");
        record?.AbandonRecording();
        QuitPlayer();
    }

    public void AcceptWriteAccessForRecord(string message) => StartRecordedRun();

    public void DeniedWriteAccessForRecord(string message) => DeniedWriteAccess();

    public void Replay() => SetupPlayer();

    public void ClickPlayPause()
    {
        if (currentZVAnimation == null)
        {
            return;
        }
        isPause = !isPause;
        if (isPause)
        {
            PauseAnimation();
        }
        else
        {
            UnPauseAnimation();
        }
    }

    /// <summary>Holds the clip (speed 0) and both audio sources where they are.</summary>
    public void PauseAnimation()
    {
        if (currentZVAnimation?.animationState is { } state)
        {
            state.Speed = 0;
        }
        foreach (var source in new[] { basicAudioSource, recordAudioSource })
        {
            if (source.Clip != null)
            {
                source.Pause();
            }
        }
    }

    /// <summary>Plays the clip and the soundtrack on; a paused narration stays paused. What the two moved apart while a frame
    /// paused one before the other is made up by the clip following the soundtrack.</summary>
    public void UnPauseAnimation()
    {
        if (currentZVAnimation?.animationState is { } state)
        {
            state.Speed = 1;
        }
        if (basicAudioSource.Clip != null)
        {
            basicAudioSource.Play();
        }
    }

    /// <summary>Plays on, and starts the clip again where it had stopped playing (past its end).</summary>
    public void UnPauseOrRestartAnimation()
    {
        UnPauseAnimation();
        if (currentZVAnimation is { animation: { IsPlaying: false } clip })
        {
            clip.Play();
        }
    }

    public void MuteBasicAudio() => basicAudioSource.Volume = 0;

    public void UnMuteBasicAudio() => basicAudioSource.Volume = soundVolume;

    /// <summary>Puts the background soundtrack in place of the main one at the same time, not playing, for a narration to be laid over it.</summary>
    public void SwitchToBackgroundAudio()
    {
        if (currentZVAnimation?.backgroundAudioClip is not { } background)
        {
            Log.Warning("The animation has no background soundtrack: the narration is recorded over the main one.");
            return;
        }
        basicAudioSource.Pause();
        var time = basicAudioSource.Time;
        basicAudioSource.Stop();
        basicAudioSource.Clip = background;
        basicAudioSource.Time = Math.Clamp(time, 0, background.Length);
        basicAudioSource.Volume = soundVolume;
    }

    /// <summary>Moves the clip and the soundtrack to <paramref name="time"/>; events between the old and new times are not fired again.</summary>
    public void GoTo(float time)
    {
        if (currentZVAnimation?.animationState is { } state)
        {
            state.Time = time;
        }
        if (basicAudioSource.Clip is { } clip)
        {
            basicAudioSource.Time = Math.Clamp(time, 0, clip.Length);
        }
    }

    public float GetAnimationsProgress()
    {
        var state = currentZVAnimation?.animationState;
        return PlayerRules.Progress(zvAnimationIndex, state?.Time, state?.Length ?? 0, totalAnimationCount);
    }

    public bool IsCurrentlyPlayingZVAnimations() => currentZVAnimation != null;

    public bool HasNextZVAnimationToPlay() => zvAnimationIndex < zvAnimations.Count - 1;

    public bool SkipAudioRecordingEvent() => currentZVAnimation?.audioRecordingIsOptional == true && audioToPlay == audioToPlayType.DefaultSoundtrack;

    /// <summary>Leaves for the review prompt when it is due after a long run, else for the book screen.</summary>
    public void QuitPlayer() => QuitPlayerAndShowReview(PlayerRules.OffersReview(totalAnimationCount, ReviewCanvas.ShouldShow(), IsRecordingVideo));

    public void QuitPlayerAndShowReview(bool shouldShow)
    {
        if (quitting)
        {
            return;
        }
        quitting = true;
        StopTask(BlackFadeTask);
        animationControlUI.Hide();
        creditCanvas.Hide();
        CanvasTransition(shouldShow ? ScreenName.Review : ScreenName.Book);
    }

    public void PlayNarration(AudioClip clip)
    {
        recordAudioSource.Clip = clip;
        recordAudioSource.Play();
    }

    /// <remarks>The recorder comes with its own screen; without it the slot is skipped and the clip plays on.</remarks>
    public void OpenAudioRecorder(AudioRecording recording, bool skipQuestion)
    {
        if (recordingAudioInterface == null)
        {
            Log.Info("No narration recorder: the narration \"" + Path.GetFileNameWithoutExtension(recording.filePath) + "\" is skipped.");
            UnPauseAnimation();
            return;
        }
        recordingAudioInterface.launchOptionalRecordingWithoutAsking = skipQuestion;
        recordingAudioInterface.SceneObject.SetActive(true);
        recordingAudioInterface.SetUp(recording);
    }

    /// <summary>The soundtrack of the current animation: the background music under an optional narration that has a recording, else the main one.</summary>
    public AudioClip? getBasicAudioClip() => currentZVAnimation == null ? null : PlayerRules.SoundtrackOf(currentZVAnimation, audioToPlay);

    /// <remarks>Without a recorder nothing would start the soundtrack later: it starts with the clip.</remarks>
    public bool PauseAudioOnStart() =>
        recordingAudioInterface != null && currentZVAnimation != null && PlayerRules.PauseAudioOnStart(currentZVAnimation, audioToPlay, forceAudioRecording, IsRecordingVideo);

    /// <summary>Stops both audio sources and takes their clips away.</summary>
    public void CleanAudio()
    {
        foreach (var source in new[] { basicAudioSource, recordAudioSource })
        {
            source.Stop();
            source.Clip = null;
        }
    }

    /// <summary>Sets the camera's picture and the black bars for the screen size.</summary>
    public void UpdateCameraRect()
    {
        var screen = Canvas.Of(SceneObject)?.ScreenSize ?? resolution;
        mainCamera.PixelRect = Letterbox.For(screen.X, screen.Y).Picture;
        blackBorders.Resize();
    }

    public void BondCameraToScene()
    {
        if (currentZVAnimation?.sceneCameraHolderTransform is { } node)
        {
            mainCamera.BindTo(node);
        }
        mainCamera.SceneObject.SetActive(true);
        blackBorders.SceneObject.SetActive(true);
        UpdateCameraRect();
    }

    public void UnbondCamera()
    {
        blackBorders.SceneObject.SetActive(false);
        mainCamera.Unbind(cameraHolder);
        mainCamera.SceneObject.SetActive(false);
    }

    public override void PreFadeIn() => SetupPlayer();

    /// <summary>Going to the background in the middle of a video run ends it: the sound is written, no video is made.</summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus || record == null || !isAnimationPlaying)
        {
            return;
        }
        record.StopRecording();
        record = null;
        QuitPlayer();
    }

    protected override void PostFadeOut()
    {
        if (Engine.Services.Device is { } device)
        {
            device.KeepScreenOn = false;
        }
        recordingAudioInterface?.SceneObject.SetActive(false);
        UnbondCamera();
        StopTask(FirstAnimationTask);
        StopTask(LoadTask);
        StopTask(BlackFadeTask);
        StopTask(FollowTask);
        StopTask(PlayWhenReadyTask);
        StopTask(EndOfRunTask);
        record?.AbandonRecording();
        foreach (var animation in zvAnimations)
        {
            animation.UnloadScene();
        }
        foreach (var item in sceneHolder.Children.ToList())
        {
            item.Destroy();
        }
        backgroundCanvas.SetActive(true);
        creditCanvas.Hide();
        CleanAudio();
        zvAnimations = [];
        totalAnimationCount = 0;
        currentZVAnimation = null;
        currentLoad = nextLoad = null;
        isPause = false;
        isAnimationPlaying = false;
        forceAudioRecording = false;
        audioToPlay = audioToPlayType.MyRecordingIfAvailable;
        quitting = false;
    }

    protected override void Awake()
    {
        shouldDoFade = false;
        resolution = Canvas.Of(SceneObject)?.ScreenSize ?? new Vector2(1920, 1200);
    }

    protected override void Start()
    {
        base.Start();
        blackCanvas = Engine.Scene.Find(ScreenName.Black)?.GetComponent<BlackCanvas>();
    }

    protected override void Update()
    {
        if (Canvas.Of(SceneObject) is { } canvas && canvas.ScreenSize != resolution)
        {
            resolution = canvas.ScreenSize;
            UpdateCameraRect();
        }
        StepClip();
        WatchSoundtrack();
        if (!IsRecordingVideo && BackKeyWentDown())
        {
            QuitPlayer();
        }
    }

    private void StepClip()
    {
        var animation = currentZVAnimation;
        var state = animation?.animationState;
        if (animation == null || state == null)
        {
            isAnimationPlaying = false;
            return;
        }
        var step = ClipStep.Next(animation.animation?.IsPlaying == true, state.Time, state.Length, previousFrameTime);
        if (step.FireEvents)
        {
            foreach (var item in animation.GetAnimationEventWithStartBetween(step.From, step.To))
            {
                item.Start(this, animation);
            }
        }
        isAnimationPlaying = step.IsAnimationPlaying;
        previousFrameTime = step.PreviousFrameTime;
        if (step.StopClip)
        {
            animation.animation?.Stop(state.Name);
        }
    }

    /// <summary>Notices a soundtrack that no longer moves while its clip does (the audio output went away): the run goes on silently.</summary>
    private void WatchSoundtrack()
    {
        if (!isAnimationPlaying || !basicAudioSource.IsPlaying)
        {
            soundtrackStill = 0;
            lastSoundtrackTime = basicAudioSource.Time;
            return;
        }
        var time = basicAudioSource.Time;
        soundtrackStill = time == lastSoundtrackTime ? soundtrackStill + SceneObject.Scene.Clock.DeltaTime : 0;
        lastSoundtrackTime = time;
        if (soundtrackStill > SoundtrackStallSeconds && !soundtrackLossTold)
        {
            soundtrackLossTold = true;
            Log.Warning("The soundtrack stopped moving with the animation: the audio output is gone, the animation goes on without sound.");
        }
    }

    /// <summary>
    /// Keeps the clip on the soundtrack's time: a sound card's clock is not the frame clock, and what is heard must not
    /// drift from what is seen. At the end of each frame, once both have moved on, the clip makes up a share of the gap.
    /// </summary>
    private IEnumerator FollowSoundtrack()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (isPause || currentZVAnimation is not { scene.ActiveSelf: true, animationState: { Speed: > 0 } state }
                || basicAudioSource.Clip is not { } clip || clip != getBasicAudioClip() || !basicAudioSource.IsPlaying)
            {
                continue;
            }
            if (state.Time > 0 && state.Time < Math.Min(clip.Length, state.Length))
            {
                var offset = basicAudioSource.Time - state.Time;
                if (Math.Abs(offset) > FollowMin && Math.Abs(offset) < FollowMax)
                {
                    state.Time += offset * FollowRate;
                }
            }
        }
    }

    private IEnumerator LoadAndPlayFirstAnimation()
    {
        // The transition into the player ends in this frame; a run that leaves at once leaves after it.
        yield return null;
        if (zvAnimations.Count == 0)
        {
            Log.Warning("The player was given no animation to play.");
            QuitPlayerAndShowReview(false);
            yield break;
        }
        currentZVAnimation = zvAnimations[zvAnimationIndex];
        currentLoad = StartLoad(currentZVAnimation);
        yield return currentLoad;
        StartTask(PlayWhenReady(), PlayWhenReadyTask);
    }

    private TaskHandle StartLoad(ZVAnimation animation) => StartTask(animation.Load(sceneHolder), LoadTask);

    private IEnumerator PlayWhenReady()
    {
        var animation = currentZVAnimation!;
        EventLogger.LogColoringEvent(animation.coloring, "Play Animation");
        while (!animation.ElementsAvailables())
        {
            if (currentLoad?.IsDone != false)
            {
                Log.Error("The animation " + animation.fbxAssetPath + " could not be loaded: it is left out of the run.");
                PlayNext();
                yield break;
            }
            yield return Wait.EndOfFrame;
        }

        basicAudioSource.Clip = getBasicAudioClip();
        BondCameraToScene();
        animation.animation!.Play();
        previousFrameTime = 0;
        isPause = false;
        animation.scene!.SetActive(true);
        basicAudioSource.Time = 0;
        if (!PauseAudioOnStart() && basicAudioSource.Clip != null)
        {
            basicAudioSource.Play();
        }
        playedCount++;
        LiftBlack();

        if (HasNextZVAnimationToPlay())
        {
            nextLoad = StartLoad(zvAnimations[zvAnimationIndex + 1]);
        }

        var state = animation.animationState;
        while (state != null && PlayerRules.KeepsPlaying(state.Time, state.Length, recordingAudioInterface?.IsActive() == true, transitionTime))
        {
            yield return Wait.EndOfFrame;
        }

        if (blackCanvas != null)
        {
            StopTask(BlackFadeTask);
            StartTask(blackCanvas.ShowBlack(), BlackFadeTask);
        }
        yield return Wait.Seconds(3 * transitionTime);
        while (isAnimationPlaying)
        {
            yield return Wait.EndOfFrame;
        }

        UnbondCamera();
        animation.UnloadScene();
        PlayNext();
    }

    /// <summary>Goes on with the next animation of the list (its load already started, or started now), else ends the run.</summary>
    private void PlayNext()
    {
        if (HasNextZVAnimationToPlay())
        {
            zvAnimationIndex++;
            currentZVAnimation = zvAnimations[zvAnimationIndex];
            currentLoad = nextLoad ?? StartLoad(currentZVAnimation);
            nextLoad = null;
            StartTask(PlayWhenReady(), PlayWhenReadyTask);
            return;
        }
        currentZVAnimation = null;
        currentLoad = null;
        if (playedCount == 0)
        {
            // Nothing could be shown: the credits of nothing would only hide the way back.
            QuitPlayerAndShowReview(false);
            return;
        }
        animationControlUI.Hide();
        creditCanvas.Show();
        LiftBlack();
        if (record == null)
        {
            creditCanvas.ShowControl();
            return;
        }
        StartTask(EndOfRun(record), EndOfRunTask);
    }

    /// <summary>The credits are recorded for three seconds; the buttons come once the video has been asked for.</summary>
    private IEnumerator EndOfRun(Record run)
    {
        yield return Wait.Seconds(3);
        yield return EndRecording(run);
        creditCanvas.ShowControl();
    }

    private static IEnumerator EndRecording(Record run)
    {
        run.StopRecording();
        Log.Info("Stop recording");
        yield return run.SaveShowVideo("Zorvalide-" + DateTime.Now.ToString("M-d-yyyy-H-mm-ss", CultureInfo.InvariantCulture));
    }

    private void StartRecordedRun() => StartTask(LoadAndPlayFirstAnimation(), FirstAnimationTask);

    private void DeniedWriteAccess()
    {
        Log.Info("denied Write access for recording");
        record?.AbandonRecording();
        QuitPlayer();
    }

    private void LiftBlack()
    {
        if (blackCanvas != null)
        {
            StopTask(BlackFadeTask);
            StartTask(blackCanvas.HideBlack(), BlackFadeTask);
        }
    }
}
