/*
 * Checks how text is split into lines, where a line is placed in a rectangle and which caret index
 * lies nearest to a point. All measuring goes through FixedWidthMeasure, so a character at size 10
 * is 10 units wide and expected results can be worked out by hand. The Lines helper runs the
 * breaker and turns its start and length ranges back into strings for comparison.
 */
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

public class TextLayoutTests
{
    static readonly FixedWidthMeasure Measure = new(); // one character = one font size wide

    static string[] Lines(string text, float width, bool wrap)
    {
        var lines = new List<TextLine>();
        TextLayout.BreakLines(text, 10, false, width, wrap, lines, Measure);
        var result = new string[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            result[i] = text.Substring(lines[i].Start, lines[i].Length);
            // The reported width must cover just the characters kept in the line, so a space
            // dropped at a break may not be counted.
            Assert.Equal(lines[i].Length * 10f, lines[i].Width);
        }
        return result;
    }

    /// <summary>
    /// The width limit is inclusive: "hello world" is 11 characters, 110 wide, and stays whole at
    /// 110. At 70, "a bb" takes 40 but adding " ccc" makes 80, so it breaks.
    /// </summary>
    [Theory]
    [InlineData("hello world", 60, true, new[] { "hello", "world" })]
    [InlineData("hello world", 110, true, new[] { "hello world" })]
    [InlineData("a bb ccc dddd", 70, true, new[] { "a bb", "ccc", "dddd" })]
    [InlineData("abcdefghij", 40, true, new[] { "abcd", "efgh", "ij" })] // a word wider than the line is cut
    [InlineData("one\ntwo three", 1000, true, new[] { "one", "two three" })]
    [InlineData("one\r\n\ntwo", 1000, true, new[] { "one", "", "two" })]
    [InlineData("hello world", 60, false, new[] { "hello world" })]
    [InlineData("x  y", 20, true, new[] { "x", "y" })]
    [InlineData("", 100, true, new string[0])]
    public void Lines_break_between_words_at_newlines_and_inside_overlong_words(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width, wrap));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.MiddleCenter, 30, 40)]
    [InlineData(TextAlignment.LowerRight, 60, 80)]
    [InlineData(TextAlignment.MiddleRight, 60, 40)]
    public void Lines_are_placed_by_the_nine_way_alignment(TextAlignment a, float x, float y)
    {
        // A 100 × 100 rectangle, one line 40 wide of size 20: the block is 20 high.
        var p = TextLayout.LineOrigin(new Rect(0, 0, 100, 100), a, 40, 0, 1, 20);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    /// <summary>
    /// Boundaries lie at 0, 10, 20 up to 50: 14 is nearer 10 (index 1), 16 nearer 20 (index 2), and
    /// points beyond either end clamp to 0 or 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(14, 1)]
    [InlineData(16, 2)]
    [InlineData(29, 3)]
    [InlineData(500, 5)]
    [InlineData(-20, 0)]
    public void The_caret_index_at_a_point_is_the_nearest_boundary(float x, int expected)
    {
        Assert.Equal(expected, TextLayout.IndexAtX("abcde", 10, false, x, Measure));
    }
}
