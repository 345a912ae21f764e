using System.Numerics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>
/// The scene's pointer and keys. A backend feeds it (mouse as the finger, Escape as the back key); the
/// events wait for this component's next update, where they are hit-tested against every canvas, the
/// topmost graphic first, and handed to the handlers above the graphic that was hit.
/// </summary>
public sealed class UIInput : Component
{
    private readonly Queue<Action> pending = new();
    private readonly PointerEvent pointer = new();
    private Component? pressTarget;
    private Component? clickTarget;
    private Component? dragTarget;
    private Component? hoverTarget;
    private bool eligibleForClick;
    private bool backPending;

    /// <summary>How far, in window pixels, the pointer moves while down before it drags.</summary>
    public float DragThreshold { get; set; } = 10;

    public bool IsPointerDown { get; private set; }

    public Vector2 PointerPosition => pointer.Position;

    /// <summary>True during the frame in which a back key press was handled, until this component's next update.</summary>
    public bool BackKeyDown { get; private set; }

    /// <summary>Raised when a back key press is handled.</summary>
    public UIEvent BackPressed { get; } = new();

    /// <summary>The control under the pointer, if any.</summary>
    public Selectable? Hovered => hoverTarget as Selectable;

    /// <summary>The control with the keyboard focus.</summary>
    public Selectable? Selected { get; private set; }

    public void PointerDown(Vector2 screenPosition) => pending.Enqueue(() => HandleDown(screenPosition));

    public void PointerMove(Vector2 screenPosition) => pending.Enqueue(() => HandleMove(screenPosition));

    public void PointerUp(Vector2 screenPosition) => pending.Enqueue(() => HandleUp(screenPosition));

    /// <summary>Wheel turned by <paramref name="notches"/>, positive away from the user.</summary>
    public void Wheel(Vector2 screenPosition, float notches) => pending.Enqueue(() => HandleWheel(screenPosition, notches));

    public void BackKey() => pending.Enqueue(() => backPending = true);

    public void TypeText(string text) => pending.Enqueue(() => (Selected as InputField)?.Type(text));

    public void Key(UIKey key) => pending.Enqueue(() => (Selected as InputField)?.Press(key));

    /// <summary>Files dropped on the window, for the <see cref="IFileDropHandler"/> that takes them.</summary>
    public void DropFiles(IReadOnlyList<string> paths)
    {
        var copy = paths.ToArray();
        pending.Enqueue(() => HandleDrop(copy));
    }

    /// <summary>Down, then up at the same point: a tap.</summary>
    public void Tap(Vector2 screenPosition)
    {
        PointerDown(screenPosition);
        PointerUp(screenPosition);
    }

    /// <summary>Gives <paramref name="selectable"/> (null: nothing) the keyboard focus.</summary>
    public void Select(Selectable? selectable)
    {
        if (Selected == selectable)
        {
            return;
        }
        var previous = Selected;
        Selected = selectable;
        previous?.OnDeselect();
        selectable?.OnSelect();
    }

    /// <summary>The topmost graphic that catches the pointer at <paramref name="screenPoint"/>: a raycast target,
    /// active, inside its rectangle and masks, under no canvas group that lets the pointer through.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = SceneObject.Scene.FindComponents<Canvas>()
            .Where(canvas => canvas.Enabled && (canvas.SceneObject.Parent is not { } parent || Canvas.Of(parent) == null))
            .Select((canvas, order) => (canvas, order))
            .OrderByDescending(item => item.canvas.SortingOrder)
            .ThenByDescending(item => item.order);
        foreach (var (canvas, _) in canvases)
        {
            var item = canvas.SceneObject;
            var parent = item.Parent;
            var hit = TopmostHit(item, screenPoint, null, parent == null ? null : RectMask.ClipOf(parent), parent == null || CanvasGroup.EffectiveBlocksRaycasts(parent));
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>
    /// The last graphic in drawing order under <paramref name="item"/> that catches the point, the frame of the
    /// nearest rectangle above (null when it has to be found), the masks' clip and the canvas groups' raycast
    /// blocking coming down the tree.
    /// </summary>
    private static Graphic? TopmostHit(SceneObject item, Vector2 screenPoint, RectFrame? parentFrame, Rect? parentClip, bool parentBlocks)
    {
        if (!item.ActiveInHierarchy)
        {
            return null;
        }
        var blocks = parentBlocks && BlocksRaycastsHere(item);
        if (!blocks)
        {
            // Nothing below can catch the pointer.
            return null;
        }
        var rect = item.GetComponent<RectTransform>();
        var frame = rect == null ? parentFrame : parentFrame is { } above ? rect.FrameUnder(above) : rect.Frame();
        var clip = RectMask.ClipUnder(parentClip, item);
        var children = item.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (TopmostHit(children[i], screenPoint, frame, clip, blocks) is { } hit)
            {
                return hit;
            }
        }
        var components = item.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true } graphic
                && graphic.HitTest(screenPoint, rect != null ? frame!.Value : graphic.RectTransform.Frame(), clip))
            {
                return graphic;
            }
        }
        return null;
    }

    private static bool BlocksRaycastsHere(SceneObject item)
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true, BlocksRaycasts: false })
            {
                return false;
            }
        }
        return true;
    }

    protected internal override void Awake()
    {
        if (SceneObject.Scene.Services.Device is { } device)
        {
            device.FilesDropped += DropFiles;
        }
    }

    protected internal override void OnDestroy()
    {
        if (SceneObject.Scene.Services.Device is { } device)
        {
            device.FilesDropped -= DropFiles;
        }
    }

    protected internal override void Update()
    {
        BackKeyDown = false;
        while (pending.Count > 0)
        {
            pending.Dequeue()();
        }
        if (backPending)
        {
            backPending = false;
            BackKeyDown = true;
            BackPressed.Invoke();
        }
        if (Selected is { } selected && !selected.IsActiveAndEnabled)
        {
            Select(null);
        }
    }

    private void HandleDown(Vector2 position)
    {
        Move(position);
        IsPointerDown = true;
        pointer.PressPosition = position;
        pointer.IsDragging = false;
        var hit = Raycast(position)?.SceneObject;
        pressTarget = Handler<IPointerDownHandler>(hit);
        clickTarget = Handler<IPointerClickHandler>(hit);
        dragTarget = Handler<IDragHandler>(hit);
        eligibleForClick = true;
        Select(Handler<Selectable>(hit) is Selectable { } control && control.IsInteractable() ? control : null);
        (pressTarget as IPointerDownHandler)?.OnPointerDown(pointer);
    }

    private void HandleMove(Vector2 position)
    {
        Move(position);
        if (!IsPointerDown)
        {
            return;
        }
        if (!pointer.IsDragging && dragTarget != null && Vector2.Distance(position, pointer.PressPosition) >= DragThreshold)
        {
            pointer.IsDragging = true;
            if (dragTarget != clickTarget)
            {
                eligibleForClick = false;
                (pressTarget as IPointerUpHandler)?.OnPointerUp(pointer);
                pressTarget = null;
            }
            if (dragTarget.IsActiveAndEnabled)
            {
                (dragTarget as IBeginDragHandler)?.OnBeginDrag(pointer);
            }
        }
        if (pointer.IsDragging && dragTarget is { IsActiveAndEnabled: true })
        {
            ((IDragHandler)dragTarget).OnDrag(pointer);
        }
    }

    private void HandleUp(Vector2 position)
    {
        if (IsPointerDown)
        {
            HandleMove(position);
        }
        else
        {
            Move(position);
        }
        IsPointerDown = false;
        (pressTarget as IPointerUpHandler)?.OnPointerUp(pointer);
        var hit = Raycast(position)?.SceneObject;
        if (eligibleForClick && clickTarget != null && Handler<IPointerClickHandler>(hit) == clickTarget)
        {
            ((IPointerClickHandler)clickTarget).OnPointerClick(pointer);
        }
        if (pointer.IsDragging && dragTarget is { IsActiveAndEnabled: true })
        {
            (dragTarget as IEndDragHandler)?.OnEndDrag(pointer);
        }
        pointer.IsDragging = false;
        pressTarget = clickTarget = dragTarget = null;
    }

    private void HandleDrop(IReadOnlyList<string> paths)
    {
        var taker = SceneObject.Scene.FindComponents<IFileDropHandler>()
            .OfType<Component>()
            .LastOrDefault(handler => handler.IsActiveAndEnabled
                && CanvasGroup.EffectiveInteractable(handler.SceneObject) && CanvasGroup.EffectiveBlocksRaycasts(handler.SceneObject));
        (taker as IFileDropHandler)?.OnFilesDropped(paths);
    }

    private void HandleWheel(Vector2 position, float notches)
    {
        Move(position);
        pointer.ScrollDelta = notches;
        (Handler<IScrollHandler>(Raycast(position)?.SceneObject) as IScrollHandler)?.OnScroll(pointer);
        pointer.ScrollDelta = 0;
    }

    /// <summary>Records the new position and tells the handlers the pointer left or came over.</summary>
    private void Move(Vector2 position)
    {
        pointer.Delta = position - pointer.Position;
        pointer.Position = position;
        var hover = Handler<IPointerEnterHandler>(Raycast(position)?.SceneObject);
        if (hover == hoverTarget)
        {
            return;
        }
        (hoverTarget as IPointerExitHandler)?.OnPointerExit(pointer);
        hoverTarget = hover;
        (hover as IPointerEnterHandler)?.OnPointerEnter(pointer);
    }

    /// <summary>The first active, enabled component of type <typeparamref name="T"/> on <paramref name="item"/> or above it.</summary>
    private static Component? Handler<T>(SceneObject? item) where T : class
    {
        for (var current = item; current != null; current = current.Parent)
        {
            var components = current.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is T && component.IsActiveAndEnabled)
                {
                    return component;
                }
            }
        }
        return null;
    }
}
