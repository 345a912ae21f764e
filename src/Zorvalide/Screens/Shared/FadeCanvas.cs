/*
 * Moves the app from one full-screen canvas group to another and fades single groups or outlines,
 * in tasks that step once per frame against the scene clock. CanvasTransition finds the target by
 * name and runs DoTransition on the screen being left, which locks both groups, fades or swaps
 * them, and unlocks the screen that ends up shown. Subclasses take part through hooks, which a
 * transition calls in the order PreFadeOut, PostFadeOut, then the target's PreFadeIn. Start finds
 * the black overlay, so it has to run before a transition can go through black.
 */
using System.Collections;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>
/// A full-screen screen with its own canvas group. Exactly one screen is opaque and touchable at a time;
/// <see cref="CanvasTransition"/> cross-fades to another one, through the black overlay when either side asks for it.
/// </summary>
public class FadeCanvas : Component
{
    /// <summary>Seconds of every fade of a screen or of the black overlay.</summary>
    public const float transitionTime = 0.1f;

    private static readonly Color OutlineColor = Color.Black;

    public float outlineTimeTransition = 0.05f;
    public CanvasGroup? canvasGroupCurrent;
    public CanvasGroup? blackCanvasGroup;

    /// <summary>When false, a transition into this screen leaves fading it in to the screen itself.</summary>
    public bool shouldDoFade = true;

    /// <summary>
    /// Looked up on the first back-key query and kept; while none is found, each query searches
    /// again.
    /// </summary>
    private UIInput? input;

    /// <summary>This screen's canvas group, also before the screen has started.</summary>
    public CanvasGroup Group => canvasGroupCurrent ?? SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    private float Now => SceneObject.Scene.Clock.Time;

    /// <summary>
    /// May throw during a transition, which then returns to the old screen by calling that screen's
    /// own PreFadeIn. An override must therefore also be able to restore a screen whose PostFadeOut
    /// has already run.
    /// </summary>
    public virtual void PreFadeIn() { }

    /// <summary>
    /// DoTransition calls this before the fade but DoFadeOut after it, so an override can't count
    /// on the screen still being visible.
    /// </summary>
    protected virtual void PreFadeOut() { }

    /// <summary>
    /// Called by DoTransition once this screen is transparent and before the target is prepared;
    /// FadeOut does not call it.
    /// </summary>
    protected virtual void PostFadeOut() { }

    public virtual bool IsBlackFadeCanvas() => false;

    public void CanvasTransition(string canvasGroupToDisplayName)
    {
        var target = Transition.GetCanvasGroupWithName(canvasGroupToDisplayName);
        if (target == null)
        {
            Log.Error("No active screen named \"" + canvasGroupToDisplayName + "\" to show.");
            return;
        }
        StartTask(DoTransition(target), nameof(DoTransition));
    }

    public void FadeIn() => StartTask(DoFadeIn(Group));

    public void FadeIn(CanvasGroup canvasGroup) => StartTask(DoFadeIn(canvasGroup));

    public void FadeOut() => StartTask(DoFadeOut());

    /// <summary>
    /// Takes effect at once and runs no hooks, unlike FadeIn.
    /// </summary>
    public void Show()
    {
        SetInteractable(Group, true);
        Group.Alpha = 1;
    }

    public void Hide()
    {
        SetInteractable(Group, false);
        Group.Alpha = 0;
    }

    protected override void Start()
    {
        canvasGroupCurrent = Group;
        blackCanvasGroup = Transition.GetCanvasGroupWithName(ScreenName.Black)?.Group;
    }

    /// <summary>Whether the device's back key went down in this frame while this screen takes touches.</summary>
    protected bool BackKeyWentDown() =>
        (input ??= SceneObject.Scene.FindComponent<UIInput>())?.BackKeyDown == true && Group.Interactable;

    /// <summary>
    /// Both flags change together because screens lie over one another: a transparent one that
    /// still blocked raycasts would catch touches meant for another.
    /// </summary>
    protected static void SetInteractable(CanvasGroup canvasGroup, bool isInteractable)
    {
        canvasGroup.Interactable = isInteractable;
        canvasGroup.BlocksRaycasts = isInteractable;
    }

    protected IEnumerator DoGenericFadeInCanvas(CanvasGroup canvasGroup, float pTime)
    {
        canvasGroup.Alpha = 0;
        var end = Now + pTime;
        // The object may be destroyed between two frames, so it is checked again before each
        // write.
        while (Exists(canvasGroup) && canvasGroup.Alpha < 1)
        {
            // With a pTime of 0.1 and 0.025 s left, alpha is 1 - 0.25 = 0.75. Frames rarely land
            // exactly on the end, hence the final assignment after the loop.
            canvasGroup.Alpha = 1 - (end - Now) / pTime;
            yield return Wait.EndOfFrame;
        }
        if (Exists(canvasGroup))
        {
            canvasGroup.Alpha = 1;
        }
    }

    protected IEnumerator DoGenericFadeOutCanvas(CanvasGroup canvasGroup, float pTime)
    {
        canvasGroup.Alpha = 1;
        var end = Now + pTime;
        while (canvasGroup.Alpha > 0)
        {
            canvasGroup.Alpha = (end - Now) / pTime;
            yield return Wait.EndOfFrame;
        }
        canvasGroup.Alpha = 0;
    }

    protected IEnumerator DoShowOutline(CanvasGroup canvasGroup, float pTime)
    {
        var outlines = ActiveOutlines(canvasGroup.SceneObject);
        // The loop lasts outlineTimeTransition seconds while pTime scales the alpha: with both at
        // 0.05 and 0.025 s left, alpha is 0.5 - 0.25 = 0.25.
        var end = Now + outlineTimeTransition;
        SetOutlines(outlines, 0);
        while (end > Now)
        {
            SetOutlines(outlines, 0.5f - (end - Now) / pTime * 0.5f);
            yield return Wait.EndOfFrame;
        }
    }

    protected IEnumerator DoHideOutline(CanvasGroup canvasGroup, float pTime)
    {
        var outlines = ActiveOutlines(canvasGroup.SceneObject);
        var end = Now + outlineTimeTransition;
        SetOutlines(outlines, 0.5f);
        while (end > Now)
        {
            SetOutlines(outlines, (end - Now) / pTime * 0.5f);
            yield return Wait.EndOfFrame;
        }
        foreach (var outline in outlines)
        {
            outline.Enabled = false;
        }
    }

    private IEnumerator DoTransition(FadeCanvas fadeCanvasToDisplay)
    {
        var source = Group;
        var target = fadeCanvasToDisplay.Group;
        source.Alpha = 1;
        target.Alpha = 0;
        // Neither screen takes touches until the change is over, so a tap can't act on a
        // half-faded one.
        SetInteractable(source, false);
        SetInteractable(target, false);
        PreFadeOut();
        var throughBlack = IsBlackFadeCanvas() || fadeCanvasToDisplay.IsBlackFadeCanvas();
        if (throughBlack && blackCanvasGroup == null)
        {
            Log.Error("The scene has no \"BlackCanvas\": the screens swap without black.");
            throughBlack = false;
        }
        if (throughBlack)
        {
            // The fade-in starts by setting alpha to 0, so running it on an overlay that already
            // shows would uncover the screens for a moment.
            if (blackCanvasGroup!.Alpha == 0)
            {
                yield return StartTask(DoGenericFadeInCanvas(blackCanvasGroup, transitionTime));
            }
            // The swap happens behind the black, so the target is already opaque when its
            // PreFadeIn runs; without black it is still transparent then.
            source.Alpha = 0;
            target.Alpha = 1;
        }
        else
        {
            yield return StartTask(DoGenericFadeOutCanvas(source, transitionTime));
        }
        PostFadeOut();
        if (!TryPreFadeIn(fadeCanvasToDisplay))
        {
            // The screen could not be set up: this one comes back, so that some screen always takes touches.
            target.Alpha = 0;
            (fadeCanvasToDisplay, target) = (this, source);
            target.Alpha = throughBlack ? 1 : 0;
            TryPreFadeIn(this);
            // Without black, the returning screen is faded in here whatever its shouldDoFade says.
            // With black, the code below lifts the overlay from it as it would for the target.
            if (!throughBlack)
            {
                yield return StartTask(DoGenericFadeInCanvas(target, transitionTime));
                SetInteractable(target, true);
                yield break;
            }
        }
        // The screen gets touches at once, and a black overlay in use is left showing for it to
        // clear.
        if (!fadeCanvasToDisplay.shouldDoFade)
        {
            SetInteractable(target, true);
            yield break;
        }
        if (throughBlack)
        {
            yield return StartTask(DoGenericFadeOutCanvas(blackCanvasGroup!, transitionTime));
        }
        else
        {
            yield return StartTask(DoGenericFadeInCanvas(target, transitionTime));
        }
        SetInteractable(target, true);
    }

    private static bool TryPreFadeIn(FadeCanvas screen)
    {
        try
        {
            screen.PreFadeIn();
            return true;
        }
        catch (Exception error)
        {
            Log.Error("The screen \"" + screen.Name + "\" could not be set up: " + error);
            return false;
        }
    }

    private IEnumerator DoFadeIn(CanvasGroup canvasGroup)
    {
        canvasGroup.Interactable = false;
        // The group may belong to another screen, so the hook is taken from the group's own
        // object; a group without a screen just fades.
        canvasGroup.SceneObject.GetComponent<FadeCanvas>()?.PreFadeIn();
        yield return StartTask(DoGenericFadeInCanvas(canvasGroup, transitionTime));
        if (Exists(canvasGroup))
        {
            SetInteractable(canvasGroup, true);
        }
    }

    private IEnumerator DoFadeOut()
    {
        yield return StartTask(DoGenericFadeOutCanvas(Group, transitionTime));
        PreFadeOut();
        SetInteractable(Group, false);
    }

    private static bool Exists(CanvasGroup canvasGroup) => !canvasGroup.SceneObject.IsDestroyed;

    private static List<Outline> ActiveOutlines(SceneObject root) =>
        root.GetComponentsInChildren<Outline>(includeInactive: true).Where(outline => outline.SceneObject.ActiveInHierarchy).ToList();

    private static void SetOutlines(List<Outline> outlines, float alpha)
    {
        foreach (var outline in outlines)
        {
            outline.Enabled = true;
            outline.EffectColor = OutlineColor.WithAlpha(alpha);
        }
    }
}
