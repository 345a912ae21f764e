namespace Zorvalide.Platform.UI;

/// <summary>A control that runs its <see cref="OnClick"/> listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Clicks the button as a finger would; false (and nothing runs) when it does not take input.</summary>
    public bool Press()
    {
        if (!IsInteractable())
        {
            return false;
        }
        OnClick.Invoke();
        return true;
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent pointer) => Press();
}
