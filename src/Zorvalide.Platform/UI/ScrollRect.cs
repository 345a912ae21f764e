/*
 * Moves the content by changing its anchored position, from the drag handlers, the wheel, the
 * normalised setters and Update, which coasts or springs it while no drag is on. They all write
 * through MoveContent, which raises OnValueChanged. Offset is their shared measure of how far a
 * move would leave the bounds, worked out in view units: window pixels divided by the viewport's
 * scale. OnDrag has no effect until OnBeginDrag has recorded the start, and the speed that Update
 * measures during a drag is what carries the content on after release.
 */
using System.Numerics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> by drag (with inertia
/// after release) and by wheel. Content taller than the viewport and pinned at its top has an anchored
/// y of 0 at the top and grows as it scrolls down; pulled down past the top, the anchored y goes below 0.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Both starts are recorded once per drag, and each drag event works from them rather than from
    /// the last position, so the elastic resistance does not build up from event to event.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    /// <summary>
    /// The anchored position at the end of the last Update, from which the drag speed is measured.
    /// </summary>
    private Vector2 previousPosition;
    private Vector2 velocity;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window onto the content; the scroll view's own rectangle unless set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes, roughly, to spring back inside after an over-pull.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging { get; private set; }

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>(0, 0) shows the bottom-left end of the content, (1, 1) the top-right (vertically 1 is the top).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis moves the content by itself, so one assignment can raise OnValueChanged
            // twice, the first time with the vertical position still the old one.
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    void IBeginDragHandler.OnBeginDrag(PointerEvent pointer)
    {
        if (Content == null)
        {
            return;
        }
        velocity = Vector2.Zero;
        IsDragging = true;
        // Measured from the press rather than the current position, so travel between the press
        // and this call still counts in the first OnDrag.
        pointerStart = ToViewUnits(pointer.PressPosition);
        contentStart = Content.AnchoredPosition;
    }

    void IDragHandler.OnDrag(PointerEvent pointer)
    {
        if (!IsDragging || Content == null)
        {
            return;
        }
        var target = contentStart + Mask(ToViewUnits(pointer.Position) - pointerStart);
        // Offset measures from where the content is now, so it is given the step from there, not
        // the target itself.
        var offset = Offset(target - Content.AnchoredPosition);
        target += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.Size;
            // Adding the offset put the target at the end; this lets it past again by a reduced
            // amount. At a scale of 1, a pull 100 past the end of a view 400 tall gives (1 - 1 /
            // 1.1375) * 400, about 48. The result approaches the view size but does not reach it,
            // however far the pull.
            target -= new Vector2(RubberDelta(offset.X, view.X), RubberDelta(offset.Y, view.Y));
        }
        MoveContent(target);
    }

    /// <summary>
    /// The velocity is kept, so the next Update can coast with it.
    /// </summary>
    void IEndDragHandler.OnEndDrag(PointerEvent pointer) => IsDragging = false;

    void IScrollHandler.OnScroll(PointerEvent pointer)
    {
        if (Content == null)
        {
            return;
        }
        var delta = new Vector2(0, pointer.ScrollDelta * ScrollSensitivity);
        if (!Vertical)
        {
            // With vertical scrolling off, the wheel drives the horizontal axis. The sign flips
            // because a positive notch lowers y to go towards the top, but must raise x to go
            // towards the left: at 60 per notch, x goes from -200 to -140.
            delta = new Vector2(-delta.Y, 0);
        }
        var target = Content.AnchoredPosition - Mask(delta);
        // In elastic mode the wheel may push the content past an end, and Update springs it back.
        if (MovementType == MovementType.Clamped)
        {
            target += Offset(target - Content.AnchoredPosition);
        }
        MoveContent(target);
    }

    protected internal override void Awake() => RectTransform.Of(SceneObject);

    protected internal override void Update()
    {
        if (Content == null)
        {
            return;
        }
        var deltaTime = SceneObject.Scene.Clock.DeltaTime;
        var position = Content.AnchoredPosition;
        if (!IsDragging && deltaTime > 0)
        {
            var offset = Offset(Vector2.Zero);
            if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                for (var axis = 0; axis < 2; axis++)
                {
                    var speed = Get(velocity, axis);
                    var at = Get(position, axis);
                    var over = Get(offset, axis);
                    // An axis past its end is pulled back by the spring, which starts from the
                    // coasting speed; an axis inside its bounds only coasts.
                    if (MovementType == MovementType.Elastic && over != 0)
                    {
                        at = SmoothDamp(at, at + over, ref speed, Elasticity, deltaTime);
                        if (MathF.Abs(speed) < 1)
                        {
                            speed = 0;
                        }
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to the elapsed time makes the slowdown independent of
                        // the frame rate: at 0.135, a speed of 1000 is 135 after one second, in
                        // however many frames. The cut-off below 1 ends a decay that would
                        // otherwise trail on.
                        speed *= MathF.Pow(DecelerationRate, deltaTime);
                        if (MathF.Abs(speed) < 1)
                        {
                            speed = 0;
                        }
                        at += speed * deltaTime;
                    }
                    else
                    {
                        speed = 0;
                    }
                    position = Set(position, axis, at);
                    velocity = Set(velocity, axis, speed);
                }
                velocity = Mask(velocity);
                if (MovementType == MovementType.Clamped)
                {
                    position += Offset(position - Content.AnchoredPosition);
                }
                MoveContent(position);
            }
        }
        if (IsDragging && Inertia && deltaTime > 0)
        {
            var current = (Content.AnchoredPosition - previousPosition) / deltaTime;
            // Blends in the newest speed by ten times the frame time, so one uneven frame does not
            // decide the throw: a 0.02 s frame counts for a fifth, one of 0.1 s or more replaces
            // the old value. Holding still before release lets the speed fade.
            velocity = Vector2.Lerp(velocity, current, Math.Min(1, deltaTime * 10));
        }
        previousPosition = Content.AnchoredPosition;
    }

    protected internal override void OnDisable()
    {
        // A drag cut short here stays ended: OnDrag is ignored until another OnBeginDrag.
        IsDragging = false;
        velocity = Vector2.Zero;
    }

    private Rect ViewRect
    {
        get
        {
            var view = Viewport ?? RectTransform.Of(SceneObject);
            return view.WorldRect;
        }
    }

    private Vector2 ViewScale => (Viewport ?? RectTransform.Of(SceneObject)).WorldScale;

    private Vector2 ToViewUnits(Vector2 screen) => screen / ViewScale;

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to be inside its bounds.
    /// Content smaller than the viewport belongs at the top (and at the left).</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (Content == null || MovementType == MovementType.Unrestricted)
        {
            return Vector2.Zero;
        }
        var scale = ViewScale;
        var view = ViewRect;
        var content = Content.WorldRect;
        var viewMin = view.Position / scale;
        var viewMax = new Vector2(view.XMax, view.YMax) / scale;
        // The rectangles come in window pixels and are divided by the scale first, because delta
        // is already in view units.
        var contentMin = content.Position / scale + delta;
        var contentMax = new Vector2(content.XMax, content.YMax) / scale + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            var width = contentMax.X - contentMin.X;
            var viewWidth = viewMax.X - viewMin.X;
            if (contentMin.X > viewMin.X || width <= viewWidth)
            {
                offset.X = viewMin.X - contentMin.X;
            }
            else if (contentMax.X < viewMax.X)
            {
                offset.X = viewMax.X - contentMax.X;
            }
        }
        if (Vertical)
        {
            var height = contentMax.Y - contentMin.Y;
            var viewHeight = viewMax.Y - viewMin.Y;
            // Y points up, so the top is the maximum. With the view from 0 to 400 and content from
            // -100 to 380, the gap at the top gives an offset of 20. The top is tested first, so
            // it wins when the content is too short to fill the view.
            if (contentMax.Y < viewMax.Y || height <= viewHeight)
            {
                offset.Y = viewMax.Y - contentMax.Y;
            }
            else if (contentMin.Y > viewMin.Y)
            {
                offset.Y = viewMin.Y - contentMin.Y;
            }
        }
        // Tiny remainders count as zero, so rounding noise does not keep the spring in Update
        // running.
        return new Vector2(MathF.Abs(offset.X) < 0.001f ? 0 : offset.X, MathF.Abs(offset.Y) < 0.001f ? 0 : offset.Y);
    }

    private float GetNormalized(int axis)
    {
        if (Content == null)
        {
            return 0;
        }
        var scale = ViewScale;
        var view = ViewRect;
        var content = Content.WorldRect;
        var hidden = (Get(content.Size, axis) - Get(view.Size, axis)) / Get(scale, axis);
        // Nothing is hidden, so there is no range to divide by; the answer is the top or the left,
        // where Offset puts content that fits.
        if (hidden <= 0)
        {
            return axis == 1 ? 1 : 0;
        }
        // Content 1000 tall in a view of 400 hides 600; with its bottom 150 below the view's, the
        // result is 0.25. It is not clamped, so an over-pull reads below 0 or above 1.
        return (Get(view.Position, axis) - Get(content.Position, axis)) / Get(scale, axis) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null)
        {
            return;
        }
        var scale = ViewScale;
        var view = ViewRect;
        var content = Content.WorldRect;
        var hidden = Math.Max(0, (Get(content.Size, axis) - Get(view.Size, axis)) / Get(scale, axis));
        var wantedMin = Get(view.Position, axis) / Get(scale, axis) - Math.Clamp(value, 0, 1) * hidden;
        // Worked out as a difference between edges, so it can be added to the anchored position
        // whatever the content's anchors and pivot.
        var move = wantedMin - Get(content.Position, axis) / Get(scale, axis);
        // Stops coasting on this axis, which would otherwise carry the content away from the
        // position just set.
        velocity = Set(velocity, axis, 0);
        MoveContent(Set(Content.AnchoredPosition, axis, Get(Content.AnchoredPosition, axis) + move));
    }

    private void MoveContent(Vector2 position)
    {
        // An unchanged position raises no event. Otherwise the position is stored first, so
        // handlers see the content where it now is.
        if (Content == null || Content.AnchoredPosition == position)
        {
            return;
        }
        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private Vector2 Mask(Vector2 vector) => new(Horizontal ? vector.X : 0, Vertical ? vector.Y : 0);

    /// <summary>How far the content follows a pull of <paramref name="overStretching"/> units past an end.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring from <paramref name="current"/> towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float deltaTime)
    {
        // Keeps the division below finite when the elasticity is zero or negative.
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2 / smoothTime;
        var x = omega * deltaTime;
        // Approximates e to the power -x and stays between 0 and 1 for long frames too. With a
        // smooth time of 0.1 and a frame of 0.05 s, x is 1 and decay about 0.368; content at rest
        // 100 units out is then about 74 out after the step.
        var decay = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * deltaTime;
        speed = (speed - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        // True when the step has reached or crossed the target from either side; landing exactly
        // on it with no speed prevents a swing past the end.
        if (target - current > 0 == result > target)
        {
            result = target;
            speed = 0;
        }
        return result;
    }

    private static float Get(Vector2 vector, int axis) => axis == 0 ? vector.X : vector.Y;

    private static Vector2 Set(Vector2 vector, int axis, float value) => axis == 0 ? vector with { X = value } : vector with { Y = value };
}
