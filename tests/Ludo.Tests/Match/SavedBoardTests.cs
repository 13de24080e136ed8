using Ludo.Platform;
using Xunit;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Match;

/// <summary>A saved game is continued only when its board is one a match can reach, and the names it keeps are held
/// to what the name field lets a player type.</summary>
public class SavedBoardTests
{
    static (bool, System.Numerics.Vector3, int)[] Pieces(MatchFixture m) =>
        m.Runtime.Objects.Where(o => o.GetComponent<PieceController>() != null)
            .Select(o => (o.ActiveSelf, o.Transform.Position, o.GetComponent<PieceController>()._FieldIndex)).ToArray();

    static void AssertRefused(MatchFixture m, (bool, System.Numerics.Vector3, int)[] before)
    {
        Assert.Contains("Saved game could not be read: ", m.LogText());
        Assert.Equal(GameController.MessageSaveUnreadable, m.Game.GameText.Value);
        Assert.True(m.Refs.LocalPanel.ActiveSelf);
        Assert.Equal(0, m.Settings.GetInt("local", 1));
        Assert.False(m.TurnRunning);
        Assert.DoesNotContain("Wins!", m.LogText());
        Assert.Equal(before, Pieces(m)); // the board was not touched
    }

    [Theory]
    // Seat lines 1–4. Seat k's path starts 10 squares after seat k − 1's on the common track of 40.
    [InlineData("AI 5 5 -1 -1 ", "AI -1 -1 -1 -1 ", "", "")]        // two pieces of one seat on one track square
    [InlineData("AI 41 -1 41 -1 ", "AI -1 -1 -1 -1 ", "", "")]      // ... on one of its home squares
    [InlineData("AI 0 -1 -1 -1 ", "AI 0 0 -1 -1 ", "", "")]         // ... on its start square
    [InlineData("AI 10 -1 -1 -1 ", "AI 0 -1 -1 -1 ", "", "")]       // seat 1's square 10 is seat 2's start
    [InlineData("AI 35 -1 -1 -1 ", "", "", "AI 5 -1 -1 -1 ")]       // seat 1's 35 is seat 4's 5
    [InlineData("", "AI 39 -1 -1 -1 ", "AI 29 -1 -1 -1 ", "")]      // seat 2's 39 is seat 3's 29
    [InlineData("AI 2 -1 -1 -1 ", "", "AI 22 -1 -1 -1 ", "")]       // seat 1's 2 is seat 3's 22, across the board
    [InlineData("AI 44 44 44 44 ", "AI -1 -1 -1 -1 ", "", "")]      // a seat that has already won
    [InlineData("AI 3 -1 -1 -1 ", "AI 44 44 44 44 ", "", "AI 1 -1 -1 -1 ")]
    public void An_impossible_board_is_refused_as_an_unreadable_save(string line1, string line2, string line3, string line4)
    {
        using var m = new MatchFixture();
        var before = Pieces(m);
        m.Save(0, new[] { line1, line2, line3, line4 });
        m.Game.LoadLocalGame();
        AssertRefused(m, before);
    }

    [Theory]
    [InlineData("AI -1 -1 -1 -1 ", "AI -1 -1 -1 -1 ", "AI -1 -1 -1 -1 ", "AI -1 -1 -1 -1 ")] // the yards are shared by nobody
    [InlineData("AI 44 44 44 -1 ", "AI 44 44 -1 -1 ", "", "")]      // the goal holds any number
    [InlineData("AI 40 41 42 43 ", "AI 40 41 42 43 ", "AI 40 -1 -1 -1 ", "")] // each seat's home squares are its own
    [InlineData("AI 10 -1 -1 -1 ", "AI 10 -1 -1 -1 ", "", "")]      // one number, two squares
    [InlineData("AI 0 -1 -1 -1 ", "AI 0 -1 -1 -1 ", "AI 0 -1 -1 -1 ", "AI 0 -1 -1 -1 ")] // each on its own start
    [InlineData("AI 39 44 44 44 ", "AI 9 -1 -1 -1 ", "", "")]       // seat 1's 39 is seat 2's 29, not 9
    public void A_board_a_match_can_reach_is_continued_as_saved(string line1, string line2, string line3, string line4)
    {
        using var m = new MatchFixture();
        var lines = new[] { line1, line2, line3, line4 };
        m.Save(0, lines);
        m.Game.LoadLocalGame();

        Assert.True(m.TurnRunning);
        Assert.Equal(GameController.MessageContinuingGame, m.Game.GameText.Value);
        for (int n = 1; n <= 4; n++)
        {
            if (lines[n - 1].Length == 0) continue;
            var fields = lines[n - 1].Trim().Split(' ').Skip(1).Select(int.Parse).ToArray();
            Assert.Equal(fields, m.Fields(n));
        }
    }

    [Theory]
    // stored name (the participant id of seat 2), the id the seat goes by when continued
    [InlineData("Ann Lee 2", "Ann Lee 2")]
    [InlineData("Ännchen-Marie O'Neil 2", "Ännchen-Marie O' 2")]       // cut to the field's 16 characters
    [InlineData("An\u0007n\tB\u200Bo\u2028 2", "AnnBo 2")]             // control and formatting characters go
    [InlineData("🎲Dice🎲 2", "Dice 2")]                               // as do characters outside the basic plane
    [InlineData("\u0001\u0002\u0003 2", "Player 2")]                   // nothing typable is left: an empty field's id
    [InlineData(" 2", "Player 2")]
    [InlineData("Bo 02", "Bo 2")]                                       // the seat number as the game writes it
    public void A_stored_name_is_held_to_the_name_field_s_rule(string stored, string id)
    {
        using var m = new MatchFixture();
        m.Save(1, new[] { "AI -1 -1 -1 -1 ", "HUMAN -1 -1 -1 -1 ", "", "" }, new[] { null, stored, null, null });
        m.Game.LoadLocalGame();

        Assert.True(m.TurnRunning);
        Assert.Equal(id, m.Seat(2).NameText.Value);
        Assert.Equal(new[] { "AI 1", id }, m.Game._MatchRecord.participants.Select(p => p.playerId));
        Assert.Equal(2, m.Game._MatchRecord.participants[1].SeatNumber);

        // The name is what the field itself makes of the stored one.
        var field = m.Refs.SeatRows[1].PlayerNameInputField;
        field.Text = stored[..stored.LastIndexOf(' ')];
        Assert.Equal(field.Text.Length == 0 ? "Player 2" : field.Text + " 2", id);
    }

    [Fact]
    public void A_name_of_a_hundred_thousand_characters_is_cut_to_the_field_and_the_match_plays_on()
    {
        using var m = new MatchFixture();
        string huge = string.Concat(Enumerable.Repeat("Abcdefghij", 10_000));
        m.Save(1, new[] { "AI -1 -1 -1 -1 ", "HUMAN -1 -1 -1 -1 ", "", "" }, new[] { null, huge + " 2", null, null });
        m.Game.LoadLocalGame();

        string id = huge[..MainScene.NameLength] + " 2";
        Assert.Equal(id, m.Seat(2).NameText.Value);
        Assert.Equal(id, m.Game._MatchRecord.participants[1].playerId);

        // Seat 2 rolls three times without a six and the turn passes to seat 1 by its id.
        m.Dice(1, 1, 1);
        m.Uniform.EnqueueValue(0, 0, 0);
        for (int i = 0; i < 3; i++)
        {
            m.UntilRollInvited();
            Assert.True(m.Game.RequestRoll());
            m.RunUntil(() => !m.Game.IsRollInvited, 1, "the key to be taken");
            m.UntilRolled();
        }
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(1), 3, "seat 1's turn");
        Assert.DoesNotContain("passing by seat order", m.LogText());
    }
}
