/*
 * Checks line breaking and measuring with a made-up font in which every character is one em wide.
 * At size 1 the allowed width is then simply a number of characters, and expected breaks can be
 * counted by hand. Break returns ranges into the text, which the tests cut out and join with bars.
 */
using Zorvalide.Desktop.Fonts;

namespace Zorvalide.Desktop.Tests.Fonts;

public sealed class TextLayoutTests
{
    /// <summary>Every character one em wide, so that widths count characters.</summary>
    private static float OneEm(int codePoint) => 1;

    /// <summary>
    /// A word too long for a line is split, and a hyphen allows a break after it. Closing
    /// punctuation may not start a line: at width 2, 好 moves down with its comma. Spaces at a break
    /// belong to neither line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 100, "hello world")]
    [InlineData("hello world", 8, "hello|world")]
    [InlineData("hello world again", 11, "hello world|again")]
    [InlineData("one\ntwo", 100, "one|two")]
    [InlineData("one\n\ntwo", 100, "one||two")]
    [InlineData("abcdefghij", 4, "abcd|efgh|ij")]
    [InlineData("a well-known fact", 9, "a well-|known|fact")]
    [InlineData("end   ", 3, "end")]
    [InlineData("我们一起画画吧", 3, "我们一|起画画|吧")]
    [InlineData("你好，世界", 2, "你|好，|世界")]
    [InlineData("《小熊》的故事", 3, "《小|熊》的|故事")]
    [InlineData("한국어 텍스트", 4, "한국어|텍스트")]
    public void Breaks_lines_where_they_would_pass_the_width(string text, float width, string expected)
    {
        var lines = TextLayout.Break(text, OneEm, 1, width);

        Assert.Equal(expected, string.Join("|", lines.Select(line => text.Substring(line.Start, line.Length))));
        Assert.All(lines, line => Assert.Equal(line.Length, line.Width));
    }

    [Fact]
    public void Measures_the_widest_line_in_the_given_units()
    {
        var (width, lines) = TextLayout.Measure("ab\nabcd", OneEm, 40, float.PositiveInfinity);

        // The longer line has 4 characters at size 40, so 160. Empty text has no lines at all.
        Assert.Equal(160, width);
        Assert.Equal(2, lines);
        Assert.Equal((0f, 0), TextLayout.Measure("", OneEm, 40, 100));
    }

    [Fact]
    public void A_character_beyond_the_basic_plane_is_one_glyph()
    {
        var lines = TextLayout.Break("𠀋𠀋𠀋", OneEm, 1, 2);

        // Lengths count UTF-16 units, two for each of these characters, while widths count glyphs:
        // two glyphs fit, giving 4 units and then 2.
        Assert.Equal([4, 2], lines.Select(line => line.Length));
    }
}
