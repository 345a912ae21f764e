/*
 * Estimates a size from character counts alone: words are packed greedily into lines of a whole
 * number of characters, then the longest line and the line count are scaled by the font size. The
 * font name plays no part.
 */
using System.Numerics;

namespace Zorvalide.Platform.UI;

/// <summary>Sizes text without a font: every character half an em wide, lines 1.2 em high, broken between words.</summary>
internal sealed class EstimatedTextMeasurer : ITextMeasurer
{
    private const float Advance = 0.5f;
    private const float LineHeight = 1.2f;

    public static EstimatedTextMeasurer Instance { get; } = new();

    public Vector2 Measure(string text, string fontName, float fontSize, float maxWidth)
    {
        if (text.Length == 0)
        {
            return Vector2.Zero;
        }
        var advance = Advance * fontSize;
        // At least one character per line, or the cutting loop below would not end. Size 20 and
        // width 100 give 10 characters.
        var perLine = float.IsFinite(maxWidth) ? Math.Max(1, (int)(maxWidth / advance)) : int.MaxValue;
        var lines = 0;
        var widest = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            var length = 0;
            lines++;
            foreach (var word in paragraph.Split(' '))
            {
                var needed = length == 0 ? word.Length : length + 1 + word.Length;
                if (needed > perLine && length > 0)
                {
                    widest = Math.Max(widest, length);
                    lines++;
                    length = word.Length;
                }
                else
                {
                    length = needed;
                }
                // A word longer than a line is cut: at 10 per line, 23 characters make two full
                // lines and leave 3.
                while (length > perLine)
                {
                    widest = perLine;
                    lines++;
                    length -= perLine;
                }
            }
            widest = Math.Max(widest, length);
        }
        return new Vector2(widest * advance, lines * LineHeight * fontSize);
    }
}
