using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>Shows a card's shadow exactly while the card shows: the shadow is the card's sibling, drawn before it.</summary>
public sealed class CardShadow : Component
{
    /// <summary>None until the card is dressed, which happens while it is active.</summary>
    public SceneObject? shadow;

    protected override void OnEnable() => shadow?.SetActive(true);

    protected override void OnDisable() => shadow?.SetActive(false);
}
