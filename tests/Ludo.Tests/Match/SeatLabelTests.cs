/*
 * Changes the seats in play twice, with one step after each change before looking.
 */
using Xunit;

namespace Ludo.Tests.Match;

/// <summary>Only the seats at the board have a label on screen.</summary>
public sealed class SeatLabelTests
{
    [Fact]
    public void A_seat_that_sits_out_has_no_label_and_gets_it_back_when_it_plays_again()
    {
        using var b = new BoardFixture();
        b.Playing(1, 3);
        b.Host.Step(1);
        // Looks at the whole hierarchy, so a label under a hidden parent counts as not shown.
        bool Shown(int n) => b.Seat(n).BGImage.SceneObject.ActiveInHierarchy;
        Assert.Equal(new[] { true, false, true, false }, new[] { Shown(1), Shown(2), Shown(3), Shown(4) });
        b.Playing(1, 2, 3, 4);
        b.Host.Step(1);
        Assert.All(new[] { 1, 2, 3, 4 }, n => Assert.True(Shown(n)));
    }
}
