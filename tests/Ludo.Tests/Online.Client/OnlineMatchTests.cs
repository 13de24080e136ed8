using Ludo.Online;
using Ludo.Platform;
using Ludo.Tests.Shell;
using Xunit;

namespace Ludo.Tests.Online.Client;

/// <summary>The online match on the board, with a real room behind the scripted session: what the room decides is
/// what the board shows, the local player acts only for its own seat, the last seconds of a turn count down, LEAVE
/// hands the seat over, and the local saved game outlives the online match.</summary>
public sealed class OnlineMatchTests
{
    /// <summary>The session's clock, for the server's deadlines.</summary>
    sealed class SessionTime(ScriptedSession session) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => session.Now;
    }

    /// <summary>Ann's room with the computer on seat 3, started.</summary>
    static OnlineScene Started()
    {
        var s = new OnlineScene();
        s.Client.Time = new SessionTime(s.Session);
        s.CreateRoom();
        s.Click(s.Refs.RoomView.KindRight[2]);
        s.Host.Step(2);
        s.Click(s.Refs.RoomView.StartButton);
        s.Host.Step(2);
        Assert.True(s.Refs.OnlineMatch.IsRunning);
        return s;
    }

    /// <summary>Shows every event received, to the end of its hops and captures.</summary>
    static void ShowAll(OnlineScene s)
    {
        s.Host.Step(1); // the session's news is taken in a frame
        Assert.True(s.Host.RunUntil(() => s.Refs.OnlineMatch.Pending == 0 && !s.Game.IsShowingOnlinePlay, 30));
    }

    static void AssertBoardIsTheRooms(OnlineScene s)
    {
        var pieces = s.Session.Room.Snapshot().Pieces;
        foreach (int seat in new[] { 0, 2 })
            for (int k = 0; k < 4; k++)
            {
                var piece = s.Refs.Seats[seat]._Pieces[k];
                int shown = piece.SceneObject.ActiveSelf || piece._FieldIndex >= BoardLayout.GoalIndex ? piece._FieldIndex : -1;
                Assert.True(pieces[seat * 4 + k] == shown, $"seat {seat + 1} piece {k + 1}: the room has {pieces[seat * 4 + k]}, the board {shown}; "
                    + string.Join(", ", s.Session.Room.EventsSince(0).Select(e => e switch
                    {
                        Rolled r => $"R{r.Seat}:{r.Value}",
                        Moved m => $"M{m.Seat}.{m.Piece}:{m.From}>{m.To}",
                        TurnPassed t => $"T{t.Seat}",
                        _ => e.GetType().Name,
                    })));
            }
    }

    [Fact]
    public void The_rooms_rolls_moves_and_captures_play_on_the_board_and_keys_ask_only_for_the_players_own_seat()
    {
        using var s = Started();
        var match = s.Refs.OnlineMatch;
        int mine = 0, computer = 0;
        for (int step = 0; step < 400 && match.IsRunning; step++)
        {
            ShowAll(s);
            AssertBoardIsTheRooms(s);
            int turn = s.Session.Room.Snapshot().TurnSeat;
            Assert.True(turn == Array.IndexOf(s.Refs.Seats, s.Game._CurrentPlayer), string.Join(", ", s.Session.Room.EventsSince(0).Select(e => e.GetType().Name + (e is TurnPassed t ? t.Seat : e is MatchStarted m ? m.FirstSeat : -9))));
            if (turn == 0 && match.WaitsForRoll)
            {
                int sent = s.Session.Sent.Count;
                s.Shell.Key(Key.Space);
                Assert.IsType<RollRequest>(s.Session.Sent[sent]);
                Assert.False(match.WaitsForRoll);
                mine++;
            }
            else if (turn == 0 && match.WaitsForPiece)
            {
                int movable = s.Game.MovablePieces();
                Assert.NotEqual(0, movable);
                int k = System.Numerics.BitOperations.TrailingZeroCount(movable);
                s.Shell.Key(Key.D1 + k);
                Assert.Equal(new MoveRequest(k), s.Session.Sent[^1]);
            }
            else
            {
                // The computer's seat (or Ann's with nothing to do): Space asks nothing of the server.
                int sent = s.Session.Sent.Count;
                s.Shell.Key(Key.Space);
                Assert.Equal(sent, s.Session.Sent.Count);
                s.Session.Tick(TimeSpan.FromSeconds(1.1));
                computer++;
            }
        }
        Assert.True(mine > 5 && computer > 5, $"{mine} rolls of Ann's, {computer} turns of the computer");
        // Every roll the room made is on the dice record, seat by seat, as the local match records its own.
        ShowAll(s);
        foreach (int seat in new[] { 0, 2 })
        {
            int rolled = 0;
            foreach (var e in s.Session.Room.EventsSince(0))
                if (e is Rolled r && r.Seat == seat) rolled++;
            Assert.Equal(rolled, s.Refs.DiceRecord.Record.Rolls(seat));
        }
    }

    [Fact]
    public void The_last_ten_seconds_of_the_players_turn_count_down()
    {
        using var s = Started();
        // Let the computer play until it is Ann's turn.
        for (int i = 0; i < 40 && s.Session.Room.Snapshot().TurnSeat != 0; i++)
        {
            s.Session.Tick(TimeSpan.FromSeconds(1.1));
            ShowAll(s);
        }
        ShowAll(s);
        Assert.True(s.Refs.OnlineMatch.WaitsForRoll);
        var countdown = s.Refs.OnlineMatch.Countdown;
        s.Host.RunFor(19.5);
        Assert.False(countdown.SceneObject.ActiveSelf);
        s.Host.RunFor(1);
        Assert.True(countdown.SceneObject.ActiveSelf);
        Assert.Equal("10", countdown.Value);
        s.Host.RunFor(5);
        Assert.Equal("5", countdown.Value);
        // Ann rolls: the turn goes on or passes, and the count is over once the computer's turn begins.
        s.Shell.Key(Key.Space);
        ShowAll(s);
        for (int i = 0; i < 10 && s.Session.Room.Snapshot().TurnSeat == 0; i++)
        {
            if (s.Refs.OnlineMatch.WaitsForPiece) s.Shell.Key(Key.D1 + System.Numerics.BitOperations.TrailingZeroCount(s.Game.MovablePieces()));
            else if (s.Refs.OnlineMatch.WaitsForRoll) s.Shell.Key(Key.Space);
            ShowAll(s);
        }
        Assert.Equal(2, s.Session.Room.Snapshot().TurnSeat);
        s.Host.Step(2);
        Assert.False(countdown.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LEAVE_in_the_pause_question_hands_the_seat_to_the_computer_and_the_local_saved_game_stays()
    {
        using var s = Started();
        var settings = s.Shell.Settings;
        settings.SetInt("local", 1);
        settings.SetString("P1", "HUMAN 5 -1 -1 -1 ");
        settings.Save();

        s.Shell.Key(Key.Escape);
        s.Settle();
        s.Shell.AssertQuestion(GameController.LeaveTitle, GameController.LeaveBody, "LEAVE", "NO");
        s.Click(s.Refs.DialogLeftButton);
        s.Settle();
        Assert.IsType<LeaveRequest>(s.Session.Sent[^1]);
        Assert.Equal("QWERTY", s.Session.Rooms[^1]);
        Assert.True(s.Session.Room.Snapshot().Seats[0].Left);
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.False(s.Refs.GamePanel.ActiveSelf);
        Assert.False(s.Refs.OnlineMatch.IsRunning);
        Assert.Equal(1, settings.GetInt("local"));
        Assert.Equal("HUMAN 5 -1 -1 -1 ", settings.GetString("P1"));
    }

    [Fact]
    public void The_rooms_end_shows_the_winner_without_clearing_the_local_saved_game()
    {
        using var s = Started();
        var settings = s.Shell.Settings;
        settings.SetInt("local", 1);
        settings.SetString("P1", "HUMAN 5 -1 -1 -1 ");
        long next = s.Client.View.LastSequence + 1;
        s.Session.Note(new SessionNote(SessionNoteKind.Event, Event: new MatchEnded(next, 2, Room.EndedWon, 1, "00")));
        s.Host.RunFor(1);
        Assert.False(s.Refs.OnlineMatch.IsRunning);
        Assert.Same(s.Refs.Seats[2], s.Game._CurrentPlayer);
        Assert.True(s.Refs.GameOverPanel.SceneObject.ActiveSelf);
        Assert.Equal(1, settings.GetInt("local"));
        Assert.Equal("HUMAN 5 -1 -1 -1 ", settings.GetString("P1"));
    }

    [Theory]
    [InlineData(0, "Ann")]
    [InlineData(2, "")]
    public void After_the_rooms_end_the_winner_is_named_as_the_room_knows_them_and_PLAY_AGAIN_goes_back_to_the_rooms(int winner, string name)
    {
        using var s = Started();
        var settings = s.Shell.Settings;
        settings.SetInt("local", 1);
        settings.SetString("P1", "HUMAN 5 -1 -1 -1 ");
        settings.Save();
        long next = s.Client.View.LastSequence + 1;
        s.Session.Note(new SessionNote(SessionNoteKind.Event, Event: new MatchEnded(next, winner, Room.EndedWon, 1, "00")));
        // The panel's buttons grow in after the fanfare.
        s.Host.RunFor(GameOverPanel.ButtonDelay + GameOverPanel.ButtonGrowTime + 0.5f);
        Assert.Equal(name, s.Refs.GameOverPanel.WinnerNameText.Value);

        s.Click(s.Refs.GameOverPanel.ButtonPlay);
        s.Settle();
        // The rooms screen, signed in still: no local match began in place of the saved one.
        Assert.True(ShellScene.Shown(s.Refs.MultiPanel), s.Shell.Dir.LogText);
        Assert.False(s.Refs.GameOverPanel.SceneObject.ActiveSelf);
        Assert.False(s.Refs.GamePanel.ActiveSelf);
        Assert.True(s.Client.SignedIn);
        Assert.Equal(1, settings.GetInt("local"));
        Assert.Equal("HUMAN 5 -1 -1 -1 ", settings.GetString("P1"));
        // A new room is asked for from there, on the same connection.
        s.Click(s.Refs.MultiView.CreateButton);
        s.Host.Step(2);
        Assert.IsType<CreateRoomRequest>(s.Session.Sent[^1]);
    }

    [Fact]
    public void Live_news_that_piles_up_is_caught_up_with_so_the_board_stays_near_the_room()
    {
        using var s = Started();
        var match = s.Refs.OnlineMatch;
        long before = s.Client.View.LastSequence;
        // Ann is idle and the frames stall while the room plays on: her turns run out and the computer plays both
        // seats, many turns' worth of news arriving one event at a time.
        for (int i = 0; i < 3000 && s.Session.Room.LastSequence < 150; i++) s.Session.Tick(TimeSpan.FromSeconds(1.1));
        s.Host.Step(1);
        long came = s.Client.View.LastSequence - before;
        Assert.True(came > 2 * OnlineMatch.MostShownBehind, $"only {came} events came");
        Assert.True(match.AppliedAtOnce > 0);
        Assert.True(match.Pending <= OnlineMatch.MostShownBehind, $"{match.Pending} of {came} still waiting");
        ShowAll(s);
        AssertBoardIsTheRooms(s);
    }
}
