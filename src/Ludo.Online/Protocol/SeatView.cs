namespace Ludo.Online;

/// <summary>One seat as every client sees it. A human seat has a name and a hat; <paramref name="Connected"/> is false
/// while its device is away, and <paramref name="Left"/> is true once its player has left the match (the computer then
/// plays it). A computer seat's name is null: the client names it as the local game names its computer seats.</summary>
public sealed record SeatView(int Seat, SeatKind Kind, string? Name, int Hat, bool Ready, bool Connected, bool Left);

/// <summary>A piece sent back to its yard by a move, and the field index of its own seat's path it stood on.</summary>
public sealed record CapturedPiece(int Seat, int Piece, int From);

/// <summary>A seed of the match's dice made public, and the first roll index it gave (the rolls up to the next
/// revealed seed's first roll are drawn from it).</summary>
public sealed record RevealedSeed(long FromRoll, string Seed);
