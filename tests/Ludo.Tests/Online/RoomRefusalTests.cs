/*
 * Checks refusals by table: each entry of Cases names a way to build a room, a request to make of
 * it, and the reason expected back. The theory runs the entries by name, takes the room's state
 * before and after the request, and compares the two. Lobby, Full, Playing and TimedOut build the
 * starting rooms, and InTurn, NotInTurn and Join shape the requests. Player names have two
 * theories of their own, one for names refused and one for names taken unchanged.
 */
using Ludo.Online;
using Ludo.Rules;
using Xunit;

namespace Ludo.Tests.Online;

/// <summary>Every kind of request the room must not carry out is refused with its reason, and leaves the room
/// exactly as it was: its snapshot and its whole log.</summary>
public class RoomRefusalTests
{
    /// <summary>
    /// The creator has seat 0 and a second player seat 1. Seats 2 and 3 are left over, so a join
    /// that is refused here is not refused for want of room.
    /// </summary>
    static OnlineFixture Lobby() => new OnlineFixture(21).Seats(SeatKind.Human);

    /// <summary>
    /// The creator and the three seats listed make four, which leaves nowhere for a newcomer.
    /// </summary>
    static OnlineFixture Full() => new OnlineFixture(22).Seats(SeatKind.Human, SeatKind.Human, SeatKind.Computer);

    /// <summary>
    /// Without a condition the room is returned just after the start. With one, play goes on until
    /// the snapshot meets it, and the assertion stops a case from running on a match that ended
    /// first.
    /// </summary>
    static OnlineFixture Playing(Func<RoomSnapshot, bool> until = null)
    {
        var f = new OnlineFixture(23).Seats(SeatKind.Human, SeatKind.Computer);
        OnlineFixture.Accepted(f.Room.Start(OnlineFixture.Device(0), f.Now));
        if (until != null) Assert.True(MatchDriver.PlayUntil(f, until));
        return f;
    }

    /// <summary>A player's turn that the computer took over when its time ran out, with the turn still under way: the
    /// computer's next roll is a pause away.</summary>
    static OnlineFixture TimedOut()
    {
        var f = Playing();
        // The computer's first roll may already end the turn, and then the snapshot no longer
        // shows a timeout. The loop therefore lets one player's turn after another run out until
        // one stays open, and gives up after 100.
        for (int turns = 0; turns < 100; turns++)
        {
            Assert.True(MatchDriver.PlayUntil(f, s => PlayerInTurn(s) && s.RollsMade == 0));
            // The clock is set to the turn's own deadline, the first moment at which a tick hands
            // the turn to the computer.
            f.Now = f.Room.Snapshot().Deadline!.Value;
            f.Room.Tick(f.Now);
            if (f.Room.Snapshot().ComputerPlaying == ComputerReason.Timeout) return f;
        }
        throw new InvalidOperationException("No timed-out turn lasted past its first roll.");
    }

    /// <summary>
    /// Both halves are needed: the kind rules out the computer's own seat, and the null rules out a
    /// player's seat whose turn the computer has taken over.
    /// </summary>
    static bool PlayerInTurn(RoomSnapshot s) => s.ComputerPlaying == null && s.Seats[s.TurnSeat].Kind == SeatKind.Human;

    static string InTurn(OnlineFixture f) => MatchDriver.DeviceOn(f, f.Room.Snapshot().TurnSeat);

    /// <summary>
    /// Seats 0 and 1 both belong to players in a Playing room, so the answer is always a seated
    /// device: seat 1's when seat 0 has the turn, otherwise seat 0's. The refusal is then about the
    /// turn and not about being a stranger.
    /// </summary>
    static string NotInTurn(OnlineFixture f) => MatchDriver.DeviceOn(f, f.Room.Snapshot().TurnSeat == 0 ? 1 : 0);

    /// <summary>
    /// Every default makes a valid request for that player, so a case spoils just the one field it
    /// names and no other check can be the one that refuses it.
    /// </summary>
    static JoinRoomRequest Join(OnlineFixture f, int player, string name = "Zed", string nonce = null, string code = null,
        string token = null, int hat = 0) =>
        new(code ?? f.Room.Code, name, OnlineFixture.Device(player), token ?? OnlineFixture.Token(player),
            nonce ?? OnlineFixture.Nonce(player), hat);

    // Each case: the room to start from, the request, and the reason it must be refused with.
    static readonly Dictionary<string, (Func<OnlineFixture> Room, Func<OnlineFixture, RoomResult> Ask, Func<OnlineFixture, string> Reason)>
        Cases = new()
        {
            ["a roll out of turn"] = (() => Playing(PlayerInTurn), f => f.Room.Roll(NotInTurn(f), f.Now), _ => Refusals.NotYourTurn),
            ["a move out of turn"] = (() => Playing(s => PlayerInTurn(s) && s.PendingRoll != 0),
                f => f.Room.Move(NotInTurn(f), 0, f.Now), _ => Refusals.NotYourTurn),
            ["a roll while a move is due"] = (() => Playing(s => PlayerInTurn(s) && s.PendingRoll != 0),
                f => f.Room.Roll(InTurn(f), f.Now), _ => Refusals.MoveDue),
            ["a move before the roll"] = (() => Playing(s => PlayerInTurn(s) && s.PendingRoll == 0),
                f => f.Room.Move(InTurn(f), 0, f.Now), _ => Refusals.RollDue),
            // With the start square free, so that only the missing six stops the piece.
            ["a piece out of the yard without a six"] = (() => Playing(s => PlayerInTurn(s) && s.PendingRoll is > 0 and < 6
                    && s.Pieces[s.TurnSeat * 4 + 3] == Board.YardIndex && !s.Pieces.Skip(s.TurnSeat * 4).Take(4).Contains(Board.StartIndex)),
                f => f.Room.Move(InTurn(f), 3, f.Now), f => Refusals.PieceCannotMove(f.Room.Snapshot().PendingRoll)),
            ["a piece that does not exist"] = (() => Playing(s => PlayerInTurn(s) && s.PendingRoll != 0),
                f => f.Room.Move(InTurn(f), 4, f.Now), _ => Refusals.NoSuchPiece),
            ["a roll while the computer plays the turn"] = (TimedOut, f => f.Room.Roll(InTurn(f), f.Now), _ => Refusals.ComputerPlaying),
            ["a roll by a device not in the room"] = (() => Playing(PlayerInTurn), f => f.Room.Roll("stranger", f.Now), _ => Refusals.NotInRoom),
            ["a roll before the start"] = (Lobby, f => f.Room.Roll(OnlineFixture.Device(0), f.Now), _ => Refusals.NotStarted),
            ["the start by another player"] = (Lobby, f => f.Room.Start(OnlineFixture.Device(1), f.Now), _ => Refusals.CreatorOnly),
            ["the start with one seat"] = (() =>
                {
                    // Only the creator's seat is filled here, since Seats is not called.
                    var f = new OnlineFixture(24);
                    OnlineFixture.Accepted(f.Create());
                    return f;
                }, f => f.Room.Start(OnlineFixture.Device(0), f.Now), _ => Refusals.TooFewSeats),
            ["the start before a player is ready"] = (() =>
                {
                    var f = Lobby();
                    // Seats leaves its players ready, as Playing can start straight after it, so
                    // readiness has to be taken back for this case.
                    OnlineFixture.Accepted(f.Room.Ready(OnlineFixture.Device(1), false, f.Now));
                    return f;
                }, f => f.Room.Start(OnlineFixture.Device(0), f.Now), _ => Refusals.NotReady),
            ["a second start"] = (() => Playing(), f => f.Room.Start(OnlineFixture.Device(0), f.Now), _ => Refusals.RoomStarted),
            ["a seat set by another player"] = (Lobby, f => f.Room.SetSeat(OnlineFixture.Device(1), 2, SeatKind.Computer, f.Now),
                _ => Refusals.CreatorOnly),
            ["a player's seat set to the computer"] = (Lobby, f => f.Room.SetSeat(OnlineFixture.Device(0), 1, SeatKind.Computer, f.Now),
                _ => Refusals.SeatTaken),
            ["seat 4 set"] = (Lobby, f => f.Room.SetSeat(OnlineFixture.Device(0), 4, SeatKind.Off, f.Now), _ => Refusals.NoSuchSeat),
            ["a seat set to a player"] = (Lobby, f => f.Room.SetSeat(OnlineFixture.Device(0), 2, SeatKind.Human, f.Now),
                _ => Refusals.SeatKindNotAllowed),
            ["a join of a full room"] = (Full, f => f.Room.Join(Join(f, 5), f.Now), _ => Refusals.RoomFull),
            ["a join after the start"] = (() => Playing(), f => f.Room.Join(Join(f, 5), f.Now), _ => Refusals.RoomStarted),
            ["a join with another code"] = (Lobby, f => f.Room.Join(Join(f, 5, code: "ACDEFG"), f.Now), _ => Refusals.NoSuchRoom),
            ["a join with a code that cannot be one"] = (Lobby, f => f.Room.Join(Join(f, 5, code: "ABC"), f.Now), _ => Refusals.NoSuchRoom),
            ["a seated device with another token"] = (Lobby, f => f.Room.Join(Join(f, 1, token: "someone-else's-token"), f.Now),
                _ => Refusals.WrongToken),
            ["a join with a short token"] = (Lobby, f => f.Room.Join(Join(f, 5, token: "short"), f.Now), _ => Refusals.TokenNotAllowed),
            ["a join with a 15-byte nonce"] = (Lobby, f => f.Room.Join(Join(f, 5, nonce: new string('a', 30)), f.Now),
                _ => Refusals.NonceNotAllowed),
            ["a join with a 65-byte nonce"] = (Lobby, f => f.Room.Join(Join(f, 5, nonce: new string('a', 130)), f.Now),
                _ => Refusals.NonceNotAllowed),
            ["a join with a nonce that is not hex"] = (Lobby, f => f.Room.Join(Join(f, 5, nonce: new string('g', 32)), f.Now),
                _ => Refusals.NonceNotAllowed),
            ["a join with hat 64"] = (Lobby, f => f.Room.Join(Join(f, 5, hat: 64), f.Now), _ => Refusals.NoSuchHat),
            ["a join naming another device"] = (Lobby, f => f.Room.Handle(OnlineFixture.Device(6), Join(f, 5), f.Now),
                _ => Refusals.DeviceNotAllowed),
            ["a second create"] = (Lobby, f => f.Room.Create(new CreateRoomRequest("Bo", OnlineFixture.Device(5),
                OnlineFixture.Token(5), OnlineFixture.Nonce(5)), f.Now), _ => Refusals.RoomExists),
            ["a leave by a device not in the room"] = (Lobby, f => f.Room.Leave("stranger", f.Now), _ => Refusals.NotInRoom),
        };

    /// <summary>
    /// The theory is given names only, because the delegates in the table could not be shown or
    /// told apart as test data. The name then leads back to the entry.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_refused_request_gives_its_reason_and_changes_nothing(string name)
    {
        var (room, ask, reason) = Cases[name];
        // Each case builds its own room, so none depends on what another did or on the order they
        // run in.
        var f = room();
        // The reason is worked out before the request, as it may read the room: PieceCannotMove
        // quotes the roll that is pending now.
        string expected = reason(f);
        string before = f.State();

        var result = ask(f);

        Assert.False(result.Accepted);
        Assert.Equal(expected, result.Refusal);
        // A refusal must hand no events to the caller, besides leaving none in the log.
        Assert.Empty(result.Events);
        Assert.Equal(before, f.State());
    }

    /// <summary>
    /// The cases cover empty, blank and null names, one of 17 characters, control characters, an
    /// invisible space, a line separator and an emoji stored as two UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Seventeen letters")]
    [InlineData("Bell\u0007")]
    [InlineData("Tab\there")]
    [InlineData("Zero\u200Bwidth")]
    [InlineData("Smile \uD83D\uDE00")]
    [InlineData("Line\u2028break")]
    [InlineData(null)]
    public void A_name_the_seat_field_could_not_hold_is_refused(string name)
    {
        var f = Lobby();
        string before = f.State();
        var result = f.Room.Join(Join(f, 5, name: name), f.Now);
        Assert.Equal(Refusals.NameNotAllowed, result.Refusal);
        Assert.Equal(before, f.State());
    }

    /// <summary>
    /// The first name is exactly 16 characters, the longest allowed, as 17 are refused above.
    /// Accents and punctuation pass, and outer spaces are kept, not trimmed, although a name of
    /// spaces alone is refused.
    /// </summary>
    [Theory]
    [InlineData("Sixteen letters!")]
    [InlineData("Zoë O'Brien-Ærø")]
    [InlineData(" spaced ")]
    public void A_name_the_seat_field_could_hold_is_taken_as_it_is(string name)
    {
        var f = Lobby();
        var joined = OnlineFixture.Accepted(f.Room.Join(Join(f, 5, name: name), f.Now)).Events;
        Assert.Equal(name, Assert.IsType<SeatJoined>(joined[0]).Name);
    }
}
