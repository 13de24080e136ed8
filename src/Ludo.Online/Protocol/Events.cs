using System.Text.Json.Serialization;

namespace Ludo.Online;

/// <summary>
/// What a room tells every client. Each event has the room's next sequence number: 1, 2, 3 … with no gaps, so a client
/// that has seen up to n asks for the events after n and misses nothing. Seats are 0–3. Sent as JSON with a "type"
/// member naming the kind; a sender serialises each one as <see cref="RoomEvent"/> so that the kind goes with it.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(RoomCreated), "roomCreated")]
[JsonDerivedType(typeof(SeatJoined), "seatJoined")]
[JsonDerivedType(typeof(SeatSet), "seatSet")]
[JsonDerivedType(typeof(SeatReady), "seatReady")]
[JsonDerivedType(typeof(SeatLeft), "seatLeft")]
[JsonDerivedType(typeof(SeatAway), "seatAway")]
[JsonDerivedType(typeof(SeatReconnected), "seatReconnected")]
[JsonDerivedType(typeof(CreatorChanged), "creatorChanged")]
[JsonDerivedType(typeof(MatchStarted), "matchStarted")]
[JsonDerivedType(typeof(Rolled), "rolled")]
[JsonDerivedType(typeof(Moved), "moved")]
[JsonDerivedType(typeof(TurnPassed), "turnPassed")]
[JsonDerivedType(typeof(TurnTimer), "turnTimer")]
[JsonDerivedType(typeof(ComputerPlayed), "computerPlayed")]
[JsonDerivedType(typeof(SeedRevealed), "seedRevealed")]
[JsonDerivedType(typeof(MatchEnded), "matchEnded")]
public abstract record RoomEvent(long Sequence);

/// <summary>The room exists, and the SHA-256 of its dice's secret seed (hex) is public before anyone has joined.</summary>
public sealed record RoomCreated(long Sequence, string Code, string Commitment) : RoomEvent(Sequence);

/// <summary>A player took the seat.</summary>
public sealed record SeatJoined(long Sequence, int Seat, string Name, int Hat) : RoomEvent(Sequence);

/// <summary>The creator made the seat the computer's, left it out, or opened it again.</summary>
public sealed record SeatSet(long Sequence, int Seat, SeatKind Kind) : RoomEvent(Sequence);

/// <summary>The seat's player is ready for the start, or no longer.</summary>
public sealed record SeatReady(long Sequence, int Seat, bool Ready) : RoomEvent(Sequence);

/// <summary>The seat's player left: before the start the seat is open again; during the match
/// <paramref name="ToComputer"/> is true and the computer plays it from now on.</summary>
public sealed record SeatLeft(long Sequence, int Seat, bool ToComputer) : RoomEvent(Sequence);

/// <summary>The seat's device is away: during the match the computer plays its turns until it is back.</summary>
public sealed record SeatAway(long Sequence, int Seat) : RoomEvent(Sequence);

/// <summary>The seat's device is back.</summary>
public sealed record SeatReconnected(long Sequence, int Seat) : RoomEvent(Sequence);

/// <summary>The creator left before the start; the player on this seat is the room's creator now (−1: nobody is).</summary>
public sealed record CreatorChanged(long Sequence, int Seat) : RoomEvent(Sequence);

/// <summary>The match began: the seats as they play it (empty seats sit out), the seat that moves first, the dice's
/// commitment, and each seat's nonce as hex (null for a seat without a player) in seat order.</summary>
public sealed record MatchStarted(long Sequence, IReadOnlyList<SeatView> Seats, int FirstSeat, string Commitment,
    IReadOnlyList<string?> Nonces) : RoomEvent(Sequence);

/// <summary>Roll number <paramref name="RollIndex"/> of the match (1, 2, 3 …). <paramref name="AllInYard"/>: the
/// seat's turn began with every piece in the yard, so the roll first drew for a forced six;
/// <paramref name="Forced"/>: that draw gave the six.</summary>
public sealed record Rolled(long Sequence, int Seat, int Value, bool Forced, bool AllInYard, long RollIndex)
    : RoomEvent(Sequence);

/// <summary>The seat's piece went from one field index of its path to another, capturing the pieces listed.</summary>
public sealed record Moved(long Sequence, int Seat, int Piece, int From, int To, IReadOnlyList<CapturedPiece> Captured)
    : RoomEvent(Sequence);

/// <summary>The turn is the seat's now.</summary>
public sealed record TurnPassed(long Sequence, int Seat) : RoomEvent(Sequence);

/// <summary>The seat's player must act by the deadline, or the computer plays the rest of the turn.</summary>
public sealed record TurnTimer(long Sequence, int Seat, DateTimeOffset Deadline) : RoomEvent(Sequence);

/// <summary>The computer is making the seat's moves for this turn, and why.</summary>
public sealed record ComputerPlayed(long Sequence, int Seat, ComputerReason Reason) : RoomEvent(Sequence);

/// <summary>A player left, so the seed that drew the rolls so far is made public (hex). It gave the rolls from
/// <paramref name="FromRoll"/> up to the one before <paramref name="NextRoll"/>; the rolls from then on come from the
/// next seed of the chain, whose SHA-256 is this seed, so they stay unknown to everyone.</summary>
public sealed record SeedRevealed(long Sequence, long FromRoll, long NextRoll, string Seed) : RoomEvent(Sequence);

/// <summary>The match is over: the winning seat (−1 when the room ended without one), why, and the seed of the last
/// rolls made public (hex), drawn from roll <paramref name="FromRoll"/> on.</summary>
public sealed record MatchEnded(long Sequence, int Winner, string Reason, long FromRoll, string Seed) : RoomEvent(Sequence);
