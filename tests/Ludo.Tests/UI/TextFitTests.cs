using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

/// <summary>A text that must stay on one line in its box: it shrinks first, then ends in an ellipsis, and is never cut
/// inside a character as a reader sees it.</summary>
[Collection(MeasuredAllocations.Name)]
public sealed class TextFitTests
{
    static readonly FixedWidthMeasure Measure = new(); // every char one font size wide

    static string Shown(string text, float size, float min, float width, out TextLayout.OneLineFit fit)
    {
        fit = TextLayout.FitOneLine(text, size, min, false, width, Measure);
        return fit.CutAt < 0 ? text : text[..fit.CutAt] + TextLayout.Ellipsis;
    }

    [Theory]
    // fits as it is
    [InlineData("Anna 1", 10, 7, 60, "Anna 1", 10)]
    // shrinks: 8 chars at 10 need 80, 64 wide takes size 8
    [InlineData("Benjamin", 10, 7, 64, "Benjamin", 8)]
    // too long even at the smallest size (7): cut so that start + "…" fits 70 (9 chars of 7 = 63 + 7)
    [InlineData("Bartholomew-Alexander 1", 10, 7, 70, "Bartholom…", 7)]
    // the spaces before the cut go
    [InlineData("Ann Marie Smith 1", 10, 10, 55, "Ann…", 10)]
    // not even one letter and the ellipsis fit: the ellipsis alone
    [InlineData("Zed", 10, 10, 15, "…", 10)]
    public void A_line_too_wide_shrinks_then_is_cut_with_an_ellipsis(string text, float size, float min, float width, string shown, float drawnSize)
    {
        Assert.Equal(shown, Shown(text, size, min, width, out var fit));
        Assert.InRange(fit.FontSize, drawnSize * 0.99f, drawnSize);
        Assert.True(fit.Width <= width + 1e-3f, $"{fit.Width} wide in {width}");
        Assert.Equal(Measure.Measure(shown, fit.FontSize, false), fit.Width, 3);
    }

    [Theory]
    // "Zoë" with a combining diaeresis (e + U+0308): the cut that would fall between the e and its mark takes both.
    [InlineData("Zoe\u0308 Smith", "Zo…")]
    // A letter with two marks stays with both.
    [InlineData("Ae\u0301\u0302bcdef", "A…")]
    // A surrogate pair (U+1F600) is one character to the reader.
    [InlineData("Ab\U0001F600cdefg", "Ab…")]
    // A family emoji joined with zero-width joiners is one character too.
    [InlineData("A\U0001F468\u200D\U0001F469\u200D\U0001F467xyz", "A…")]
    public void A_cut_never_falls_inside_a_character_as_the_reader_sees_it(string text, string shown)
    {
        // At size 10, 40 units take the start up to index 3 and the ellipsis: that index is inside the character.
        Assert.Equal(shown, Shown(text, 10, 10, 40, out _));
    }

    [Fact]
    public void The_widget_shows_its_fitted_text_and_lays_it_out_again_only_when_something_changed()
    {
        using var t = new TestHost(1920, 1080);
        var canvas = UiKit.Canvas(t);
        var text = UIFactory.CreateText(canvas.Transform, "Name", "Bartholomew-Alexander", 10, new Vector2(100, 20));
        text.Fit = TextFit.ShrinkThenCut;
        text.MinFitScale = 0.8f;
        var lines = new List<TextLine>();

        float px = text.Layout(lines, out var box, Measure);
        Assert.Equal(8f, px, 3);
        Assert.Equal("Bartholomew…", text.ShownValue);
        var line = Assert.Single(lines);
        Assert.Equal((0, text.ShownValue.Length), (line.Start, line.Length));
        Assert.True(line.Width <= box.Width);

        // Nothing changed: the same layout, and nothing allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) text.Layout(lines, out _, Measure);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A wider box, then a new value: laid out afresh.
        text.RectTransform.SizeDelta = new Vector2(300, 20);
        Assert.Equal(10f, text.Layout(lines, out _, Measure), 3);
        Assert.Equal("Bartholomew-Alexander", text.ShownValue);
        text.Value = "Ann";
        text.Layout(lines, out _, Measure);
        Assert.Equal("Ann", text.ShownValue);
        Assert.Equal(3, Assert.Single(lines).Length);
    }

    [Fact]
    public void A_text_without_fitting_wraps_as_before()
    {
        using var t = new TestHost(1920, 1080);
        var canvas = UiKit.Canvas(t);
        var text = UIFactory.CreateText(canvas.Transform, "Name", "hello world", 10, new Vector2(60, 40));
        var lines = new List<TextLine>();
        Assert.Equal(10f, text.Layout(lines, out _, Measure), 3);
        Assert.Equal(2, lines.Count);
        Assert.Equal("hello world", text.ShownValue);
    }
}
