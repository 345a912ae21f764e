using Zorvalide.Catalogue;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>The animation player, entered and left through black; it lifts the black overlay itself once shown.</summary>
public sealed class AnimationPlayer : BlackFadeCanvas
{
    public static AnimationPlayer Create(SceneObject parent)
    {
        var screen = ScreenFactory.Create<AnimationPlayer>(parent, ScreenName.Player, Style.Ink);
        BlackPanels.Create(screen.SceneObject);
        Ui.RoundButton(screen.SceneObject, "BackButton", new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(Style.Margin, -Style.Margin),
            Style.Coral, "back", screen.ClickBack);
        return screen;
    }

    /// <summary>The animations of the next run, in order.</summary>
    public List<ZVAnimation> zvAnimations = [];

    public int totalAnimationCount;

    public void SetAnimationsToPlay(List<ZVAnimation> pZVAnimations)
    {
        zvAnimations = pZVAnimations;
        totalAnimationCount = pZVAnimations.Count;
    }

    public void ClickBack() => CanvasTransition(ScreenName.Book);

    protected override void Update()
    {
        if (BackKeyWentDown())
        {
            ClickBack();
        }
    }

    public override void PreFadeIn()
    {
        if (Engine.Scene.Find(ScreenName.Black)?.GetComponent<BlackCanvas>() is { } black)
        {
            StartTask(black.HideBlack());
        }
    }

    protected override void Awake() => shouldDoFade = false;
}
