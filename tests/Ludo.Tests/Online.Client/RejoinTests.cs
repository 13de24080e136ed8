using System.Numerics;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Tests.Shell;
using Ludo.Tests.Support;
using Xunit;

namespace Ludo.Tests.Online.Client;

/// <summary>Back into an online match: the room remembered in the preferences from the start of the match to its end,
/// REJOIN on the main menu of a game started again on the same data folder, the whole log put on the board at once up
/// to its newest roll, and the same catch-up after a connection that comes back within a run. The server is one real
/// room behind scripted sessions; each game is a real main scene.</summary>
public sealed class RejoinTests
{
    const int Mine = 0, Computer = 2;

    /// <summary>The session's clock, for the server's deadlines.</summary>
    sealed class SessionTime(ScriptedSession session) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => session.Now;
    }

    /// <summary>A game on <paramref name="dir"/> whose sign-ins reach <paramref name="session"/>.</summary>
    static OnlineScene Game(TempDataDir dir, ScriptedSession session = null)
    {
        var s = new OnlineScene(dir, session);
        s.Client.Time = new SessionTime(s.Session);
        return s;
    }

    /// <summary>Ann's room with the computer on seat 3, started, and played for a while from Ann's game.</summary>
    static OnlineScene Playing(TempDataDir dir, int steps = 40)
    {
        var s = Game(dir);
        s.CreateRoom();
        s.Click(s.Refs.RoomView.KindRight[Computer]);
        s.Host.Step(2);
        s.Click(s.Refs.RoomView.StartButton);
        s.Host.Step(2);
        Assert.True(s.Refs.OnlineMatch.IsRunning);
        Play(s, steps);
        return s;
    }

    /// <summary>Plays on as a player would for up to <paramref name="steps"/> turns' worth: Ann's roll or move when the
    /// match waits for it, otherwise the room's clock runs on.</summary>
    static void Play(OnlineScene s, int steps)
    {
        var match = s.Refs.OnlineMatch;
        for (int step = 0; step < steps && match.IsRunning; step++)
        {
            ShowAll(s);
            if (match.WaitsForRoll) s.Shell.Key(Key.Space);
            else if (match.WaitsForPiece) s.Shell.Key(Key.D1 + BitOperations.TrailingZeroCount(s.Game.MovablePieces()));
            else s.Session.Tick(TimeSpan.FromSeconds(1.1));
        }
    }

    static void ShowAll(OnlineScene s)
    {
        s.Host.Step(1);
        Assert.True(s.Host.RunUntil(() => s.Refs.OnlineMatch.Pending == 0 && !s.Game.IsShowingOnlinePlay, 30));
    }

    /// <summary>Ann's game dropped mid-match without leaving, as a kill drops it; the room notices the device is gone
    /// and its clock runs on until the computer has played Ann's seat. Returns the room and its session's clock.</summary>
    static (Room Room, DateTimeOffset Now, string Device) KilledMidMatch(TempDataDir dir, int steps = 40)
    {
        Room room;
        DateTimeOffset now;
        string device;
        using (var ann = Playing(dir, steps))
        {
            Assert.True(ann.Refs.OnlineMatch.IsRunning);
            room = ann.Session.Room;
            now = ann.Session.Now;
            device = ann.Client.Device.DeviceId;
            // The room is on the disk from the start of the match, not only when the game quits.
            ann.Shell.Runtime.Services.Preferences.Flush();
            using var file = new SettingsStore(dir.File(Services.PreferencesFileName));
            Assert.Equal(("QWERTY", Mine), (file.GetString(Preferences.KeyOnlineRoom, null), file.GetInt(Preferences.KeyOnlineRoomSeat, -1)));
        }
        Assert.True(room.Disconnected(device, now).Accepted);
        int away = room.EventsSince(0).Count;
        for (int i = 0; i < 400 && !PlayedWhileAway(room, away); i++)
        {
            now += TimeSpan.FromSeconds(1.1);
            room.Tick(now);
        }
        Assert.True(PlayedWhileAway(room, away), "the computer played Ann's seat while she was away");
        return (room, now, device);
    }

    /// <summary>Whether the log, from event <paramref name="from"/> on, has the computer take Ann's turn because she is
    /// away and roll for her.</summary>
    static bool PlayedWhileAway(Room room, int from)
    {
        bool takenOver = false;
        var log = room.EventsSince(from);
        foreach (var e in log)
        {
            if (e is ComputerPlayed { Seat: Mine, Reason: ComputerReason.Away }) takenOver = true;
            if (takenOver && e is Rolled { Seat: Mine }) return true;
        }
        return false;
    }

    /// <summary>Every piece of every seat where the room has it (a piece home is hidden, and counts as at the goal).</summary>
    static void AssertBoardIs(OnlineScene s, RoomSnapshot snapshot, HashSet<(int, int)> still = null)
    {
        for (int seat = 0; seat < 4; seat++)
            for (int k = 0; k < 4; k++)
            {
                if (still != null && still.Contains((seat, k))) continue;
                var piece = s.Refs.Seats[seat]._Pieces[k];
                int shown = piece.SceneObject.ActiveSelf || piece._FieldIndex >= BoardLayout.GoalIndex ? piece._FieldIndex : -1;
                Assert.True(snapshot.Pieces[seat * 4 + k] == shown,
                    $"seat {seat + 1} piece {k + 1}: the room has {snapshot.Pieces[seat * 4 + k]}, the board {shown}");
            }
    }

    /// <summary>The events from the newest roll of the log on, which are shown as they happen, and the pieces they move.</summary>
    static (int Count, HashSet<(int, int)> Pieces) FromNewestRoll(IReadOnlyList<RoomEvent> log)
    {
        int last = log.Count - 1;
        while (last >= 0 && log[last] is not Rolled) last--;
        var pieces = new HashSet<(int, int)>();
        for (int i = Math.Max(last, 0); i < log.Count; i++)
            if (log[i] is Moved m)
            {
                pieces.Add((m.Seat, m.Piece));
                foreach (var c in m.Captured) pieces.Add((c.Seat, c.Piece));
            }
        return (last < 0 ? log.Count : log.Count - last, pieces);
    }

    static int RollsOf(Room room, int seat)
    {
        int n = 0;
        foreach (var e in room.EventsSince(0))
            if (e is Rolled r && r.Seat == seat) n++;
        return n;
    }

    [Fact]
    public void Killed_mid_match_and_started_again_REJOIN_puts_the_rooms_board_up_at_once_and_plays_on_to_the_end()
    {
        using var dir = new TempDataDir();
        var (room, now, device) = KilledMidMatch(dir);
        using var again = Game(dir, new ScriptedSession { Room = room, Now = now });
        var settings = again.Shell.Settings;
        settings.SetInt("local", 1);
        settings.SetString("P1", "HUMAN 5 -1 -1 -1 ");
        settings.Save();

        var rejoin = again.Refs.Rejoin;
        Assert.True(rejoin.Button.SceneObject.ActiveSelf);
        Assert.Equal("ROOM  QWERTY", rejoin.Line.Value);
        again.Click(rejoin.Button);
        var join = Assert.IsType<JoinRoomRequest>(again.Session.Sent[0]);
        Assert.Equal(("QWERTY", device), (join.Code, again.Session.Device.DeviceId));
        Assert.Equal(new CatchUpRequest(0), again.Session.Sent[1]);

        // Two frames later everything up to the log's newest roll is on the board; that roll and what follows it
        // are being shown.
        again.Host.Step(2);
        var log = room.EventsSince(0);
        var (live, moving) = FromNewestRoll(log);
        var match = again.Refs.OnlineMatch;
        Assert.True(match.IsRunning);
        Assert.True(log.Count > 100, $"a backlog of {log.Count} events");
        Assert.True(match.Pending < live, $"{match.Pending} events still to show of the {live} from the newest roll on");
        // Every event of the match before its newest roll, and none after it.
        int started = 0;
        while (log[started] is not MatchStarted) started++;
        Assert.Equal(log.Count - live - (started + 1), match.AppliedAtOnce);
        var snapshot = room.Snapshot();
        AssertBoardIs(again, snapshot, moving);
        ShowAll(again);
        AssertBoardIs(again, snapshot);
        Assert.Equal(snapshot.TurnSeat, Array.IndexOf(again.Refs.Seats, again.Game._CurrentPlayer));
        Assert.True(again.Refs.Seats[Computer]._IsAI);
        Assert.False(again.Refs.Seats[Mine]._IsAI);
        Assert.True(snapshot.Seats[Mine].Connected);
        foreach (int seat in new[] { Mine, Computer }) Assert.Equal(RollsOf(room, seat), again.Refs.DiceRecord.Record.Rolls(seat));
        Assert.False(ShellScene.Shown(again.Refs.MainPanel));
        Assert.True(again.Refs.GamePanel.ActiveSelf);

        // And on to the end, from this game.
        int rollsBefore = RollsOf(room, Mine);
        again.Host.FrameTime = 1f / 20f;
        Play(again, 5000);
        Assert.False(match.IsRunning);
        Assert.True(room.IsOver);
        Assert.True(RollsOf(room, Mine) > rollsBefore);
        Assert.False(again.Refs.Preferences.HasOnlineRoom);
        Assert.False(rejoin.Button.SceneObject.ActiveSelf);
        Assert.Equal(1, settings.GetInt("local"));
        Assert.Equal("HUMAN 5 -1 -1 -1 ", settings.GetString("P1"));
    }

    /// <summary>The connection drops in the match and comes back after the room has played on without this device:
    /// the room is joined again (the seat comes back) and what was missed goes on the board at once up to its
    /// newest roll, few events or many.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    public void A_connection_back_within_the_run_joins_again_and_puts_what_was_missed_on_the_board_at_once(int ticks)
    {
        using var dir = new TempDataDir();
        using var s = Playing(dir, 10);
        ShowAll(s);
        long seen = s.Client.View.LastSequence;
        s.Session.Note(new SessionNote(SessionNoteKind.Reconnecting));
        s.Host.Step(1);
        // The server marks the device away, and its computer plays on without this device hearing of it.
        s.Session.Broadcast = false;
        var room = s.Session.Room;
        room.Disconnected(s.Client.Device.DeviceId, s.Session.Now);
        for (int i = 0; i < ticks; i++) s.Session.Tick(TimeSpan.FromSeconds(1.1));
        s.Session.Broadcast = true;
        int sent = s.Session.Sent.Count;
        s.Session.Note(new SessionNote(SessionNoteKind.Reconnected));
        s.Host.Step(2);

        Assert.IsType<JoinRoomRequest>(s.Session.Sent[sent]);
        Assert.Equal(new CatchUpRequest(seen), s.Session.Sent[sent + 1]);
        var missed = room.EventsSince(seen);
        var (live, moving) = FromNewestRoll(missed);
        Assert.True(s.Refs.OnlineMatch.Pending < Math.Max(live, 1), $"{s.Refs.OnlineMatch.Pending} events still to show of {missed.Count} missed");
        Assert.Equal(missed.Count - live, s.Refs.OnlineMatch.AppliedAtOnce);
        var snapshot = room.Snapshot();
        AssertBoardIs(s, snapshot, moving);
        ShowAll(s);
        AssertBoardIs(s, snapshot);
        Assert.Equal("playing", snapshot.Phase);
        Assert.True(snapshot.Seats[Mine].Connected);
        Assert.Equal(room.LastSequence, s.Client.View.LastSequence);
        // The seat is played from here again: the match waits for this player when the room does.
        bool roomWaitsForAnn = snapshot.TurnSeat == Mine && snapshot.ComputerPlaying == null;
        Assert.Equal(roomWaitsForAnn, s.Refs.OnlineMatch.WaitsForRoll || s.Refs.OnlineMatch.WaitsForPiece);
    }

    [Theory]
    [InlineData("leave", false)]
    [InlineData("end", false)]
    [InlineData("lost", true)]
    public void The_room_is_remembered_from_the_start_until_the_match_ends_or_is_left_but_not_past_a_lost_connection(string how,
        bool kept)
    {
        using var dir = new TempDataDir();
        using var s = Playing(dir, 2);
        ShowAll(s);
        var prefs = s.Refs.Preferences;
        Assert.Equal(("QWERTY", Mine, Preferences.DefaultServerAddress), (prefs.OnlineRoom, prefs.OnlineRoomSeat, prefs.OnlineRoomServer));
        Assert.True(s.Refs.Rejoin.Button.SceneObject.ActiveSelf);
        switch (how)
        {
            case "leave":
                s.Shell.Key(Key.Escape);
                s.Settle();
                s.Click(s.Refs.DialogLeftButton);
                break;
            case "end":
                s.Session.Note(new SessionNote(SessionNoteKind.Event,
                    Event: new MatchEnded(s.Client.View.LastSequence + 1, Computer, Room.EndedWon, 1, "00")));
                s.Host.RunFor(1);
                s.Game.HomeButton();
                break;
            case "lost":
                s.Session.Note(new SessionNote(SessionNoteKind.Lost, Text: "gone"));
                s.Host.Step(2);
                break;
        }
        s.Settle();
        Assert.False(s.Refs.OnlineMatch.IsRunning);
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.Equal(kept, prefs.HasOnlineRoom);
        Assert.Equal(kept, s.Refs.Rejoin.Button.SceneObject.ActiveSelf);
        s.Shell.Runtime.Services.Preferences.Flush();
        Assert.Equal(kept, dir.ReadText(Services.PreferencesFileName).Contains(Preferences.KeyOnlineRoom));
    }

    [Theory]
    [InlineData(null, null, null, false)]                                // nothing remembered: the menu as it always was
    [InlineData("QWERTY", 2, "http://127.0.0.1:5000", true)]             // whole
    [InlineData("QWERTZ", 2, "http://127.0.0.1:5000", false)]            // a letter no code has
    [InlineData("qwerty", 2, "http://127.0.0.1:5000", false)]            // not as the server writes it
    [InlineData(7, 2, "http://127.0.0.1:5000", false)]                   // a number for the code
    [InlineData("QWERTY", 4, "http://127.0.0.1:5000", false)]            // no such seat
    [InlineData("QWERTY", "2", "http://127.0.0.1:5000", false)]          // the seat as text
    [InlineData("QWERTY", 2, "file:///etc/passwd", false)]               // not an http or https address
    [InlineData("QWERTY", null, null, false)]                            // only part of it
    public void REJOIN_shows_only_for_a_whole_remembered_room_and_a_damaged_one_is_removed(object code, object seat, object server,
        bool whole)
    {
        using var dir = new TempDataDir();
        using (var store = new SettingsStore(dir.File(Services.PreferencesFileName)))
        {
            Put(store, Preferences.KeyOnlineRoom, code);
            Put(store, Preferences.KeyOnlineRoomSeat, seat);
            Put(store, Preferences.KeyOnlineRoomServer, server);
            store.Save();
        }
        using var s = new ShellScene(dir);
        s.AnswerConsent();
        Assert.Equal(whole, s.Refs.Preferences.HasOnlineRoom);
        Assert.Equal(whole, s.Refs.Rejoin.Button.SceneObject.ActiveSelf);
        Assert.Equal(whole, s.Refs.Rejoin.Line.SceneObject.ActiveSelf);
        bool damaged = !whole && code != null;
        Assert.Equal(damaged, dir.LogText.Contains("the remembered online room is not whole"));
        var prefs = s.Runtime.Services.Preferences;
        foreach (var key in new[] { Preferences.KeyOnlineRoom, Preferences.KeyOnlineRoomSeat, Preferences.KeyOnlineRoomServer })
            Assert.Equal(whole, prefs.HasKey(key));
        if (!whole) return;
        Assert.Equal(("QWERTY", 2, "http://127.0.0.1:5000"), (s.Refs.Preferences.OnlineRoom, s.Refs.Preferences.OnlineRoomSeat,
            s.Refs.Preferences.OnlineRoomServer));
    }

    static void Put(SettingsStore store, string key, object value)
    {
        if (value is string text) store.SetString(key, text);
        else if (value is int number) store.SetInt(key, number);
    }

    /// <summary>A rejoin that cannot be made says why in one sentence under REJOIN and leaves the player on the menu;
    /// the room is forgotten only when the server said it is gone.</summary>
    [Theory]
    [InlineData("unreachable", "The server at http://localhost:5000 cannot be reached.", true)]
    [InlineData("refused", "That device signs in with another token.", true)]
    [InlineData("gone", "Room QWERTY is gone.", false)]
    [InlineData("left", "You have left this match.", false)]
    [InlineData("over", "The match in room QWERTY is over.", false)]
    public void A_rejoin_that_fails_says_so_and_the_player_stays_on_the_menu(string why, string sentence, bool kept)
    {
        using var dir = new TempDataDir();
        var (room, now, device) = KilledMidMatch(dir, 4);
        var session = new ScriptedSession { Room = room, Now = now };
        switch (why)
        {
            case "unreachable": session.Reachable = false; break;
            case "refused": session.SignInRefusal = "that device signs in with another token"; break;
            case "gone": session.Room = null; break;
            case "left": Assert.True(room.Leave(device, now).Accepted); break;
            case "over":
                for (int i = 0; i < 100_000 && !room.IsOver; i++) room.Tick(now += TimeSpan.FromSeconds(1.1));
                Assert.True(room.IsOver);
                break;
        }
        using var again = Game(dir, session);
        var settings = again.Shell.Settings;
        settings.SetInt("local", 1);
        settings.Save();
        again.Click(again.Refs.Rejoin.Button);
        again.Host.Step(2);
        again.Settle();

        Assert.Equal(sentence, again.Refs.Rejoin.Line.Value);
        Assert.True(again.Refs.Rejoin.Line.SceneObject.ActiveSelf);
        Assert.True(ShellScene.Shown(again.Refs.MainPanel));
        Assert.False(again.Refs.OnlineMatch.IsRunning);
        Assert.False(again.Refs.GamePanel.ActiveSelf);
        Assert.Null(again.Client.Session);
        Assert.True(session.Disposed);
        Assert.Equal(kept, again.Refs.Preferences.HasOnlineRoom);
        Assert.Equal(kept, again.Refs.Rejoin.Button.SceneObject.ActiveSelf);
        Assert.Equal(1, settings.GetInt("local"));
        // The sentence goes with the menu: back from SETTINGS only the room, if any, is named.
        again.Click(again.Refs.SettingsButton);
        again.Settle();
        again.Click(again.Refs.SettingsBackButton);
        again.Settle();
        Assert.Equal("", again.Client.RejoinLine);
        Assert.Equal(kept, again.Refs.Rejoin.Line.SceneObject.ActiveSelf);
        if (!kept) return;
        // Pressed again once the server is back, the same room is rejoined.
        session.Reachable = true;
        session.SignInRefusal = null;
        again.Click(again.Refs.Rejoin.Button);
        again.Host.Step(2);
        Assert.True(again.Refs.OnlineMatch.IsRunning);
        Assert.Equal("", again.Client.RejoinLine);
    }
}
