namespace Ludo.Rules;

/// <summary>What a move came to: the position after it, the code its target was judged with, whether it was made,
/// where the piece went from and to, which pieces it captured, and whether it was the first out of a full yard.</summary>
public readonly record struct MoveResult(Position Position, string Code, bool Moved, int From, int To, int CapturedPieces,
    bool LeftFullYard)
{
    /// <summary>A move refused for its target's code ("OWN", or "OOB" along the board): nothing changes.</summary>
    public static MoveResult Refusal(in Position position, string code, int from) =>
        new(position, code, false, from, from, 0, false);

    public bool ReachedGoal => Moved && To == Board.GoalIndex;

    public bool Captured(int seat, int piece) => (CapturedPieces & Bit(seat, piece)) != 0;

    /// <summary>Whether the move captured any piece of the seat.</summary>
    public bool CapturedOf(int seat) => (CapturedPieces & (((1 << Board.PiecesPerSeat) - 1) << (seat * Board.PiecesPerSeat))) != 0;

    internal static int Bit(int seat, int piece) => 1 << (seat * Board.PiecesPerSeat + piece);
}
