namespace Ludo.Online;

/// <summary>
/// A room as a client that joins late or comes back needs it, in one piece: after reading it, the events after
/// <paramref name="LastSequence"/> follow on. <paramref name="Phase"/> is "lobby", "playing" or "over".
/// <paramref name="Pieces"/> holds the 16 field indexes of the pieces, seat by seat and piece by piece (−1 the yard,
/// 44 the goal); <paramref name="TurnSeat"/> is −1 before the start; <paramref name="PendingRoll"/> is the roll the
/// seat in turn must still move with (0: none); <paramref name="Deadline"/> is the turn timer of a player's turn.
/// <paramref name="Nonces"/> are those the match mixes in (empty before the start).
/// </summary>
public sealed record RoomSnapshot(
    string Code,
    string Commitment,
    string Phase,
    int CreatorSeat,
    IReadOnlyList<SeatView> Seats,
    IReadOnlyList<int> Pieces,
    int TurnSeat,
    bool TurnAllInYard,
    int TurnRollsAllowed,
    int TurnSixes,
    int RollsMade,
    int PendingRoll,
    long RollsSoFar,
    DateTimeOffset? Deadline,
    ComputerReason? ComputerPlaying,
    int Winner,
    IReadOnlyList<string?> Nonces,
    IReadOnlyList<RevealedSeed> RevealedSeeds,
    long LastSequence);
