using System.Text.Json;
using Ludo.Online;
using Xunit;

namespace Ludo.Tests.Online;

/// <summary>Repeatable randomness for a room: the same seed gives the same seeds, codes and so the same dice.</summary>
sealed class SeededEntropy : IEntropy
{
    readonly Random _random;

    public SeededEntropy(int seed) => _random = new Random(seed);

    public void Fill(Span<byte> buffer) => _random.NextBytes(buffer);
}

/// <summary>
/// A room with its players on a hand-driven clock. Player p sits on device "device-p" with its own token and a nonce
/// of its own; <see cref="Now"/> moves only when a test moves it.
/// </summary>
sealed class OnlineFixture
{
    public static readonly DateTimeOffset Start = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    public readonly Room Room;
    public DateTimeOffset Now = Start;

    public OnlineFixture(int seed = 1)
    {
        var entropy = new SeededEntropy(seed);
        Room = new Room(RoomCodes.Draw(entropy), entropy);
    }

    public static string Device(int player) => "device-" + player;
    public static string Token(int player) => "token-of-player-" + player + "-0123456789";
    public static string Nonce(int player) => Convert.ToHexString(Enumerable.Repeat((byte)(0x10 + player), 16 + player).ToArray());

    public RoomResult Create(int player = 0, string name = "Ann") =>
        Room.Create(new CreateRoomRequest(name, Device(player), Token(player), Nonce(player), 1), Now);

    public RoomResult Join(int player, string name = null) =>
        Room.Join(new JoinRoomRequest(Room.Code.ToLowerInvariant(), name ?? "Player " + player, Device(player), Token(player),
            Nonce(player)), Now);

    /// <summary>Opens the room with the creator (player 0) and these seat kinds for seats 1–3, joining a player for each
    /// human seat; every player is ready.</summary>
    public OnlineFixture Seats(params SeatKind[] others)
    {
        Accepted(Create());
        for (int s = 1; s <= others.Length; s++)
        {
            if (others[s - 1] == SeatKind.Human) Accepted(Join(s));
            else Accepted(Room.SetSeat(Device(0), s, others[s - 1], Now));
        }
        for (int s = 1; s <= others.Length; s++)
            if (others[s - 1] == SeatKind.Human) Accepted(Room.Ready(Device(s), true, Now));
        return this;
    }

    public static RoomResult Accepted(RoomResult result)
    {
        Assert.True(result.Accepted, result.Refusal);
        return result;
    }

    /// <summary>Ticks in steps of <paramref name="step"/> until the match is over or <paramref name="limit"/> has passed.</summary>
    public void TickUntilOver(TimeSpan step, TimeSpan limit)
    {
        var end = Now + limit;
        while (!Room.IsOver && Now < end)
        {
            Now += step;
            Room.Tick(Now);
        }
    }

    /// <summary>The whole room as JSON: the snapshot and every event, for comparing before and after.</summary>
    public string State() =>
        JsonSerializer.Serialize(Room.Snapshot(), OnlineJsonContext.Default.RoomSnapshot) + "\n"
        + JsonSerializer.Serialize(Room.EventsSince(0).ToArray(), OnlineJsonContext.Default.RoomEventArray);

    public List<T> Events<T>() where T : RoomEvent => Room.EventsSince(0).OfType<T>().ToList();

    public static List<SeenRoll> Seen(IEnumerable<RoomEvent> events) =>
        events.OfType<Rolled>().Select(r => new SeenRoll(r.RollIndex, r.Seat, r.Value, r.Forced, r.AllInYard)).ToList();
}
