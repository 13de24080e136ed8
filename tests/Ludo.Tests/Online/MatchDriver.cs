using Ludo.Online;
using Ludo.Rules;

namespace Ludo.Tests.Online;

/// <summary>Plays a room's match as its players would: the player in turn rolls, then moves the first piece the room
/// takes; otherwise the clock moves on a second and the room ticks. Bounded in steps.</summary>
static class MatchDriver
{
    /// <summary>One step: an action of the player in turn, or else a second of time and a tick.</summary>
    public static void Step(OnlineFixture f)
    {
        var room = f.Room;
        var snap = room.Snapshot();
        if (snap.Phase == "playing" && snap.ComputerPlaying == null && snap.Seats[snap.TurnSeat].Kind == SeatKind.Human)
        {
            string device = DeviceOn(f, snap.TurnSeat);
            if (snap.PendingRoll == 0)
            {
                OnlineFixture.Accepted(room.Roll(device, f.Now));
                return;
            }
            for (int k = 0; k < Board.PiecesPerSeat; k++)
                if (room.Move(device, k, f.Now).Accepted) return;
            throw new InvalidOperationException("A move was due and no piece could go.");
        }
        f.Now += TimeSpan.FromSeconds(1);
        room.Tick(f.Now);
    }

    /// <summary>Steps until <paramref name="done"/> holds or the match is over, at most <paramref name="limit"/> steps.</summary>
    public static bool PlayUntil(OnlineFixture f, Func<RoomSnapshot, bool> done, int limit = 50_000)
    {
        for (int i = 0; i < limit; i++)
        {
            var snap = f.Room.Snapshot();
            if (done(snap)) return true;
            if (snap.Phase == "over") return false;
            Step(f);
        }
        return false;
    }

    public static string DeviceOn(OnlineFixture f, int seat)
    {
        for (int p = 0; p < 8; p++)
            if (f.Room.SeatOf(OnlineFixture.Device(p)) == seat) return OnlineFixture.Device(p);
        return null;
    }

    /// <summary>The board a client following only the events would show: the 16 field indexes, seat by seat.</summary>
    public static int[] Replay(IEnumerable<RoomEvent> events)
    {
        var pieces = Enumerable.Repeat(Board.YardIndex, Board.Seats * Board.PiecesPerSeat).ToArray();
        foreach (var e in events)
        {
            if (e is not Moved m) continue;
            pieces[m.Seat * Board.PiecesPerSeat + m.Piece] = m.To;
            foreach (var c in m.Captured) pieces[c.Seat * Board.PiecesPerSeat + c.Piece] = Board.YardIndex;
        }
        return pieces;
    }
}
