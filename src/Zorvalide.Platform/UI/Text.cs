namespace Zorvalide.Platform.UI;

/// <summary>A label: its text drawn in a named font, aligned in its rectangle, broken into lines when <see cref="Wrap"/> is on.</summary>
public class Text : Graphic
{
    public const string DefaultFont = "Fonts/all";

    private string content = "";
    private string fontName = DefaultFont;

    public string Content
    {
        get => content;
        set => SetLayoutInput(ref content, value ?? "");
    }

    /// <summary>The font resource to draw with ("Fonts/all", "Fonts/ch").</summary>
    public string FontName
    {
        get => fontName;
        set
        {
            fontName = value ?? DefaultFont;
            MarkLayoutChanged();
        }
    }

    public float FontSize
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = 40;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Lines break at the rectangle's width; otherwise they run past it.</summary>
    public bool Wrap
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = true;

    /// <summary>The width of the text on one line (or its longest line).</summary>
    public float PreferredWidth => Measure(float.PositiveInfinity).X;

    /// <summary>The height of the text broken at the current width when wrapping.</summary>
    public float PreferredHeight => Measure(Wrap ? RectTransform.Size.X : float.PositiveInfinity).Y;

    public Text()
    {
        RaycastTarget = false;
    }

    private System.Numerics.Vector2 Measure(float maxWidth) =>
        (Canvas.Of(SceneObject)?.TextMeasurer ?? EstimatedTextMeasurer.Instance).Measure(content, fontName, FontSize, maxWidth);
}
