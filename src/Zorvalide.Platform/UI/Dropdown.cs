using System.Numerics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>
/// A drop-down list: shows the chosen option in <see cref="CaptionText"/>; a tap opens the list (a
/// full-canvas blocker and one button per option, drawn above the rest of its canvas), a tap on an
/// option chooses it, a tap beside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int value;
    private SceneObject? blocker;
    private SceneObject? list;
    private SceneObject? shadow;

    public List<DropdownOption> Options { get; } = [];

    /// <summary>The index of the chosen option, kept within the options.</summary>
    public int Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public Text? CaptionText { get; set; }

    /// <summary>The height of one option in the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 80;

    /// <summary>Space between an entry's text and the list's sides, in reference-canvas units.</summary>
    public float ItemPadding { get; set; } = 24;

    /// <summary>The colour of the open list's edge; none when null.</summary>
    public Color? ListBorderColor { get; set; }

    /// <summary>The colour of the soft shadow under the open list; none when null.</summary>
    public Color? ListShadowColor { get; set; }

    /// <summary>How far the shadow falls below the list, in canvas units.</summary>
    public float ListShadowDrop { get; set; } = 10;

    public bool IsExpanded => list != null;

    /// <summary>Raised with the new index when the chosen option changes.</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts.Select(text => new DropdownOption(text)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void SetValueWithoutNotify(int index) => SetValue(index, notify: false);

    /// <summary>Shows the chosen option's text in <see cref="CaptionText"/>.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null)
        {
            CaptionText.Content = value < Options.Count ? Options[value].Text : "";
        }
    }

    /// <summary>Opens the list below the drop-down (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable() || Canvas.Of(SceneObject) is not { } canvas)
        {
            return;
        }
        var root = canvas.SceneObject;
        var scale = canvas.ScaleFactor;
        var own = RectTransform.Of(SceneObject).WorldRect;

        blocker = root.CreateChild("Blocker");
        var blockerRect = RectTransform.Of(blocker);
        blockerRect.Stretch();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var height = ItemHeight * Options.Count;
        var top = own.YMin / scale;
        if (top - height < 0)
        {
            top = own.YMax / scale + height;
        }
        if (ListShadowColor is { } shadowColor)
        {
            shadow = root.CreateChild("Dropdown Shadow");
            Place(RectTransform.Of(shadow), new Vector2(own.XMin / scale, top - ListShadowDrop), new Vector2(own.Width / scale, height));
            var shade = shadow.AddComponent<Image>();
            shade.Color = shadowColor;
            shade.RaycastTarget = false;
        }
        list = root.CreateChild("Dropdown List");
        var listRect = RectTransform.Of(list);
        Place(listRect, new Vector2(own.XMin / scale, top), new Vector2(own.Width / scale, height));
        list.AddComponent<Image>();
        if (ListBorderColor is { } border)
        {
            var edge = list.AddComponent<Outline>();
            edge.EffectColor = border;
            edge.EffectDistance = new Vector2(3, -3);
        }
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = layout.ChildForceExpandWidth = true;
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = list.CreateChild($"Item {i}: {Options[i].Text}");
            RectTransform.Of(item).SizeDelta = new Vector2(own.Width / scale, ItemHeight);
            item.AddComponent<Image>().Color = i == value ? new Color(0.85f, 0.85f, 0.85f) : Color.White;
            item.AddComponent<Button>().OnClick.AddListener(() =>
            {
                Value = index;
                Hide();
            });
            var label = item.CreateChild("Item Label").AddComponent<Text>();
            label.RectTransform.Stretch();
            label.RectTransform.SizeDelta = new Vector2(-2 * ItemPadding, 0);
            label.Content = Options[i].Text;
            label.Alignment = TextAnchor.MiddleLeft;
            label.Color = CaptionText?.Color ?? Color.Black;
            label.FontName = CaptionText?.FontName ?? Text.DefaultFont;
            label.FontSize = CaptionText?.FontSize ?? label.FontSize;
            if (Options[i].Image is { } sprite)
            {
                var icon = item.CreateChild("Item Image").AddComponent<Image>();
                icon.Sprite = sprite;
            }
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(listRect);
    }

    public void Hide()
    {
        blocker?.Destroy();
        shadow?.Destroy();
        list?.Destroy();
        blocker = list = shadow = null;
    }

    /// <summary>Puts a rectangle's top-left corner at <paramref name="topLeft"/> of the canvas.</summary>
    private static void Place(RectTransform rect, Vector2 topLeft, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = topLeft;
        rect.SizeDelta = size;
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent pointer)
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void SetValue(int index, bool notify)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        var changed = clamped != value;
        value = clamped;
        RefreshShownValue();
        if (changed && notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
