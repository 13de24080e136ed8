/*
 * Covers what the play button does with the seat rows: it builds the match record, sets up the
 * seats and their pieces, writes the settings and starts the first turn. Each test makes its own
 * MatchFixture, fills the rows with Rows, starts play and then reads the game state and the stored
 * keys. Random results are queued on the fixture, and must be there before the frame that uses
 * them. The tests also fix what play must leave alone: a setup with too few seats, the seat texts
 * of an earlier save, and a turn that is already running.
 */
using Xunit;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Match;

public class MatchSetupTests
{
    [Theory]
    // seat types, typed names, participant drawn first, participant ids, seat number that moves first
    [InlineData(new[] { Human, Off, Computer, Off }, new[] { "", "", "", "" }, 0, new[] { "Player 1", "AI 3" }, 1)]
    [InlineData(new[] { Human, Off, Computer, Off }, new[] { "", "", "", "" }, 1, new[] { "Player 1", "AI 3" }, 3)]
    [InlineData(new[] { Human, Human, Human, Human }, new[] { "A", "B", "", "D" }, 3, new[] { "A 1", "B 2", "Player 3", "D 4" }, 4)]
    [InlineData(new[] { Human, Human, Computer, Off }, new[] { "Ann Lee", "AI", "", "" }, 1, new[] { "Ann Lee 1", "AI 2", "AI 3" }, 2)]
    [InlineData(new[] { Off, Computer, Off, Computer }, new[] { "", "", "", "" }, 1, new[] { "AI 2", "AI 4" }, 4)]
    public void Play_builds_the_participants_stores_the_names_and_the_drawn_first_seat(int[] types, string[] names, int first,
        string[] ids, int firstSeat)
    {
        using var m = new MatchFixture();
        // A known old name in all four keys lets the loop below tell a key that was written from
        // one that was left alone.
        for (int n = 1; n <= 4; n++) m.Settings.SetString("P" + n + "Name", "old");
        m.Rows(types, names);
        m.Play(first);

        Assert.Equal(ids, m.Game._MatchRecord.participants.Select(p => p.playerId));
        // The draw is an index into the participants, not a seat. In the second row, 1 picks "AI
        // 3", which is seat 3 and is stored below as 2.
        Assert.Equal(ids[first], m.Game._MatchRecord.currentParticipant.playerId);
        Assert.Equal("local", m.Game._MatchRecord.matchId);
        Assert.All(m.Game._MatchRecord.participants, p => Assert.Equal(4, p.status));
        Assert.True(m.Game._IsLocal);
        Assert.Same(m.Seat(firstSeat), m.Game._CurrentPlayer);
        Assert.Equal(firstSeat - 1, m.Settings.GetInt("currentParticipant", -1));
        Assert.Equal(1, m.Settings.GetInt("status", 0));
        Assert.Equal("", m.Settings.GetString("message", "x"));
        Assert.Equal("STARTING GAME", m.Game.GameText.Value);

        // Counts only the seats that play, because ids has no entry for a seat that is off. It
        // moves on at the name check, after the stored key has been compared with the same id.
        int next = 0;
        for (int n = 1; n <= 4; n++)
        {
            var seat = m.Seat(n);
            bool plays = types[n - 1] != Off;
            Assert.Equal(plays, seat.SceneObject.ActiveSelf);
            // Only human seats store their id; the others keep what they held.
            Assert.Equal(types[n - 1] == Human ? ids[next] : "old", m.Settings.GetString("P" + n + "Name", ""));
            if (!plays) continue;
            Assert.Equal(ids[next++], seat.NameText.Value);
            Assert.Equal(types[n - 1] == Computer, seat._IsAI); // a human who typed "AI" stays human
            Assert.All(seat._Pieces, p =>
            {
                Assert.True(p.SceneObject.ActiveSelf);
                // An index of -1 means the piece is in its yard and not on the path.
                Assert.Equal(-1, p._FieldIndex);
                Assert.Equal(p._Yard.Position, p.Transform.Position);
            });
        }
        Assert.True(m.Refs.GamePanel.ActiveSelf);
        Assert.Single(m.Events, e => e.Name == "game_start");
    }

    [Theory]
    [InlineData(new[] { Human, Off, Off, Off })]
    [InlineData(new[] { Off, Off, Off, Computer })]
    [InlineData(new[] { Off, Off, Off, Off })]
    public void Fewer_than_two_seats_log_and_change_no_panel_message_or_key(int[] types)
    {
        using var m = new MatchFixture();
        m.Refs.LocalPanel.SetActive(true);
        m.Host.RunFor(0.5);
        // Stored before the snapshot of the keys, so a refused start that reset the first seat
        // would show up as something other than 3.
        m.Settings.SetInt("currentParticipant", 3);
        var keysBefore = m.StoredKeys();
        m.Rows(types, new[] { "Zed", "", "", "" });

        m.Game.PlayButton();
        // Gives anything that starts late, such as a turn or a panel change, a second in which to
        // show itself.
        m.Host.RunFor(1);

        Assert.Equal(1, m.LogCount("Not enough players"));
        Assert.True(m.Refs.LocalPanel.ActiveSelf);
        Assert.False(m.Game.GameText.SceneObject.ActiveSelf);
        Assert.Equal(keysBefore, m.StoredKeys());
        Assert.Equal(3, m.Settings.GetInt("currentParticipant", 0));
        Assert.False(m.TurnRunning);
        Assert.DoesNotContain(m.Events, e => e.Name == "game_start");
    }

    [Fact]
    public void Play_leaves_no_continuable_save_until_the_new_match_first_changes_turn()
    {
        using var m = new MatchFixture();
        // An older match with other seats and positions, so that what is left of it can be told
        // from what the new match writes.
        m.Save(1, new[] { "AI 12 -1 44 3 ", "HUMAN -1 -1 -1 -1 ", "", "" }, new[] { null, "Player 2", null, null });
        m.Rows(new[] { Computer, Off, Computer, Off });
        m.Play(0);

        // NEW -> play -> quit before the first change of turn: there is nothing to continue.
        Assert.Equal(0, m.Settings.GetInt("local", 0));
        // Play does not erase the old seat text; the "local" key at 0 is what says there is
        // nothing to continue.
        Assert.Equal("AI 12 -1 44 3 ", m.Settings.GetString("P1", ""));

        m.Dice(3, 3, 3); // seat 1: three throws in a full yard, no six
        m.Uniform.EnqueueValue(0, 0, 0);
        // The save is written as the turn passes, so the keys are read only after seat 3 has
        // become current.
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(3), 10, "the turn to pass");
        Assert.Equal(1, m.Settings.GetInt("local", 0));
        Assert.Equal(2, m.Settings.GetInt("currentParticipant", -1));
        Assert.Equal("AI -1 -1 -1 -1 ", m.Settings.GetString("P1", ""));
        // Seat 2 is off in the new match. Its old "HUMAN" text must be emptied, or a continued
        // match would mix two games.
        Assert.Equal("", m.Settings.GetString("P2", "x"));
        Assert.Equal("AI -1 -1 -1 -1 ", m.Settings.GetString("P3", ""));
        Assert.Equal("", m.Settings.GetString("P4", "x"));
    }

    [Fact]
    public void Playing_twice_or_starting_the_turn_twice_runs_one_turn()
    {
        using var m = new MatchFixture();
        m.Rows(new[] { Computer, Computer, Off, Off });
        // This draw serves the direct PlayButton call on the next line.
        m.Uniform.EnqueueInt(0);
        m.Game.PlayButton();
        m.Play(0);                  // a double click on PLAY
        m.Game.StartTurn();         // and a stray second start
        // Two rolls are queued although one is expected. A second running turn would use up the
        // spare, and the counts below would drop to 0.
        m.Dice(2, 2);
        m.Uniform.EnqueueValue(0, 0);
        m.Host.RunFor(1.5);         // 1 s of thought, then the die spins: one roll, one byte
        Assert.Equal(1, m.Bytes.Remaining);
        Assert.Equal(1, m.Uniform.RemainingValues);
    }
}
