namespace Ludo.Rules;

/// <summary>
/// The computer's choice of a piece, by a fixed order of preference and no look-ahead. With a six: out of a full yard
/// the first piece in the yard; otherwise the piece on the start square (even when its own seat blocks it, so that the
/// move is refused), then the first piece in the yard, then a capture, then a random piece with a free target. With
/// any other roll: the piece on the start square unless its own seat blocks it, then a capture, then a random piece
/// with a free target. "First" is always in the seat's piece order.
/// </summary>
public static class ComputerPlayer
{
    public const int NoPiece = -1;

    /// <summary>The piece seat <paramref name="seat"/> moves with <paramref name="roll"/>, or <see cref="NoPiece"/>.
    /// <paramref name="allInYard"/> is whether every piece was in the yard when the turn began. The only draw from
    /// <paramref name="uniform"/> is the random pick, made only when there is no capture and at least one free target.</summary>
    public static int Choose(in Position position, int seat, int roll, bool allInYard, IUniform uniform)
    {
        var pieces = position.Seat(seat);
        if (roll == Die.Six)
        {
            if (allInYard) return pieces.FirstInYard();
            int onStart = pieces.FirstOnStart();
            if (onStart != NoPiece) return onStart;
            int inYard = pieces.FirstInYard();
            if (inYard != NoPiece) return inYard;
            return CaptureOrRandom(position, seat, roll, uniform);
        }
        int start = pieces.FirstOnStart();
        if (start != NoPiece && MoveRules.CanMove(position, seat, start, Board.StartIndex + roll) != MoveRules.Own) return start;
        return CaptureOrRandom(position, seat, roll, uniform);
    }

    /// <summary>The first piece on the board whose move captures; else one drawn with equal chance among those with a
    /// free target; else none. Pieces in the goal are beyond every target and never move.</summary>
    static int CaptureOrRandom(in Position position, int seat, int roll, IUniform uniform)
    {
        var pieces = position.Seat(seat);
        Span<int> candidates = stackalloc int[Board.PiecesPerSeat];
        int count = 0;
        for (int k = 0; k < Board.PiecesPerSeat; k++)
        {
            if (pieces.IsInYard(k)) continue;
            string code = MoveRules.CanMove(position, seat, k, pieces.FieldIndex(k) + roll);
            if (code == MoveRules.Enemy) return k;
            if (code == MoveRules.Free) candidates[count++] = k;
        }
        if (count == 0) return NoPiece;
        int pick = uniform.Range(0, count);
        if ((uint)pick >= (uint)count) pick = 0;
        return candidates[pick];
    }
}
