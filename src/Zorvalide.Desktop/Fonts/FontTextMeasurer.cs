using System.Numerics;
using Zorvalide.Platform.UI;

namespace Zorvalide.Desktop.Fonts;

/// <summary>Sizes texts as the window draws them: the real advances and line spacing of their fonts.</summary>
internal sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    /// <summary>Used where a font could not be loaded: half an em per character, lines of 1.2 em.</summary>
    private const float EstimatedAdvance = 0.5f;
    private const float EstimatedLineSpacing = 1.2f;

    public Vector2 Measure(string text, string fontName, float fontSize, float maxWidth)
    {
        var face = fonts.Get(fontName).Face;
        Func<int, float> advance = face != null ? face.Advance : _ => EstimatedAdvance;
        var (width, lines) = TextLayout.Measure(text, advance, fontSize, maxWidth);
        return new Vector2(width, lines * (face?.LineSpacing ?? EstimatedLineSpacing) * fontSize);
    }
}
