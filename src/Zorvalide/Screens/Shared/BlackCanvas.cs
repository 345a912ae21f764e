using System.Collections;

namespace Zorvalide.Screens;

/// <summary>The full-screen black overlay of transitions through black; never a transition target, never touchable.</summary>
public sealed class BlackCanvas : FadeCanvas
{
    public IEnumerator ShowBlack() => DoGenericFadeInCanvas(Group, transitionTime);

    public IEnumerator HideBlack() => DoGenericFadeOutCanvas(Group, transitionTime);
}
