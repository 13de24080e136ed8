namespace Ludo.Rules;

/// <summary>
/// The move rules: what a piece may do with a roll, whether two pieces share a square, whether a seat can move at all,
/// and the move itself with its capture. A target square is judged with a short code: <see cref="OutOfBounds"/>
/// beyond the goal, <see cref="Own"/> held by another piece of the seat (not allowed), <see cref="Enemy"/> held by a
/// rival (allowed, and the rival is captured), <see cref="Free"/> (allowed).
/// </summary>
public static class MoveRules
{
    public const string OutOfBounds = "OOB";
    public const string Own = "OWN";
    public const string Enemy = "ENEMY";
    public const string Free = "";

    /// <summary>Judges field index <paramref name="fieldIndex"/> of the path of seat <paramref name="seat"/> for its
    /// piece <paramref name="piece"/>: beyond the goal is out of bounds whatever stands where; otherwise the first
    /// other piece in play on that square, walking the playing seats in order and each seat's pieces in order, makes it
    /// "OWN" or "ENEMY". The yard is no square, so a piece there never blocks, and pieces in the goal are out of play,
    /// so the goal never blocks.</summary>
    public static string CanMove(in Position position, int seat, int piece, int fieldIndex)
    {
        if (fieldIndex > Board.GoalIndex) return OutOfBounds;
        int target = Board.Square(seat, fieldIndex);
        if (target == Board.NoSquare) return Free;
        for (int s = 0; s < Board.Seats; s++)
        {
            if (!position.Plays(s)) continue;
            var pieces = position.Seat(s);
            for (int k = 0; k < Board.PiecesPerSeat; k++)
            {
                if ((s == seat && k == piece) || !pieces.InPlay(k)) continue;
                if (Board.Square(s, pieces.FieldIndex(k)) == target) return s == seat ? Own : Enemy;
            }
        }
        return Free;
    }

    /// <summary>Whether two different pieces, both in play and both on the board, stand on the same square: the
    /// capture test. It does not look at the seats.</summary>
    public static bool SameSquare(in Position position, int seatA, int pieceA, int seatB, int pieceB)
    {
        if (!position.InPlay(seatA, pieceA) || !position.InPlay(seatB, pieceB)) return false;
        if (seatA == seatB && pieceA == pieceB) return false;
        int a = position.FieldIndex(seatA, pieceA), b = position.FieldIndex(seatB, pieceB);
        if (a < Board.StartIndex || b < Board.StartIndex) return false;
        int square = Board.Square(seatA, a);
        return square != Board.NoSquare && square == Board.Square(seatB, b);
    }

    /// <summary>With every piece of the seat in the yard, only a six moves anything.</summary>
    public static bool NeedsSix(in Position position, int seat, int roll) => roll != Die.Six && position.IsAllInYard(seat);

    /// <summary>Where the roll takes the piece: the start square out of the yard, else the roll further on.</summary>
    public static int Target(in Position position, int seat, int piece, int roll)
    {
        int from = position.FieldIndex(seat, piece);
        return from == Board.YardIndex ? Board.StartIndex : from + roll;
    }

    /// <summary>Whether the seat can move any piece with the roll: a piece in the yard needs a six and a free (or
    /// rival's) start square, a piece on the board a target that is neither beyond the goal nor held by its own seat.</summary>
    public static bool AnyMove(in Position position, int seat, int roll)
    {
        if (NeedsSix(position, seat, roll)) return false;
        int movable = Board.PiecesPerSeat;
        var pieces = position.Seat(seat);
        for (int k = 0; k < Board.PiecesPerSeat; k++)
        {
            if (!pieces.InPlay(k) || (pieces.IsInYard(k) && roll != Die.Six))
            {
                movable--;
                continue;
            }
            string code = CanMove(position, seat, k, Target(position, seat, k, roll));
            if (code == OutOfBounds || code == Own) movable--;
        }
        return movable > 0;
    }

    /// <summary>
    /// Moves the piece by the roll, as the game carries a move out. Out of the yard (the caller has seen the six) it
    /// goes to the start square unless its own seat holds that; along the board it goes the roll further unless that
    /// lies beyond the goal or is held by its own seat. Squares passed on the way are never captured. A piece that
    /// lands exactly on the goal leaves play; a piece that lands on a rival's square sends every other piece there
    /// back to its yard. The first piece out of a yard that holds every piece of the seat ends the seat's turn
    /// (<see cref="MoveResult.LeftFullYard"/>).
    /// </summary>
    public static MoveResult Apply(in Position position, int seat, int piece, int roll)
    {
        int from = position.FieldIndex(seat, piece);
        if (from == Board.YardIndex)
        {
            string start = CanMove(position, seat, piece, Board.StartIndex);
            if (start == Own) return MoveResult.Refusal(position, start, from);
            return Moved(position, seat, piece, from, Board.StartIndex, start, position.IsAllInYard(seat));
        }
        int to = from + roll;
        string code = CanMove(position, seat, piece, to);
        if (code == Own || code == OutOfBounds) return MoveResult.Refusal(position, code, from);
        return Moved(position, seat, piece, from, to, code, false);
    }

    static MoveResult Moved(in Position before, int seat, int piece, int from, int to, string code, bool leftFullYard)
    {
        var after = before.With(seat, piece, to);
        int captured = 0;
        for (int s = 0; s < Board.Seats; s++)
            for (int k = 0; k < Board.PiecesPerSeat; k++)
                if (SameSquare(after, s, k, seat, piece)) captured |= MoveResult.Bit(s, k);
        for (int s = 0; s < Board.Seats; s++)
            for (int k = 0; k < Board.PiecesPerSeat; k++)
                if ((captured & MoveResult.Bit(s, k)) != 0) after = after.With(s, k, Board.YardIndex);
        return new MoveResult(after, code, true, from, to, captured, leftFullYard);
    }
}
