using System.Numerics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>Builds the usual widget trees in code, for scenes and templates. Rectangles come centred on
/// their parent at 100×100 unless said otherwise; callers place them.</summary>
public static class UIFactory
{
    public static RectTransform CreateRect(SceneObject parent, string name) => RectTransform.Of(parent.CreateChild(name));

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform CreateStretched(SceneObject parent, string name)
    {
        var rect = CreateRect(parent, name);
        rect.Stretch();
        return rect;
    }

    public static Text CreateText(SceneObject parent, string name, string content = "", float fontSize = 40)
    {
        var text = parent.CreateChild(name).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        return text;
    }

    public static Image CreateImage(SceneObject parent, string name, Sprite? sprite = null)
    {
        var image = parent.CreateChild(name).AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A button on an image, with a centred label child "Text" when <paramref name="label"/> is given.</summary>
    public static Button CreateButton(SceneObject parent, string name, string? label = null)
    {
        var item = parent.CreateChild(name);
        item.AddComponent<Image>();
        var button = item.AddComponent<Button>();
        if (label != null)
        {
            var text = CreateText(item, "Text", label);
            text.RectTransform.Stretch();
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = Color.Black;
        }
        return button;
    }

    /// <summary>A vertical scroll view that is its own clipped viewport, over a child "Content" pinned at the
    /// top, as wide as the view, stacking its children and growing to them.</summary>
    public static ScrollRect CreateScrollView(SceneObject parent, string name)
    {
        var item = parent.CreateChild(name);
        item.AddComponent<Image>().Color = Color.Clear;
        item.AddComponent<RectMask>();
        var scroll = item.AddComponent<ScrollRect>();
        var content = CreateRect(item, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A text input on an image, with children "Text" and "Placeholder".</summary>
    public static InputField CreateInputField(SceneObject parent, string name, string placeholder = "")
    {
        var item = parent.CreateChild(name);
        item.AddComponent<Image>();
        var field = item.AddComponent<InputField>();
        var shown = CreateText(item, "Text");
        var hint = CreateText(item, "Placeholder", placeholder);
        foreach (var text in new[] { shown, hint })
        {
            text.RectTransform.Stretch();
            text.RectTransform.SizeDelta = new Vector2(-20, 0);
            text.Alignment = TextAnchor.MiddleLeft;
            text.Wrap = false;
        }
        shown.Color = Color.Black;
        hint.Color = Color.Gray;
        field.TextComponent = shown;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A drop-down on an image, its caption in the child "Label".</summary>
    public static Dropdown CreateDropdown(SceneObject parent, string name)
    {
        var item = parent.CreateChild(name);
        item.AddComponent<Image>();
        var dropdown = item.AddComponent<Dropdown>();
        var label = CreateText(item, "Label");
        label.RectTransform.Stretch();
        label.RectTransform.SizeDelta = new Vector2(-20, 0);
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = Color.Black;
        dropdown.CaptionText = label;
        return dropdown;
    }
}
