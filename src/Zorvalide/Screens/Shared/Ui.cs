using System.Numerics;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Builders of the widgets of the app's screens, in <see cref="Style"/>.</summary>
internal static class Ui
{
    public static SceneObject Node(SceneObject parent, string name)
    {
        var node = parent.CreateChild(name);
        RectTransform.Of(node);
        return node;
    }

    /// <summary>A child filling its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var node = Node(parent, name);
        RectTransform.Of(node).Stretch();
        return node;
    }

    /// <summary>Places <paramref name="node"/> with its pivot at <paramref name="anchor"/> of its parent, moved by <paramref name="position"/>.</summary>
    public static SceneObject Place(this SceneObject node, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = RectTransform.Of(node);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return node;
    }

    /// <summary>Stretches <paramref name="node"/> between two anchor points, inset by <paramref name="inset"/> on every side.</summary>
    public static SceneObject Span(this SceneObject node, Vector2 anchorMin, Vector2 anchorMax, float inset = 0)
    {
        var rect = RectTransform.Of(node);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return node;
    }

    public static Image Paint(SceneObject node, Color color, Sprite? sprite = null, bool raycastTarget = false)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A rounded card of that size.</summary>
    public static Image Card(SceneObject node, Color color, float radius = Style.CornerRadius)
    {
        var size = RectTransform.Of(node).Size;
        return Paint(node, color, Style.Rounded(size.X, size.Y, radius));
    }

    /// <summary>A soft shadow under a card of the node's size, as a first child so that it lies below the card's own children.</summary>
    public static void Shadow(SceneObject card, float radius = Style.CornerRadius)
    {
        var size = RectTransform.Of(card).Size;
        var shadow = Node(card.Parent!, card.Name + " Shadow");
        shadow.SetSiblingIndex(card.SiblingIndex);
        var rect = RectTransform.Of(shadow);
        var cardRect = RectTransform.Of(card);
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta) = (cardRect.AnchorMin, cardRect.AnchorMax, cardRect.Pivot, cardRect.SizeDelta);
        rect.AnchoredPosition = cardRect.AnchoredPosition + new Vector2(0, -Style.ShadowDrop);
        Paint(shadow, Style.Shadow, Style.Rounded(size.X, size.Y, radius));
        card.AddComponent<CardShadow>().shadow = shadow;
    }

    /// <summary>Makes <paramref name="view"/> a vertical scroll list: it clips its content and takes drags anywhere on it.
    /// The content, named <paramref name="contentName"/>, is a column as wide as the view that grows with its rows.</summary>
    public static (ScrollRect Scroll, SceneObject Content, VerticalLayoutGroup Column) ScrollList(SceneObject view, string contentName, float spacing = 0)
    {
        Paint(view, Color.Clear, raycastTarget: true);
        view.AddComponent<RectMask>();
        var content = Node(view, contentName);
        var contentRect = RectTransform.Of(content);
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = Vector2.One;
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = Vector2.Zero;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildForceExpandWidth = column.ChildControlHeight = true;
        column.Spacing = spacing;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = contentRect;
        return (scroll, content, column);
    }

    public static Text Label(SceneObject node, string content, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = node.AddComponent<Text>();
        Shape(text, size, color, alignment);
        text.Content = content;
        Translation.SetTextFont(text);
        return text;
    }

    public static LocalizeText Localized(SceneObject node, string key, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = node.AddComponent<LocalizeText>();
        Shape(text, size, color, alignment);
        text.updateTranslationKey(key);
        return text;
    }

    /// <summary>A rounded button of the node's size; with a label key it shows that translated text, with an icon name that icon.</summary>
    public static Button Button(SceneObject node, Color color, Action onClick, string? labelKey = null, string? iconName = null, float radius = Style.CornerRadius)
    {
        var background = Card(node, color, Math.Min(radius, RectTransform.Of(node).Size.Y / 2));
        background.RaycastTarget = true;
        var button = node.AddComponent<Button>();
        button.Colors = Style.ButtonColors;
        button.TargetGraphic = background;
        button.OnClick.AddListener(onClick);
        var height = RectTransform.Of(node).Size.Y;
        if (iconName != null)
        {
            // Beside a label the icon takes a square at the left end; alone it is centred.
            var icon = labelKey == null
                ? Fill(node, "Icon").Span(Vector2.Zero, Vector2.One, height * 0.18f)
                : Node(node, "Icon").Place(new Vector2(0, 0.5f), new Vector2(height * 0.25f, 0), new Vector2(height * 0.6f));
            var image = Paint(icon, Color.White, Engine.Resources.Load<Sprite>("Images/buttons/" + iconName));
            image.PreserveAspect = true;
        }
        if (labelKey != null)
        {
            var label = Fill(node, "Label");
            if (iconName != null)
            {
                var labelRect = RectTransform.Of(label);
                labelRect.SizeDelta = new Vector2(-height * 1.1f, 0);
                labelRect.AnchoredPosition = new Vector2(height * 0.45f, 0);
            }
            Localized(label, labelKey, Style.BodySize, Color.White);
        }
        return button;
    }

    /// <summary>An L-shaped mark at each corner of <paramref name="frame"/>, each arm reaching inward from its corner.</summary>
    public static void CornerMarks(SceneObject frame, float arm, float thickness, Color color)
    {
        foreach (var (name, corner) in new[] { ("BottomLeft", Vector2.Zero), ("TopLeft", Vector2.UnitY), ("TopRight", Vector2.One), ("BottomRight", Vector2.UnitX) })
        {
            Paint(Node(frame, name + " Across").Place(corner, Vector2.Zero, new Vector2(arm, thickness)), color);
            Paint(Node(frame, name + " Along").Place(corner, Vector2.Zero, new Vector2(thickness, arm)), color);
        }
    }

    /// <summary>A round icon button of <see cref="Style.RoundButtonSize"/>.</summary>
    public static Button RoundButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Color color, string iconName, Action onClick)
    {
        var node = Node(parent, name).Place(anchor, position, new Vector2(Style.RoundButtonSize));
        return Button(node, color, onClick, iconName: iconName, radius: Style.RoundButtonSize / 2);
    }

    /// <summary>A screen's title line at its top, and a round back button at its top-left when <paramref name="back"/> is given.</summary>
    public static LocalizeText Header(SceneObject screen, string titleKey, Action? back)
    {
        var title = Node(screen, "Title").Place(new Vector2(0.5f, 1), new Vector2(0, -Style.Margin), new Vector2(1200, 120));
        var text = Localized(title, titleKey, Style.TitleSize, Style.Ink);
        if (back != null)
        {
            RoundButton(screen, "BackButton", new Vector2(0, 1), new Vector2(Style.Margin, -Style.Margin), Style.Coral, "back", back);
        }
        return text;
    }

    private static void Shape(Text text, float size, Color color, TextAnchor alignment)
    {
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
    }
}
