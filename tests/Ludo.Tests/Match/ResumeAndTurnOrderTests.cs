/*
 * Checks that a local match survives being quit, saved and continued, and that the turn reaches
 * the right seat. Each test builds its own MatchFixture, then either starts a match from seat rows
 * or writes a save and loads it. Dice are queued before the run that throws them, which fixes the
 * course of play. Quitting is acted out by stopping the turn routine or by StopTurn, continuing by
 * LoadLocalGame. The checks then compare the stored settings with the live seats and pieces, since
 * either can be wrong while the other looks right.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Match;

/// <summary>The saved game and the turn order hold up against typed names, a pending capture, unreadable saves
/// and a match abandoned mid-move.</summary>
public class ResumeAndTurnOrderTests
{
    /// <summary>Rolls the human in turn through three throws from a full yard with no six, by key.</summary>
    static void ThreeMisses(MatchFixture m)
    {
        // Three 1s cannot bring a piece out of the yard, so the seat uses up its three throws and
        // the turn passes. The zeros queued beside them keep the game from forcing a six.
        m.Dice(1, 1, 1);
        m.Uniform.EnqueueValue(0, 0, 0);
        for (int i = 0; i < 3; i++)
        {
            m.UntilRollInvited();
            Assert.True(m.Game.RequestRoll());
            // The request is only noted by RequestRoll; waiting for the invitation to go makes
            // sure it was taken before the result is awaited.
            m.RunUntil(() => !m.Game.IsRollInvited, 1, "the key to be taken");
            m.UntilRolled();
        }
    }

    [Fact]
    public void A_typed_name_with_spaces_keeps_its_seat_in_the_turn_order_and_after_continuing()
    {
        using var m = new MatchFixture();
        m.Rows(new[] { Human, Computer, Off, Off }, new[] { "Ann Lee", "", "", "" });
        m.Play(0);
        Assert.Equal("Ann Lee 1", m.Seat(1).NameText.Value);
        ThreeMisses(m);
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(2), 3, "seat 2's turn");
        // The stored turn is the seat number less one, so seat 2 is 1. The default of -1 makes a
        // missing key fail the check.
        Assert.Equal(1, m.Settings.GetInt("currentParticipant", -1));
        // The computer's yard is full too, so three 1s bring the turn back to seat 1.
        m.Dice(1, 1, 1);
        m.Uniform.EnqueueValue(0, 0, 0);
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(1), 10, "seat 1's turn again");
        Assert.Equal(0, m.Settings.GetInt("currentParticipant", -1));

        // Stopping the turn routine and loading again stands for quitting and choosing to
        // continue, using the save the match wrote itself.
        m.Game.StopRoutine(GameController.TurnRoutine);
        m.Game.LoadLocalGame();
        Assert.Equal("Ann Lee 1", m.Seat(1).NameText.Value);
        Assert.Same(m.Seat(1), m.Game._CurrentPlayer);
        // The second round of misses shows that the reloaded name, spaces included, still matches
        // a participant when the turn passes.
        ThreeMisses(m);
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(2), 3, "seat 2's turn after continuing");
    }

    [Fact]
    public void A_human_who_types_AI_stays_human_also_after_continuing()
    {
        using var m = new MatchFixture();
        m.Rows(new[] { Human, Computer, Off, Off }, new[] { "AI", "", "", "" });
        m.Play(0);
        Assert.Equal("AI 1", m.Seat(1).NameText.Value);
        Assert.False(m.Seat(1)._IsAI);
        Assert.True(m.Game.IsRollInvited);
        ThreeMisses(m);
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(2), 3, "seat 2's turn");
        // The seat type and the name are stored under separate keys, so a human called AI is saved
        // as HUMAN and the name cannot turn the seat into a computer on loading.
        Assert.Equal("HUMAN -1 -1 -1 -1 ", m.Settings.GetString("P1", ""));
        Assert.Equal("AI 1", m.Settings.GetString("P1Name", ""));

        m.Game.StopRoutine(GameController.TurnRoutine);
        m.Game.LoadLocalGame();
        Assert.False(m.Seat(1)._IsAI);
        Assert.True(m.Seat(2)._IsAI);
        m.Dice(2, 2, 2);
        m.Uniform.EnqueueValue(0, 0, 0);
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(1), 10, "seat 1's turn");
        m.UntilRollInvited(1); // the human is asked to roll, the computer does not roll for it
    }

    [Fact]
    public void The_save_written_while_a_capture_is_under_way_holds_the_captured_piece_in_its_yard()
    {
        using var m = new MatchFixture();
        // Seat 2's field 3 is seat 1's field 13.
        m.Save(0, new[] { "AI 10 -1 -1 -1 ", "AI 3 -1 -1 -1 ", "", "" });
        // The 3 takes seat 1 from 10 to 13, which is seat 2's 3 because its path starts 10 squares
        // later (13 - 10 = 3).
        m.Dice(3);
        m.Game.LoadLocalGame();
        m.RunUntil(() => m.Settings.GetInt("currentParticipant", 0) == 1, 10, "the change of turn");
        Assert.Equal(3, m.Piece(2, 1)._FieldIndex); // still being squashed
        // The save is ahead of the board here: it already has the capture's outcome, so quitting
        // before the squash ends cannot bring the captured piece back.
        Assert.Equal("AI 13 -1 -1 -1 ", m.Settings.GetString("P1", ""));
        Assert.Equal("AI -1 -1 -1 -1 ", m.Settings.GetString("P2", ""));

        m.Game.StopRoutine(GameController.TurnRoutine);
        m.Game.LoadLocalGame();
        // Time runs on after loading so that anything left of the interrupted capture would show
        // as a wrong field or position.
        m.Host.RunFor(1.5);
        Assert.Equal(-1, m.Piece(2, 1)._FieldIndex);
        Assert.Equal(m.Piece(2, 1)._Yard.Position, m.Piece(2, 1).Transform.Position);
    }

    [Theory]
    // seat lines 1–4, stored names 1–4 (null: none)
    [InlineData("HUMAN -1 -1 -1 ", "AI -1 -1 -1 -1 ", null)]          // a word missing
    [InlineData(" -1 -1 -1 -1 ", "AI -1 -1 -1 -1 ", null)]            // no seat type
    [InlineData("AI -1 x -1 -1 ", "AI -1 -1 -1 -1 ", null)]           // not a number
    [InlineData("AI -1 45 -1 -1 ", "AI -1 -1 -1 -1 ", null)]          // beyond the goal
    [InlineData("AI -2 -1 -1 -1 ", "AI -1 -1 -1 -1 ", null)]          // before the yard
    [InlineData("HUMAN -1 -1 -1 -1 ", "AI -1 -1 -1 -1 ", "")]         // a human without a stored name
    [InlineData("HUMAN -1 -1 -1 -1 ", "AI -1 -1 -1 -1 ", "Player 3")] // a stored name for another seat
    [InlineData("AI -1 -1 -1 -1 ", "", null)]                          // one seat
    [InlineData("", "", null)]                                         // no seat at all
    public void An_unreadable_save_is_dropped_before_the_board_is_touched(string line1, string line2, string name1)
    {
        using var m = new MatchFixture();
        // The board is given other seats and a piece out on field 7, so a load that reset or moved
        // pieces before rejecting the save would change the snapshot.
        m.Board.Playing(3, 4);
        m.Board.Place(3, 1, 7);
        // Tuples compare by value, so the two snapshots are equal only if every piece kept its
        // visibility, position and field.
        var before = m.Runtime.Objects.Where(o => o.GetComponent<PieceController>() != null)
            .Select(o => (o.ActiveSelf, o.Transform.Position, o.GetComponent<PieceController>()._FieldIndex)).ToArray();
        m.Save(0, new[] { line1, line2, "", "" }, new[] { name1, null, null, null });

        m.Game.LoadLocalGame();

        Assert.Contains("Saved game could not be read: ", m.LogText());
        Assert.Equal("SAVED GAME COULD NOT BE READ", m.Game.GameText.Value);
        Assert.True(m.Refs.LocalPanel.ActiveSelf);
        // The default is 1, so this passes only if the flag was really stored as 0 and the bad
        // save is no longer offered.
        Assert.Equal(0, m.Settings.GetInt("local", 1));
        Assert.False(m.TurnRunning);
        Assert.DoesNotContain("CONTINUING GAME", m.LogText());
        var after = m.Runtime.Objects.Where(o => o.GetComponent<PieceController>() != null)
            .Select(o => (o.ActiveSelf, o.Transform.Position, o.GetComponent<PieceController>()._FieldIndex)).ToArray();
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_save_with_one_seat_also_logs_not_enough_players()
    {
        using var m = new MatchFixture();
        m.Save(0, new[] { "AI -1 -1 -1 -1 ", "", "", "" });
        m.Game.LoadLocalGame();
        Assert.Equal(1, m.LogCount("Not enough players"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(2)]   // seat 3 does not play
    public void A_stored_seat_in_turn_that_does_not_play_gives_the_turn_to_the_first_participant(int stored)
    {
        using var m = new MatchFixture();
        // Only seats 2 and 4 play, so the first participant is seat 2. The stored values 7 and -1
        // are no seat at all, and 2 means seat 3, which is empty.
        m.Save(stored, new[] { "", "AI -1 -1 -1 -1 ", "", "HUMAN -1 -1 -1 -1 " }, new[] { null, null, null, "Player 4" });
        m.Game.LoadLocalGame();
        Assert.Same(m.Seat(2), m.Game._CurrentPlayer);
    }

    [Theory]
    // seat whose label names no participant, seat that gets the turn
    [InlineData(2, 4)]
    [InlineData(4, 1)]
    [InlineData(1, 2)]
    public void A_change_of_turn_with_no_matching_id_passes_by_seat_order(int current, int next)
    {
        using var m = new MatchFixture();
        m.Save(0, new[] { "AI -1 -1 -1 -1 ", "AI -1 -1 -1 -1 ", "", "AI -1 -1 -1 -1 " });
        m.Game.LoadLocalGame();
        // With the routine stopped, the turn changes only through the NextPlayer call below.
        m.Game.StopRoutine(GameController.TurnRoutine);
        m.Game.SetTurn(current - 1);
        // The label no longer matches a participant's id, so the next seat has to be found by
        // number: 2 goes to 4 past the empty seat 3, and 4 wraps round to 1.
        m.Seat(current).NameText.Value = "somebody else";
        m.Game.NextPlayer();
        Assert.Same(m.Seat(next), m.Game._CurrentPlayer);
        // The number stored is by seat, not by place among the players: seat 4 is the third player
        // here but is stored as 3, not 2.
        Assert.Equal(next - 1, m.Settings.GetInt("currentParticipant", -1));
    }

    /// <summary>
    /// Compares one seat's pieces with the saved fields, counted along that seat's own path, and
    /// checks that they also look at rest there.
    /// </summary>
    static void AssertBoardAsSaved(MatchFixture m, int seat, int[] fields)
    {
        Assert.Equal(fields, m.Fields(seat));
        foreach (var p in m.Seat(seat)._Pieces)
        {
            // A hop, squash or pulse that was cut short would leave a piece at some other size
            // than its resting 1.25.
            Assert.Equal(new Vector3(1.25f), p.Transform.LocalScale);
            // Pieces in the goal are checked for field and size but not for position.
            if (p.IsInGoal()) continue;
            Assert.Equal(p.IsInYard() ? p._Yard.Position : m.Seat(seat)._Fields[p._FieldIndex].Position, p.Transform.Position);
        }
    }

    [Theory]
    [InlineData(1.0)]   // between hops
    [InlineData(2.8)]   // the last hop is down and the rival is being squashed
    public void Quitting_during_a_computer_move_and_continuing_at_once_leaves_the_saved_board(double into)
    {
        using var m = new MatchFixture();
        // Seat 1 moves 10 -> 15 onto seat 2's piece (seat 2's field 5).
        m.Save(0, new[] { "AI 10 -1 -1 -1 ", "AI 5 -1 -1 -1 ", "", "" });
        m.Dice(5);
        m.Game.LoadLocalGame();
        // The delay below is counted from the start of the move, so the time spent thinking and
        // rolling does not shift the moment of quitting.
        m.RunUntil(() => m.Game._WaitingForPieceMove, 5, "the move to start");
        m.Host.RunFor(into);

        m.Game.StopRoutine(GameController.TurnRoutine); // the quit answer
        m.Game.LoadLocalGame();                         // and CONTINUE at once
        m.Host.RunFor(1.9);                             // the computer thinks, the die spins: nothing moves

        // The save still describes the board before the move, so both pieces go back to 10 and 5,
        // even when the last hop onto 15 was already down.
        AssertBoardAsSaved(m, 1, new[] { 10, -1, -1, -1 });
        AssertBoardAsSaved(m, 2, new[] { 5, -1, -1, -1 });
        // Any of these left running would finish the old move on the restored board, or keep the
        // new turn waiting for it.
        Assert.False(m.Game.IsRoutineRunning(GameController.MovePieceRoutine));
        Assert.False(m.Game.IsRoutineRunning(GameController.CaptureRoutine));
        Assert.False(m.Game.IsInvoking(nameof(GameController.CheckIfOccupied)));
        Assert.False(m.Game._WaitingForPieceMove);
    }

    [Fact]
    public void Leaving_the_match_stops_the_invitations_and_keeps_the_save()
    {
        using var m = new MatchFixture();
        m.Save(0, new[] { "HUMAN 10 -1 -1 -1 ", "AI -1 -1 -1 -1 ", "", "" }, new[] { "Player 1", null, null, null });
        m.Game.LoadLocalGame();
        m.UntilRollInvited();
        m.Host.RunFor(0.3); // mid-shake
        m.Game.StopTurn();
        m.Host.RunFor(1);
        Assert.False(m.TurnRunning);
        Assert.False(m.Game.IsRollInvited);
        Assert.False(m.Game.RequestRoll());
        Assert.Null(m.Game.DiceTweener);
        Assert.Equal(new Vector3(1.25f), m.Refs.Dice.Transform.LocalScale);
        // Unlike a rejected save, a match that is left keeps its flag at 1 and can be continued.
        Assert.Equal(1, m.Settings.GetInt("local", 0));
        Assert.Equal("HUMAN 10 -1 -1 -1 ", m.Settings.GetString("P1", ""));
    }

    [Fact]
    public void Quitting_while_a_human_chooses_and_continuing_leaves_no_pulse_or_shake_behind()
    {
        using var m = new MatchFixture();
        m.Save(0, new[] { "HUMAN 10 -1 -1 -1 ", "AI -1 -1 -1 -1 ", "", "" }, new[] { "Player 1", null, null, null });
        m.Game.LoadLocalGame();
        m.UntilRollInvited();
        // A 6 gives the human a real choice: the piece on 10 can go to 16, or another can leave
        // the yard.
        m.Dice(6);
        m.TapDie();
        m.UntilChoosing();
        m.Host.RunFor(0.3); // mid-pulse

        m.Game.StopRoutine(GameController.TurnRoutine);
        m.Game.LoadLocalGame();
        m.Host.RunFor(1.5);
        AssertBoardAsSaved(m, 1, new[] { 10, -1, -1, -1 });
        Assert.All(m.Seat(1)._Pieces, p => Assert.False(p._Tweener != null && p._Tweener.IsActive));
        // The 6 thrown before quitting is gone: no number is held and the human is asked to roll
        // afresh, with no key hints left from the choice.
        Assert.Equal(-1, m.Game._DiceNumber);
        Assert.True(m.Game.IsRollInvited);
        Assert.Equal(0, m.Refs.KeyHints.Mask);
    }
}
