using System.Diagnostics;
using System.Text.Json;
using Ludo.Online;
using Ludo.Server;
using Ludo.Tests.Server;
using Ludo.Tests.Shell;
using Ludo.Tests.Support;
using Xunit;

using static Ludo.Tests.Online.Client.RealServerSteps;

namespace Ludo.Tests.Online.Client;

/// <summary>REJOIN against the real server on this machine (loopback, ports of its own, the rooms' time ten times
/// faster, slow enough that the match does not run to its end while the game is away): a game dropped in the middle of
/// a match without leaving, the server's computer playing its seat meanwhile, and a new game on the same data folder
/// back in the match on exactly the server's board and playing it to its end. The network answers in real time, so
/// each wait steps the game until the answer has come, bounded in time.</summary>
public sealed class RejoinRealServerTests
{
    static ShellScene Game(TempDataDir dir, Uri server)
    {
        var s = new ShellScene(dir);
        s.Settle();
        if (s.DialogShown) s.AnswerConsent();
        Assert.True(s.Refs.Preferences.SetServerAddress(server.ToString()));
        // The board is shown in frames of a twentieth of a second, so that the hops keep up with the server's quick clock.
        s.Host.FrameTime = 1f / 20f;
        return s;
    }

    /// <summary>Plays this device's seat as a player would (the first piece that can go) until <paramref name="done"/>.</summary>
    static void PlayUntil(ShellScene s, Func<bool> done, string what)
    {
        var match = s.Refs.OnlineMatch;
        StepUntil(s, () =>
        {
            if (match.WaitsForRoll) match.RequestRoll();
            else if (match.WaitsForPiece)
                for (int k = 1; k <= 4 && !match.RequestPiece(k); k++) { }
            return done();
        }, what);
    }

    static T Await<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();

    static RoomEvent[] Log(IRoomGrain room) =>
        JsonSerializer.Deserialize(Await(room.Log), OnlineJsonContext.Default.RoomEventArray);

    /// <summary>Whether the server's computer has taken a turn of <paramref name="seat"/> because its device is away,
    /// and rolled for it.</summary>
    static bool PlayedWhileAway(RoomEvent[] log, int seat)
    {
        bool away = false, takenOver = false;
        foreach (var e in log)
        {
            if (e is SeatAway a && a.Seat == seat) away = true;
            if (away && e is ComputerPlayed { Reason: ComputerReason.Away } c && c.Seat == seat) takenOver = true;
            if (takenOver && e is Rolled r && r.Seat == seat) return true;
        }
        return false;
    }

    [Fact]
    public async Task Killed_mid_match_and_started_again_REJOIN_ends_on_the_servers_board_and_plays_on_to_the_end()
    {
        await using var server = await RunningServer.Start([.. RunningServer.NoLimits, "--Ludo:RoomTimeScale=10"]);
        using var dir = new TempDataDir();
        string code, device;
        int mine;
        using (var ann = Game(dir, server.Address))
        {
            var online = ann.Refs.Online;
            ann.Click(ann.Refs.OnlineButton);
            ann.Settle();
            ann.Click(ann.Refs.LoginView.DeviceButton);
            StepUntil(ann, () => online.SignedIn, "the sign-in");
            ann.Refs.LoginView._DisplayNameInputField.Text = "Ann";
            ann.Click(ann.Refs.LoginView.NextButton);
            ann.Settle();
            ann.Click(ann.Refs.MultiView.CreateButton);
            StepUntil(ann, () => online.View.Code != null, "the room");
            ann.Settle();
            ann.Click(ann.Refs.RoomView.KindRight[2]);
            StepUntil(ann, () => online.View.SeatStates[2].Kind == SeatKind.Computer, "the computer seat");
            ann.Click(ann.Refs.RoomView.StartButton);
            StepUntil(ann, () => ann.Refs.OnlineMatch.IsRunning, "the start");
            code = online.View.Code;
            mine = online.View.MySeat;
            device = online.Device.DeviceId;
            // A while into the match: a few rolls of Ann's own.
            PlayUntil(ann, () => ann.Refs.DiceRecord.Record.Rolls(mine) >= 4, "Ann's rolls");
            Assert.Equal(code, ann.Refs.Preferences.OnlineRoom);
            // Dropped here without leaving, as a kill drops it.
        }

        // The server plays on without her, long enough for a backlog of well over a hundred events.
        var room = server.Grains.GetGrain<IRoomGrain>(code);
        var clock = Stopwatch.StartNew();
        for (var log = Log(room); !PlayedWhileAway(log, mine) || log.Length < 150; log = Log(room))
        {
            Assert.True(clock.Elapsed < Limit, "the server's computer never played Ann's seat while she was away");
            Assert.False(log[^1] is MatchEnded, "the match ended while Ann was away");
            Thread.Sleep(10);
        }

        using var again = Game(dir, server.Address);
        var rejoin = again.Refs.Rejoin;
        Assert.True(rejoin.Button.SceneObject.ActiveSelf);
        Assert.Equal("ROOM  " + code, rejoin.Line.Value);
        again.Click(rejoin.Button);
        var match = again.Refs.OnlineMatch;
        StepUntil(again, () => match.IsRunning, "the match back on the board");
        Assert.Equal(mine, match.MySeat);

        // The server plays on meanwhile; at the first moment this game has shown everything the server has said, its
        // board is the server's, piece by piece.
        RoomSnapshot snapshot = null;
        StepUntil(again, () =>
        {
            if (match.Pending > 0 || again.Game.IsShowingOnlinePlay) return false;
            long shown = again.Refs.Online.View.LastSequence;
            var json = Await(() => room.Snapshot(device));
            snapshot = JsonSerializer.Deserialize(json, OnlineJsonContext.Default.RoomSnapshot);
            return snapshot.LastSequence == shown && match.Pending == 0;
        }, "a moment the board has caught up with the server");
        for (int seat = 0; seat < 4; seat++)
            for (int k = 0; k < 4; k++)
            {
                var piece = again.Refs.Seats[seat]._Pieces[k];
                int shownField = piece.SceneObject.ActiveSelf || piece._FieldIndex >= BoardLayout.GoalIndex ? piece._FieldIndex : -1;
                Assert.True(snapshot.Pieces[seat * 4 + k] == shownField,
                    $"seat {seat + 1} piece {k + 1}: the server has {snapshot.Pieces[seat * 4 + k]}, the board {shownField}");
            }
        Assert.Equal(snapshot.TurnSeat, Array.IndexOf(again.Refs.Seats, again.Game._CurrentPlayer));
        Assert.True(snapshot.Seats[mine].Connected);
        // The match so far went onto the board at once, not roll by roll.
        Assert.True(match.AppliedAtOnce > 100, $"{match.AppliedAtOnce} events put on the board at once");

        // And on to the end, from this game.
        PlayUntil(again, () => !match.IsRunning, "the end of the match");
        again.Settle();
        Assert.True(again.Game._CurrentPlayer.HasWon(), "the winner shown has every piece home");
        Assert.False(again.Refs.Preferences.HasOnlineRoom);
        Assert.False(rejoin.Button.SceneObject.ActiveSelf);
        var end = Log(room);
        Assert.IsType<MatchEnded>(end[^1]);
        Assert.Contains(end, e => e is SeatReconnected r && r.Seat == mine);
    }
}
