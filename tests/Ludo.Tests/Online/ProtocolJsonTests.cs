/*
 * Round-trips sample messages through the source-generated JSON context and compares what comes
 * back. Two static arrays hold the samples, and the theories walk them by index. A reflection test
 * ties the arrays to the assembly: a concrete request or event type without a sample fails there,
 * and once sampled it is covered by the round trips. Snapshots come from a match that is really
 * played, through OnlineFixture and MatchDriver.
 */
using System.Text.Json;
using Ludo.Online;
using Xunit;

namespace Ludo.Tests.Online;

/// <summary>Every request, event and snapshot goes through the generated JSON context and comes back the same, with
/// its kind in "type"; and no kind of request or event exists that the context does not know.</summary>
public class ProtocolJsonTests
{
    /// <summary>
    /// Static fields are initialised in textual order, so this and Seat must stay above Events,
    /// which reads both; moved below it, they would still hold their default values when the
    /// samples are built.
    /// </summary>
    static readonly DateTimeOffset When = new(2027, 1, 4, 12, 0, 30, TimeSpan.Zero);
    static readonly SeatView Seat = new(2, SeatKind.Human, "Zoë", 3, true, false, true);

    static readonly RoomRequest[] Requests =
    [
        new CreateRoomRequest("Ann", "device-0", "token-0123456789abcdef", "00ff", 2),
        new JoinRoomRequest("acdefg", "Bo", "device-1", "token-0123456789abcdef", "0a0b"),
        new SetSeatRequest(3, SeatKind.Off),
        new ReadyRequest(false),
        new StartRequest(),
        new RollRequest(),
        new MoveRequest(2),
        new LeaveRequest(),
        new CatchUpRequest(41),
    ];

    /// <summary>
    /// The samples include edge values on purpose to the round trip: a null name and a null nonce,
    /// a creator seat of -1, and nested lists of seats and captured pieces. Sequence numbers run
    /// from 1 to 16.
    /// </summary>
    static readonly RoomEvent[] Events =
    [
        new RoomCreated(1, "ACDEFG", "ab12"),
        new SeatJoined(2, 0, "Ann", 1),
        new SeatSet(3, 1, SeatKind.Computer),
        new SeatReady(4, 1, true),
        new SeatLeft(5, 2, true),
        new SeatAway(6, 1),
        new SeatReconnected(7, 1),
        new CreatorChanged(8, -1),
        new MatchStarted(9, [Seat, new SeatView(0, SeatKind.Computer, null, 0, false, false, false)], 2, "ab12", ["00ff", null]),
        new Rolled(10, 2, 6, true, true, 17),
        new Moved(11, 2, 1, 3, 9, [new CapturedPiece(0, 3, 19)]),
        new TurnPassed(12, 3),
        new TurnTimer(13, 3, When),
        new ComputerPlayed(14, 3, ComputerReason.Timeout),
        new SeedRevealed(15, 1, 18, "cd34"),
        new MatchEnded(16, 2, Room.EndedWon, 18, "ef56"),
    ];

    /// <summary>
    /// Counted from the array, so a sample added there is tested without a change here. The
    /// theories receive an index and look the object up themselves.
    /// </summary>
    public static TheoryData<int> RequestIndexes => new(Enumerable.Range(0, Requests.Length));
    public static TheoryData<int> EventIndexes => new(Enumerable.Range(0, Events.Length));

    /// <summary>
    /// GetProperty throws when "type" is missing, so a message written without its kind fails here.
    /// </summary>
    static string Kind(string json) => JsonDocument.Parse(json).RootElement.GetProperty("type").GetString();

    [Theory]
    [MemberData(nameof(RequestIndexes))]
    public void A_request_comes_back_the_same(int index)
    {
        var request = Requests[index];
        // Serialised with the metadata of the base type RoomRequest, which is what writes the kind
        // and lets the reader choose the concrete type again.
        string json = JsonSerializer.Serialize(request, OnlineJsonContext.Default.RoomRequest);
        var back = JsonSerializer.Deserialize(json, OnlineJsonContext.Default.RoomRequest);
        Assert.Equal(request, back);
        Assert.False(string.IsNullOrEmpty(Kind(json)));
    }

    [Theory]
    [MemberData(nameof(EventIndexes))]
    public void An_event_comes_back_the_same(int index)
    {
        var e = Events[index];
        string json = JsonSerializer.Serialize(e, OnlineJsonContext.Default.RoomEvent);
        var back = JsonSerializer.Deserialize(json, OnlineJsonContext.Default.RoomEvent);
        Assert.Equal(e.GetType(), back.GetType());
        // Some events carry collections, which Equals does not compare by content, so the event is
        // written a second time and the two texts are compared. The type check above keeps the
        // kind from changing.
        Assert.Equal(json, JsonSerializer.Serialize(back, OnlineJsonContext.Default.RoomEvent));
        Assert.Equal(e.Sequence, JsonDocument.Parse(json).RootElement.GetProperty("sequence").GetInt64());
    }

    [Fact]
    public void The_kinds_are_named_in_camel_case_and_enums_as_words()
    {
        string json = JsonSerializer.Serialize<RoomEvent>(new ComputerPlayed(14, 3, ComputerReason.ComputerSeat),
            OnlineJsonContext.Default.RoomEvent);
        // The exact text also fixes the order: the kind first, then the event's own values, with
        // the sequence last.
        Assert.Equal("""{"type":"computerPlayed","seat":3,"reason":"ComputerSeat","sequence":14}""", json);
        Assert.IsType<MoveRequest>(JsonSerializer.Deserialize("""{"type":"move","piece":3}""", OnlineJsonContext.Default.RoomRequest));
    }

    [Fact]
    public void Every_kind_of_request_and_event_is_known_to_the_context()
    {
        // IsSubclassOf leaves out the two base types themselves, and abstract types are skipped
        // because no message can be an instance of one.
        var kinds = typeof(Room).Assembly.GetTypes().Where(t => !t.IsAbstract
            && (t.IsSubclassOf(typeof(RoomEvent)) || t.IsSubclassOf(typeof(RoomRequest))));
        var sampled = Requests.Select(r => r.GetType()).Concat(Events.Select(e => e.GetType())).ToHashSet();
        Assert.All(kinds, k => Assert.Contains(k, sampled));
    }

    [Fact]
    public void A_snapshot_of_a_room_in_play_and_a_result_come_back_the_same()
    {
        var f = new OnlineFixture(51).Seats(SeatKind.Human, SeatKind.Computer);
        OnlineFixture.Accepted(f.Room.Start(OnlineFixture.Device(0), f.Now));
        // Waits for a moment when the optional parts are filled: over 20 rolls made, a roll
        // waiting for its move and a deadline set. PlayUntil returns false if the match ends or
        // the steps run out first, so the assertion guards the snapshot below.
        Assert.True(MatchDriver.PlayUntil(f, s => s.RollsSoFar > 20 && s.PendingRoll != 0 && s.Deadline != null));
        var snapshot = f.Room.Snapshot();
        string json = JsonSerializer.Serialize(snapshot, OnlineJsonContext.Default.RoomSnapshot);
        var back = JsonSerializer.Deserialize(json, OnlineJsonContext.Default.RoomSnapshot);
        Assert.Equal(json, JsonSerializer.Serialize(back, OnlineJsonContext.Default.RoomSnapshot));
        Assert.Equal(snapshot.Pieces, back.Pieces);
        Assert.Equal(snapshot.Deadline, back.Deadline);

        var refused = RoomResult.Refused(Refusals.NotYourTurn);
        var result = JsonSerializer.Deserialize(JsonSerializer.Serialize(refused, OnlineJsonContext.Default.RoomResult),
            OnlineJsonContext.Default.RoomResult);
        // A refusal must come back with an empty event list, not null, since Count is read from
        // it.
        Assert.Equal((false, Refusals.NotYourTurn, 0), (result.Accepted, result.Refusal, result.Events.Count));
        var verdict = new DiceVerdict(false, DiceVerifier.SeedMismatch);
        Assert.Equal(verdict, JsonSerializer.Deserialize(JsonSerializer.Serialize(verdict, OnlineJsonContext.Default.DiceVerdict),
            OnlineJsonContext.Default.DiceVerdict));
        var no = new RequestRefused(Refusals.RoomFull);
        Assert.Equal(no, JsonSerializer.Deserialize(JsonSerializer.Serialize(no, OnlineJsonContext.Default.RequestRefused),
            OnlineJsonContext.Default.RequestRefused));
    }
}
