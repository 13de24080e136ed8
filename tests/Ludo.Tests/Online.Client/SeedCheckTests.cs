using Ludo.Online;
using Ludo.Platform;
using Ludo.Tests.Shell;
using Xunit;

namespace Ludo.Tests.Online.Client;

/// <summary>The check of an online match's rolls against the server's seed, on the real scene fed by a real room: the
/// DICE panel says during the match that the rolls will be checked, and after the end that they were (or which roll,
/// or the seed, does not match), and still says it once the room is gone; a local match's panel has no such line.</summary>
public sealed class SeedCheckTests
{
    const string Bob = "device-bob-0123456789";

    /// <summary>Ann's room with Bob on seat 2 and the computer on seat 3, started (after <paramref name="first"/> has
    /// played on the fresh game). From here on the room's events reach Ann's game only as <see cref="PlayToEnd"/> hands
    /// them over.</summary>
    static OnlineScene Started(Action<OnlineScene> first = null)
    {
        var s = new OnlineScene();
        first?.Invoke(s);
        s.CreateRoom();
        s.Session.Other(Bob, new JoinRoomRequest("QWERTY", "Bob", Bob, "token-of-bob-0123456789", "00112233445566778899aabbccddeeff"));
        s.Session.Other(Bob, new ReadyRequest());
        s.Click(s.Refs.RoomView.KindRight[2]);
        s.Host.Step(2);
        s.Click(s.Refs.RoomView.StartButton);
        s.Host.Step(2);
        Assert.True(s.Refs.OnlineMatch.IsRunning);
        s.Session.Broadcast = false;
        return s;
    }

    /// <summary>Plays the room to its end as its players would (the player in turn rolls, then moves the first piece the
    /// room takes; otherwise a second passes and the room ticks) and hands each event to Ann's game as
    /// <paramref name="tamper"/> changes it. Bob leaves once <paramref name="bobLeavesAfter"/> rolls are made.
    /// <paramref name="midway"/> is called once, when 12 rolls have reached the game. Returns the events as the room made them.</summary>
    static List<RoomEvent> PlayToEnd(OnlineScene s, Func<RoomEvent, RoomEvent> tamper = null, int bobLeavesAfter = -1,
        Action midway = null)
    {
        var session = s.Session;
        var room = session.Room;
        string ann = s.Client.Device.DeviceId;
        int told = 0;
        for (int step = 0; step < 20_000 && !room.IsOver; step++)
        {
            var snap = room.Snapshot();
            int turn = snap.TurnSeat;
            string device = turn == 0 ? ann : turn == 1 ? Bob : null;
            RoomResult result;
            if (bobLeavesAfter >= 0 && snap.RollsSoFar >= bobLeavesAfter && !snap.Seats[1].Left)
                result = room.Handle(Bob, new LeaveRequest(), session.Now);
            else if (device != null && snap.ComputerPlaying == null && !snap.Seats[turn].Left)
            {
                result = room.Handle(device, new RollRequest(), session.Now);
                for (int k = 0; k < 4 && !result.Accepted; k++) result = room.Handle(device, new MoveRequest(k), session.Now);
                Assert.True(result.Accepted, result.Refusal);
            }
            else
            {
                session.Now += TimeSpan.FromSeconds(1);
                result = room.Tick(session.Now);
            }
            foreach (var e in result.Events)
            {
                session.Note(new SessionNote(SessionNoteKind.Event, Event: tamper?.Invoke(e) ?? e));
                if (e is Rolled && ++told == 12 && midway != null)
                {
                    s.Host.Step(1);
                    midway();
                }
            }
        }
        Assert.True(room.IsOver);
        s.Host.Step(1);
        return room.EventsSince(0).ToList();
    }

    static int Rolls(List<RoomEvent> events) => events.Count(e => e is Rolled);

    /// <summary>The DICE panel as the pause question opens it.</summary>
    static DicePanel OpenFromPause(OnlineScene s)
    {
        s.Shell.Key(Key.Escape);
        s.Settle();
        s.Click(s.Refs.QuestionDiceButton);
        s.Settle();
        var panel = s.Refs.DicePanel;
        Assert.True(ShellScene.Shown(panel.SceneObject));
        return panel;
    }

    static void Close(OnlineScene s, DicePanel panel)
    {
        panel.Close();
        s.Refs.Question.Close();
        s.Settle();
    }

    /// <summary>Four computers play a local match for a while and it is left, saved, through the quit question.</summary>
    static void LocalMatchLeftSaved(OnlineScene s)
    {
        s.Game.LocalButton();
        s.Settle();
        foreach (var row in s.Refs.SeatRows) row.SetIndex(PlayerPanelController.Computer);
        s.Game.PlayButton();
        s.Host.RunFor(20);
        s.Shell.Key(Key.Escape);
        s.Settle();
        s.Click(s.Refs.DialogLeftButton);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
    }

    [Fact]
    public void A_whole_match_shows_every_roll_checked_on_the_end_panels_DICE_and_the_local_saved_match_keeps_its_own_dice()
    {
        string saved = null;
        using var s = Started(first: s =>
        {
            LocalMatchLeftSaved(s);
            saved = s.Shell.Settings.GetString(DiceRecord.Key, null);
            Assert.NotEqual("1;;;;", saved);
        });
        var panel = s.Refs.DicePanel;
        var record = s.Refs.DiceRecord.Record;
        var events = PlayToEnd(s, midway: () =>
        {
            var open = OpenFromPause(s);
            Assert.True(open.SeedLine.SceneObject.ActiveSelf);
            Assert.Equal("12 rolls so far: each is checked against the server's seed when the match ends", open.SeedLine.Value);
            Assert.Equal(DicePanel.QuietColor, open.SeedLine.Color);
            Assert.Equal(open.TotalBeside, DicePanel.Place.Of(open.Total.RectTransform));
            // The online match's seats, and its rolls alone: none of the local match left on this device.
            Assert.Equal([true, true, true, false], open.Columns.Select(c => c.Root.SceneObject.ActiveSelf));
            Assert.Equal(12, record.Rolls(0) + record.Rolls(1) + record.Rolls(2) + record.Rolls(3));
            Close(s, open);
        });
        Assert.True(s.Host.RunUntil(() => s.Refs.GameOverPanel.SceneObject.ActiveSelf, 3600));
        // The room is gone from the client (the end clears it); the check's verdict is not.
        Assert.Null(s.Client.View.Code);

        s.Settle();
        s.Click(s.Refs.GameOverDiceButton);
        s.Settle();
        Assert.True(ShellScene.Shown(panel.SceneObject));
        int rolls = Rolls(events);
        Assert.Equal($"All {rolls:N0} rolls checked against the seed the server committed to before the first roll", panel.SeedLine.Value);
        Assert.Equal(DicePanel.FineColor, panel.SeedLine.Color);
        // The record is every roll told, seat by seat, its forced sixes apart.
        for (int seat = 0; seat < 4; seat++)
        {
            var told = events.OfType<Rolled>().Where(r => r.Seat == seat).ToList();
            Assert.Equal(told.Count, record.Rolls(seat));
            Assert.Equal(told.Count(r => r.Forced), record.Forced(seat));
        }
        panel.Close();
        s.Settle();

        // The local match continued: its own record from the save, its four seats, no seed line, the Total line where
        // it always stands.
        Assert.Equal(saved, s.Shell.Settings.GetString(DiceRecord.Key, null));
        s.Click(s.Refs.GameOverPanel.ButtonHome);
        s.Settle();
        s.Game.LocalButton();
        s.Settle();
        s.Click(s.Refs.DialogLeftButton);
        s.Settle();
        Assert.True(s.Game._IsLocal);
        var local = OpenFromPause(s);
        Assert.False(local.SeedLine.SceneObject.ActiveSelf);
        Assert.Equal(local.TotalAlone, DicePanel.Place.Of(local.Total.RectTransform));
        Assert.Equal([true, true, true, true], local.Columns.Select(c => c.Root.SceneObject.ActiveSelf));
        // The computers play on behind the question: the saved rolls, and perhaps more.
        Assert.True(RollRecord.TryParse(saved, out var kept, out _));
        for (int seat = 0; seat < 4; seat++) Assert.StartsWith(kept.Sequence(seat), record.Sequence(seat));
    }

    public static TheoryData<string, int> Tampered => new()
    {
        { "roll", -1 },
        { "seed", -1 },
        { "roll", 40 },
        { "seed", 40 },
    };

    /// <summary>One roll shown other than the seed gives it, or a revealed seed that is not the committed one, with or
    /// without a player leaving (and a seed revealed) on the way.</summary>
    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_roll_or_a_seed_changed_on_the_way_is_named_on_the_DICE_panel(string changed, int bobLeavesAfter)
    {
        using var s = Started();
        Rolled altered = null;
        var events = PlayToEnd(s, bobLeavesAfter: bobLeavesAfter, tamper: e => e switch
        {
            Rolled { RollIndex: >= 17, Forced: false } r when changed == "roll" && altered == null => altered = r with { Value = r.Value % 6 + 1 },
            SeedRevealed v when changed == "seed" => v with { Seed = Flip(v.Seed) },
            MatchEnded end when changed == "seed" && bobLeavesAfter < 0 => end with { Seed = Flip(end.Seed) },
            _ => e,
        });
        Assert.Equal(bobLeavesAfter >= 0, events.Any(e => e is SeedRevealed));

        var panel = OpenFromPause(s);
        if (changed == "roll")
        {
            Assert.NotNull(altered);
            var original = events.OfType<Rolled>().Single(r => r.RollIndex == altered.RollIndex);
            Assert.Equal($"Roll {altered.RollIndex} (seat {altered.Seat + 1}) does not match the seed: it shows {altered.Value}, the seed gives {original.Value}",
                panel.SeedLine.Value);
        }
        else Assert.Equal(DiceVerifier.SeedMismatch, panel.SeedLine.Value);
        Assert.Equal(DicePanel.UnusualColor, panel.SeedLine.Color);
    }

    /// <summary>Bob leaves before the first roll or well into the match: the seed in use is made public and the rolls
    /// go on from the next, and every roll still checks.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void A_player_leaving_midway_reveals_a_seed_and_every_roll_still_checks(int bobLeavesAfter)
    {
        using var s = Started();
        var events = PlayToEnd(s, bobLeavesAfter: bobLeavesAfter);
        var revealed = events.OfType<SeedRevealed>().Single();
        Assert.Equal(bobLeavesAfter + 1, revealed.NextRoll);

        var panel = OpenFromPause(s);
        Assert.Equal($"All {Rolls(events):N0} rolls checked against the seed the server committed to before the first roll", panel.SeedLine.Value);
        Assert.Equal(DicePanel.FineColor, panel.SeedLine.Color);
    }

    /// <summary>A room of fixed nonces, so that its dice are known: forced sixes are on the record apart from the die's
    /// sixes, seat by seat, as the room told them, and on the DICE panel's columns.</summary>
    [Fact]
    public void An_online_matchs_forced_sixes_are_counted_apart()
    {
        var room = new Ludo.Tests.Online.OnlineFixture(41).Seats(SeatKind.Human, SeatKind.Computer);
        Ludo.Tests.Online.OnlineFixture.Accepted(room.Room.Start(Ludo.Tests.Online.OnlineFixture.Device(0), room.Now));
        Assert.False(Ludo.Tests.Online.MatchDriver.PlayUntil(room, _ => false));
        var events = room.Room.EventsSince(0);
        var forced = events.OfType<Rolled>().Where(r => r.Forced).ToList();
        Assert.NotEmpty(forced);

        // The room's whole log reaches the game of the player on seat 1.
        using var s = new OnlineScene();
        s.ToRooms();
        s.Client.View.MySeat = 0;
        foreach (var e in events) s.Session.Note(new SessionNote(SessionNoteKind.Event, Event: e));
        s.Host.Step(1);
        var panel = OpenFromPause(s);
        var record = s.Refs.DiceRecord.Record;
        for (int seat = 0; seat < 3; seat++)
        {
            var told = events.OfType<Rolled>().Where(r => r.Seat == seat).ToList();
            Assert.Equal(told.Count(r => r.Forced), record.Forced(seat));
            Assert.Equal(told.Count(r => r.Value == 6 && !r.Forced), record.Count(seat, 6));
        }
        int shown = forced[0].Seat;
        int n = forced.Count(r => r.Seat == shown);
        Assert.Equal(n == 1 ? "+ 1 forced six, not counted" : $"+ {n} forced sixes, not counted", panel.Columns[shown].Forced.Value);
        Assert.Equal($"All {events.Count(e => e is Rolled):N0} rolls checked against the seed the server committed to before the first roll",
            panel.SeedLine.Value);
    }

    /// <summary>The seed with its first hex digit changed.</summary>
    static string Flip(string seed) => (seed[0] == '0' ? "1" : "0") + seed[1..];
}
