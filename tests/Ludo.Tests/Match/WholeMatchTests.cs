/*
 * Plays matches to their end, or across a quit, and checks the winner, the store, the reported
 * events and the passing of the turn. Long matches get seeded bytes and a seeded uniform source,
 * set up before Play, so that a run can be repeated. Short ones load a save that is a roll or so
 * away from the case of interest. A match is over when TurnRunning becomes false; _CurrentPlayer
 * then still names the winner.
 */
using Ludo.Platform;
using Xunit;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Match;

public class WholeMatchTests
{
    /// <summary>
    /// The same seed and count give the same bytes, so a failing match can be played again.
    /// </summary>
    static byte[] SeededBytes(int seed, int count)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(new[] { Computer, Computer, Off, Off }, 1)]
    [InlineData(new[] { Computer, Off, Computer, Computer }, 2)]
    [InlineData(new[] { Computer, Computer, Computer, Computer }, 3)]
    public void A_computer_only_match_is_played_to_its_winner(int[] rows, int seed)
    {
        using var m = new MatchFixture();
        m.Bytes.Enqueue(SeededBytes(seed, 20000));
        m.Uniform.Fallback = new SeededUniformRandom(seed);
        // A stored hat gives the clearing at the end something to remove; the check of the stored
        // keys shows that it went.
        m.Settings.SetInt("Hat3", 1);
        m.Rows(rows);
        m.Play(0);

        // The limit is four hours of simulated time, so a match that gets stuck fails here and
        // does not run for ever.
        m.RunUntil(() => !m.TurnRunning, 4 * 3600, "the match to end");

        var winner = m.Game._CurrentPlayer;
        Assert.NotNull(winner);
        Assert.True(winner.HasWon());
        Assert.All(winner._Pieces, p => Assert.Equal(BoardLayout.GoalIndex, p._FieldIndex));
        Assert.Contains("Player: " + winner._PlayerName + " Wins!", m.LogText());
        Assert.DoesNotContain("failed", m.LogText());
        Assert.False(m.Refs.GamePanel.ActiveSelf);
        var over = Assert.Single(m.Events, e => e.Name == "game_over");
        Assert.Equal(true, over.Parameters["AI"]);
        // The store is cleared with the match: nothing to continue, no names, no seat hats; the consent answer
        // (never given: declined) is recorded again.
        Assert.Equal(new SortedSet<string> { "UserConsent" }, m.StoredKeys());
        Assert.Equal(2, m.Settings.GetInt("UserConsent", 0));
        // The default is 0 as well, so it is the key set above that proves "local" is gone.
        Assert.Equal(0, m.Settings.GetInt("local", 0));
    }

    /// <summary>
    /// The whole store is cleared at game over, yet the consent answer has to outlive it. Only 1
    /// survives as 1; 2, an unknown value and no answer at all end up as 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 2)]   // never answered: stored as declined
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]    // not an answer: stored as declined
    public void Game_over_keeps_the_consent_answer_through_the_clearing(int before, int after)
    {
        using var m = new MatchFixture();
        // For -1 the key is left out, which is the state of a player who was never asked.
        if (before > 0) m.Settings.SetInt("UserConsent", before);
        // Three pieces are home on 44 and the last stands on 43, so the single queued one wins at
        // once.
        m.Save(0, new[] { "AI 44 44 44 43 ", "HUMAN 5 -1 -1 -1 ", "", "" }, new[] { null, "Ann 2", null, null });
        m.Settings.SetInt("P1Hat", 1);
        m.Dice(1);
        m.Game.LoadLocalGame();
        m.RunUntil(() => !m.TurnRunning, 10, "the match to end");

        Assert.Same(m.Seat(1), m.Game._CurrentPlayer);
        Assert.Equal(after, m.Settings.GetInt("UserConsent", 0));
        Assert.Equal(new SortedSet<string> { "UserConsent" }, m.StoredKeys());
        Assert.Contains("Player: P1 Wins!", m.LogText());
        Assert.False(m.Refs.GamePanel.ActiveSelf);
        Assert.DoesNotContain(m.Events, e => e.Name == "game_start"); // a continued match sends none
    }

    /// <summary>
    /// The piece on field 40 needs exactly 4 to reach 44. It is the only piece not yet home, but
    /// the human still has to pick it before it moves.
    /// </summary>
    [Fact]
    public void A_human_winner_is_reported_as_not_the_computer()
    {
        using var m = new MatchFixture();
        // The stored turn is 1, so seat 2 starts.
        m.Save(1, new[] { "AI 5 -1 -1 -1 ", "HUMAN 44 44 40 44 ", "", "" }, new[] { null, "Ann 2", null, null });
        m.Game.LoadLocalGame();
        m.UntilRollInvited();
        m.Dice(4);
        m.TapDie();
        m.UntilChoosing();
        m.TapPiece(2, 3);
        m.RunUntil(() => !m.TurnRunning, 10, "the match to end");
        var over = Assert.Single(m.Events, e => e.Name == "game_over");
        Assert.Equal(false, over.Parameters["AI"]);
        Assert.Contains("Player: P2 Wins!", m.LogText());
    }

    /// <summary>
    /// A raised _AdCounter holds back only the change of turn. The move itself is finished, 10 + 2
    /// = 12, while seat 1 keeps the turn; at zero the turn passes within two steps.
    /// </summary>
    [Fact]
    public void A_finished_turn_waits_for_a_running_video()
    {
        using var m = new MatchFixture();
        m.Save(0, new[] { "AI 10 -1 -1 -1 ", "AI 30 -1 -1 -1 ", "", "" });
        m.Dice(2);
        m.Game.LoadLocalGame();
        m.Game._AdCounter = 30;
        m.Host.RunFor(6);
        Assert.Same(m.Seat(1), m.Game._CurrentPlayer);
        Assert.Equal(new[] { 12, -1, -1, -1 }, m.Fields(1));
        m.Game._AdCounter = 0;
        m.Host.Step(2);
        Assert.Same(m.Seat(2), m.Game._CurrentPlayer);
    }

    /// <summary>
    /// Compares the live board before the quit with the board rebuilt from the store. Seat 3 is
    /// off, so the third entry of the compared fields belongs to seat 4.
    /// </summary>
    [Fact]
    public void Pause_quit_and_continue_restores_every_piece_and_the_seat_in_turn()
    {
        using var m = new MatchFixture();
        m.Bytes.Enqueue(SeededBytes(5, 20000));
        m.Uniform.Fallback = new SeededUniformRandom(5);
        m.Rows(new[] { Computer, Computer, Off, Computer });
        m.Play(1);

        // Run 40 changes of turn, then let the last move's capture settle (the next roll has not moved yet).
        int changes = 0;
        var last = m.Game._CurrentPlayer;
        // The condition also counts: it runs again and again during the wait and notes each change
        // of seat, so extra rolls by the same seat do not count.
        m.RunUntil(() =>
        {
            if (m.Game._CurrentPlayer != last) { changes++; last = m.Game._CurrentPlayer; }
            return changes == 40;
        }, 3600, "40 changes of turn");
        m.Host.RunFor(1.5);
        var fields = new[] { m.Fields(1), m.Fields(2), m.Fields(4) };
        var inTurn = m.Game._CurrentPlayer;
        // Guards against an empty proof, as a board with every piece in its yard would look
        // restored without any loading.
        Assert.True(fields.SelectMany(f => f).Any(f => f >= 0), "the match has moved on");

        m.Game.StopRoutine(GameController.TurnRoutine); // the quit answer
        m.Refs.MainPanel.SetActive(true);
        m.Host.RunFor(5);
        m.Game.LoadLocalGame();

        Assert.Equal("CONTINUING GAME", m.Game.GameText.Value);
        Assert.Same(inTurn, m.Game._CurrentPlayer);
        Assert.Equal(fields[0], m.Fields(1));
        Assert.Equal(fields[1], m.Fields(2));
        Assert.Equal(fields[2], m.Fields(4));
        Assert.False(m.Seat(3).SceneObject.ActiveSelf);
        foreach (int n in new[] { 1, 2, 4 })
        {
            Assert.Equal("AI " + n, m.Seat(n).NameText.Value);
            Assert.True(m.Seat(n)._IsAI);
            foreach (var p in m.Seat(n)._Pieces)
            {
                // A piece in the goal is hidden, and its position is therefore not compared.
                Assert.Equal(!p.IsInGoal(), p.SceneObject.ActiveSelf);
                if (p.IsInGoal()) continue;
                Assert.Equal(p.IsInYard() ? p._Yard.Position : m.Seat(n)._Fields[p._FieldIndex].Position, p.Transform.Position);
            }
        }
        Assert.True(m.TurnRunning);
    }

    /// <summary>
    /// Play counts the participants from 0, so 2 means the third of seats 1, 2 and 4. This differs
    /// from SetTurn, which takes a seat index.
    /// </summary>
    [Fact]
    public void Turns_pass_in_participant_order_wrap_and_skip_the_seats_that_are_off()
    {
        using var m = new MatchFixture();
        m.Bytes.Enqueue(SeededBytes(9, 2000));
        m.Rows(new[] { Computer, Computer, Off, Computer });
        m.Play(2); // seat 4 first
        var order = new List<int> { m.Game._CurrentPlayer.PlayerIndex };
        m.RunUntil(() =>
        {
            // Only a change is added, since the condition sees the same seat many times. Seven
            // entries are the starting seat and six changes.
            if (m.Game._CurrentPlayer != null && m.Game._CurrentPlayer.PlayerIndex != order[^1]) order.Add(m.Game._CurrentPlayer.PlayerIndex);
            return order.Count == 7;
        }, 600, "six changes of turn");
        Assert.Equal(new[] { 4, 1, 2, 4, 1, 2, 4 }, order);
    }

    /// <summary>
    /// This record is built by hand and has no stored seat types, so the ids alone decide: "AI 1"
    /// makes seat 1 a computer and "Player 3" makes seat 3 a human. It names no current
    /// participant, and the first one starts.
    /// </summary>
    [Fact]
    public void A_record_handed_in_from_elsewhere_tells_computer_seats_by_their_ids()
    {
        using var m = new MatchFixture();
        m.Game.Reset();
        // The pieces of the two seats are switched on by hand, because the match is started by
        // StartTurn directly and not by Play or a load.
        foreach (int n in new[] { 1, 3 })
            foreach (var p in m.Seat(n)._Pieces) p.SceneObject.SetActive(true);
        m.Game._MatchRecord = MatchRecord.FromDictionary(new Dictionary<string, object>
        {
            ["participants"] = new List<object>
            {
                new Dictionary<string, object> { ["playerId"] = "AI 1" },
                new Dictionary<string, object> { ["playerId"] = "Player 3" },
            },
        });
        m.Game._IsLocal = true;
        m.Game.StartTurn();
        Assert.True(m.Seat(1)._IsAI);
        Assert.False(m.Seat(3)._IsAI);
        Assert.Same(m.Seat(1), m.Game._CurrentPlayer);
        Assert.Contains("AI starting turn!", m.LogText());
    }

    /// <summary>
    /// The first two sixes are played and stay on the board: piece 2 goes to field 0 and then to 0
    /// + 6 = 6. The third moves nothing and ends the turn, which is logged but not shown as the
    /// game text.
    /// </summary>
    [Fact]
    public void A_computer_seat_forfeits_its_third_six_without_a_message()
    {
        using var m = new MatchFixture();
        m.Save(0, new[] { "AI 10 -1 -1 -1 ", "AI -1 -1 -1 -1 ", "", "" });
        m.Dice(6, 6, 6);
        m.Game.LoadLocalGame();
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(2), 20, "the turn to pass");
        // Out of the yard on the first six, off the start square on the second, the third forfeited.
        Assert.Equal(new[] { 10, 6, -1, -1 }, m.Fields(1));
        Assert.Equal(1, m.LogCount("Rolled 3 sixes! Turn Over"));
        Assert.NotEqual("ROLLED 3 SIXED! TURN OVER", m.Game.GameText.Value);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void No_seat_has_the_turn_outside_seat_indexes_0_to_3(int index)
    {
        using var m = new MatchFixture();
        // A valid seat comes first so that the ring is on; its being off afterwards is then the
        // work of the second call.
        m.Game.SetTurn(1);
        Assert.True(m.Game._TurnRing.ActiveSelf);
        m.Game.SetTurn(index);
        Assert.Null(m.Game._CurrentPlayer);
        Assert.False(m.Game._TurnRing.ActiveSelf);
        Assert.All(m.Refs.Seats, s => Assert.False(s._YourTurnButton.ActiveSelf));
        Assert.Contains("SetTurn " + index, m.LogText());
    }

    [Fact]
    public void With_no_stored_seat_in_turn_seat_1_starts()
    {
        using var m = new MatchFixture();
        m.Save(0, new[] { "AI -1 -1 -1 -1 ", "", "AI -1 -1 -1 -1 ", "" });
        // Save has written the key, so it is deleted again to get a store without a seat in turn.
        m.Settings.DeleteKey("currentParticipant");
        m.Game.LoadLocalGame();
        Assert.Same(m.Seat(1), m.Game._CurrentPlayer);
    }

    /// <summary>
    /// Covers what a load rebuilds besides positions: hidden pieces, ids, the record and the seat
    /// rows. The id of a computer seat is made from its type and number, so a stored "Bob 2" is
    /// ignored.
    /// </summary>
    [Fact]
    public void A_continued_save_restores_hidden_home_pieces_and_computer_ids()
    {
        using var m = new MatchFixture();
        m.Save(1, new[] { "HUMAN 44 44 44 5 ", "AI -1 -1 -1 -1 ", "", "" }, new[] { "Player 1", "Bob 2", null, null });
        m.Game.LoadLocalGame();
        Assert.Equal(new[] { false, false, false, true }, m.Seat(1)._Pieces.Select(p => p.SceneObject.ActiveSelf));
        Assert.Equal(m.Seat(1)._Fields[5].Position, m.Piece(1, 4).Transform.Position);
        Assert.Equal("AI 2", m.Seat(2).NameText.Value); // whatever "P2Name" holds
        Assert.Equal(new[] { "Player 1", "AI 2" }, m.Game._MatchRecord.participants.Select(p => p.playerId));
        // The record's current participant has no id here; the seat in turn comes from the stored
        // index 1.
        Assert.Null(m.Game._MatchRecord.currentParticipant.playerId);
        Assert.Same(m.Seat(2), m.Game._CurrentPlayer);
        Assert.Equal(new[] { PlayerPanelController.Human, PlayerPanelController.Computer, PlayerPanelController.Off, PlayerPanelController.Off },
            m.Refs.SeatRows.Select(r => r._Index));
    }
}
