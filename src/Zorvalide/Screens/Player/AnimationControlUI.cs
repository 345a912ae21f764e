using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The playback overlay: a touch shows the pause or play button, the back button and the progress bar for
/// three seconds; while paused they stay. Never shown during a video run.</summary>
public sealed class AnimationControlUI : Component
{
    public const float ShowSeconds = 3;

    public AnimationPlayer animationPlayer = null!;
    public SceneObject controlHolder = null!;
    public SceneObject screenButton = null!;
    public SceneObject playButton = null!;
    public SceneObject pauseButton = null!;

    /// <summary>App clock time until which the controls stay visible; 0 hides them.</summary>
    public float timeToHideTheControl;
    public RectTransform fillUpPanel = null!;

    private float Now => SceneObject.Scene.Clock.Time;

    public void ScreenClick() => timeToHideTheControl = Now + ShowSeconds;

    public void Hide() => timeToHideTheControl = 0;

    public void ClickBack()
    {
        timeToHideTheControl = 0;
        animationPlayer.QuitPlayerAndShowReview(false);
    }

    protected override void Update()
    {
        if (!animationPlayer.IsCurrentlyPlayingZVAnimations() || animationPlayer.IsRecordingVideo)
        {
            controlHolder.SetActive(false);
            screenButton.SetActive(false);
            return;
        }
        screenButton.SetActive(true);
        var paused = animationPlayer.isPause;
        playButton.SetActive(paused);
        pauseButton.SetActive(!paused);
        controlHolder.SetActive(paused || Now < timeToHideTheControl);
        fillUpPanel.AnchorMax = new System.Numerics.Vector2(animationPlayer.GetAnimationsProgress(), 1);
    }
}
