using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Match;

/// <summary>A seat's label on the board holds its name on one line inside its box, however long the name.</summary>
public sealed class SeatLabelFitTests
{
    /// <summary>The label's text as laid out now: its lines and its box.</summary>
    static (List<TextLine> Lines, Rect Box, float Px) LaidOut(PlayerController seat)
    {
        var lines = new List<TextLine>();
        float px = seat.NameText.Layout(lines, out var box);
        return (lines, box, px);
    }

    [Theory]
    [InlineData("WWWWWWWWWWWWWWWW")]                       // the longest a name field takes, of the widest letter
    [InlineData("Zoe\u0308Zoe\u0308Zoe\u0308Zoe\u0308")]   // letters with combining marks, as long as a field takes
    [InlineData("Bjo\u0308rn")]                             // short enough to fit as it is
    public void A_typed_name_stays_on_one_line_inside_the_label(string name)
    {
        using var m = new MatchFixture();
        m.Rows(new[] { MatchFixture.Human, MatchFixture.Computer, MatchFixture.Off, MatchFixture.Off }, new[] { name, null, null, null });
        m.Play(1);
        m.Host.Step(5);
        var seat = m.Seat(1);
        Assert.Equal(name + " 1", seat.NameText.Value);
        var (lines, box, px) = LaidOut(seat);
        var line = Assert.Single(lines);
        Assert.True(line.Width <= box.Width + 0.01f, $"{line.Width} wide in a box of {box.Width}");
        Assert.True(px <= box.Height, "the line is no taller than its box");
        string shown = seat.NameText.ShownValue;
        if (shown != seat.NameText.Value)
        {
            Assert.EndsWith(TextLayout.Ellipsis, shown);
            string kept = shown[..^1];
            Assert.StartsWith(kept, seat.NameText.Value);
            // The cut falls between characters as a reader sees them, never before a combining mark.
            char next = seat.NameText.Value[kept.Length];
            Assert.NotEqual(System.Globalization.UnicodeCategory.NonSpacingMark, char.GetUnicodeCategory(next));
        }
    }

    [Fact]
    public void A_long_name_from_a_saved_match_ends_in_an_ellipsis_inside_the_label()
    {
        using var m = new MatchFixture();
        // The widest name the field lets a player type (16 capital Ws), read back from the file.
        string stored = "WWWWWWWWWWWWWWWW 1";
        m.Save(0, new[] { "HUMAN -1 -1 -1 -1 ", "AI -1 -1 -1 -1 ", "", "" }, new[] { stored, null, null, null });
        m.Game.LoadLocalGame();
        m.Host.Step(5);
        var seat = m.Seat(1);
        Assert.Equal(stored, seat.NameText.Value);
        var (lines, box, _) = LaidOut(seat);
        var line = Assert.Single(lines);
        Assert.True(line.Width <= box.Width + 0.01f);
        Assert.StartsWith("WWW", seat.NameText.ShownValue);
        Assert.EndsWith(TextLayout.Ellipsis, seat.NameText.ShownValue);
    }
}
