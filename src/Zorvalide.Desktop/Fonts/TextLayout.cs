using System.Text;

namespace Zorvalide.Desktop.Fonts;

/// <summary>
/// Breaks a text into lines: at line feeds, and where a line would pass the width, between words or
/// around Chinese and Japanese characters (never before closing punctuation). A word longer than a line
/// is cut where it has to be. Spaces at the end of a line take no width.
/// </summary>
internal static class TextLayout
{
    /// <param name="advance">The advance of a code point in ems.</param>
    /// <param name="emSize">The font size, in the units of <paramref name="maxWidth"/>.</param>
    public static List<TextLine> Break(string text, Func<int, float> advance, float emSize, float maxWidth)
    {
        var lines = new List<TextLine>();
        var paragraphStart = 0;
        while (paragraphStart <= text.Length)
        {
            var end = text.IndexOf('\n', paragraphStart);
            if (end < 0)
            {
                end = text.Length;
            }
            BreakParagraph(text, paragraphStart, end, advance, emSize, maxWidth, lines);
            paragraphStart = end + 1;
        }
        return lines;
    }

    /// <summary>The width of the widest line and the height of all lines.</summary>
    public static (float Width, int LineCount) Measure(string text, Func<int, float> advance, float emSize, float maxWidth)
    {
        if (text.Length == 0)
        {
            return (0, 0);
        }
        var lines = Break(text, advance, emSize, maxWidth);
        return (lines.Max(line => line.Width), lines.Count);
    }

    private static void BreakParagraph(string text, int start, int end, Func<int, float> advance, float emSize, float maxWidth, List<TextLine> lines)
    {
        var lineStart = start;
        var width = 0f;
        var breakAt = -1;
        var resumeAt = -1;
        var i = start;
        while (i < end)
        {
            var rune = RuneAt(text, i);
            var length = rune.Utf16SequenceLength;
            var step = advance(rune.Value) * emSize;
            if (rune.Value == ' ')
            {
                breakAt = i;
                resumeAt = i + length;
                width += step;
                i += length;
                continue;
            }
            if (i > lineStart && IsWide(rune.Value) && !IsClosing(rune.Value) && !IsOpening(PreviousRune(text, i)))
            {
                breakAt = i;
                resumeAt = i;
            }
            if (i > lineStart && width + step > maxWidth)
            {
                if (breakAt > lineStart)
                {
                    lines.Add(Line(text, lineStart, breakAt, advance, emSize));
                    i = SkipSpaces(text, resumeAt, end);
                }
                else
                {
                    lines.Add(Line(text, lineStart, i, advance, emSize));
                }
                lineStart = i;
                width = 0;
                breakAt = -1;
                continue;
            }
            width += step;
            i += length;
            if (rune.Value == '-' && i < end)
            {
                breakAt = i;
                resumeAt = i;
            }
        }
        lines.Add(Line(text, lineStart, end, advance, emSize));
    }

    private static TextLine Line(string text, int start, int end, Func<int, float> advance, float emSize)
    {
        while (end > start && text[end - 1] == ' ')
        {
            end--;
        }
        var width = 0f;
        for (var i = start; i < end;)
        {
            var rune = RuneAt(text, i);
            width += advance(rune.Value) * emSize;
            i += rune.Utf16SequenceLength;
        }
        return new TextLine(start, end - start, width);
    }

    private static int SkipSpaces(string text, int i, int end)
    {
        while (i < end && text[i] == ' ')
        {
            i++;
        }
        return i;
    }

    private static Rune RuneAt(string text, int index) =>
        Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out _) == System.Buffers.OperationStatus.Done ? rune : Rune.ReplacementChar;

    private static int PreviousRune(string text, int index) =>
        Rune.DecodeLastFromUtf16(text.AsSpan(0, index), out var rune, out _) == System.Buffers.OperationStatus.Done ? rune.Value : 0;

    /// <summary>Characters of scripts written without spaces, between which a line may break.</summary>
    private static bool IsWide(int codePoint) =>
        codePoint is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static bool IsClosing(int codePoint) =>
        codePoint is '、' or '。' or '，' or '．' or '：' or '；' or '！' or '？' or '）' or '」' or '』' or '】' or '〉' or '》' or 'ー' or '…';

    private static bool IsOpening(int codePoint) => codePoint is '（' or '「' or '『' or '【' or '〈' or '《';
}
