using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>A control: interactable or not, with a look per state laid over its target graphic as a tint.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool hovered;
    private bool pressed;
    private Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? SceneObject.GetComponent<Graphic>();
        set
        {
            if (TargetGraphic is { } shown && shown.TintedBy == this)
            {
                // The graphic left keeps the look it last showed.
                shown.Tint = shown.Tint;
                shown.TintedBy = null;
            }
            targetGraphic = value;
            if (value != null)
            {
                value.TintedBy = this;
            }
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Whether the control takes input now: interactable, active and enabled, and no canvas group above says no.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.EffectiveInteractable(SceneObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressed ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The look of <see cref="CurrentState"/> laid over the target graphic.</summary>
    internal Color StateTint => Colors.For(CurrentState);

    /// <summary>Gives this control the keyboard focus of the scene's input.</summary>
    public void Select()
    {
        if (SceneObject.Scene.FindComponent<UIInput>() is { } input)
        {
            input.Select(this);
        }
        else
        {
            OnSelect();
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent pointer) => pressed = IsInteractable();

    void IPointerUpHandler.OnPointerUp(PointerEvent pointer) => pressed = false;

    void IPointerEnterHandler.OnPointerEnter(PointerEvent pointer) => hovered = true;

    void IPointerExitHandler.OnPointerExit(PointerEvent pointer) => hovered = false;

    internal virtual void OnSelect() { }

    internal virtual void OnDeselect() { }

    protected internal override void Awake()
    {
        RectTransform.Of(SceneObject);
        if (TargetGraphic is { } graphic)
        {
            graphic.TintedBy = this;
        }
    }

    protected internal override void OnDisable()
    {
        hovered = false;
        pressed = false;
        if (TargetGraphic is { } graphic)
        {
            graphic.Tint = Colors.For(SelectionState.Disabled);
        }
    }
}
