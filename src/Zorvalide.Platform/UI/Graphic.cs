using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>Something drawn in a UI rectangle; with <see cref="RaycastTarget"/> it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform { get; private set; } = null!;

    private Color tint = Color.White;

    /// <summary>
    /// The state colour a control lays over this graphic (white when none does): the look of the control's state now,
    /// read when wanted rather than laid on every frame; before the control's first frame, what was last laid.
    /// </summary>
    public Color Tint
    {
        get => TintedBy is { Started: true } control && control.TargetGraphic == this ? control.StateTint : tint;
        internal set => tint = value;
    }

    /// <summary>The control whose target this graphic is (<see cref="Selectable.TargetGraphic"/>).</summary>
    internal Selectable? TintedBy { get; set; }

    /// <summary>The colour to draw with: <see cref="Color"/>, the control's tint, and the canvas groups' opacity.</summary>
    public Color DisplayColor => ColorUnder(CanvasGroup.EffectiveAlpha(SceneObject));

    /// <summary><see cref="DisplayColor"/> when the canvas groups' opacity here is <paramref name="groupAlpha"/>.</summary>
    public Color ColorUnder(float groupAlpha)
    {
        var color = Color * Tint;
        return color.WithAlpha(color.A * groupAlpha);
    }

    /// <summary>The window rectangle outside which nothing of this graphic shows or is hit; null when nothing clips it.</summary>
    public Rect? ClipRect => RectMask.ClipOf(SceneObject);

    /// <summary>
    /// Whether a pointer at this window point hits the graphic (before canvas groups are asked), its rectangle
    /// being at <paramref name="frame"/> and the masks above it clipping to <paramref name="clip"/>.
    /// </summary>
    public virtual bool HitTest(System.Numerics.Vector2 screenPoint, RectFrame frame, Rect? clip) =>
        frame.World.Contains(screenPoint) && (clip is not { } mask || mask.Contains(screenPoint));

    protected internal override void Awake()
    {
        RectTransform = RectTransform.Of(SceneObject);
        if (SceneObject.GetComponent<Selectable>() is { } control && control.TargetGraphic == this)
        {
            TintedBy = control;
        }
    }
}
