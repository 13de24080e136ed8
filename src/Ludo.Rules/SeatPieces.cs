using System.Text;

namespace Ludo.Rules;

/// <summary>
/// Where one seat's four pieces stand, as field indexes of the seat's path (<see cref="Board"/>), and which of them
/// are in play. A piece is in play while it is on the board or in the yard of a seat that plays; a piece that has
/// reached the goal has left play, and so have all pieces of a seat that sits out.
/// </summary>
public readonly record struct SeatPieces
{
    // Piece k's field index, as a signed byte, in byte k.
    readonly uint _fields;
    // Bit k: piece k is in play.
    readonly byte _inPlay;

    SeatPieces(uint fields, byte inPlay)
    {
        _fields = fields;
        _inPlay = inPlay;
    }

    const byte AllInPlay = (1 << Board.PiecesPerSeat) - 1;

    /// <summary>All four pieces in the yard, in play: a seat at the start of a match.</summary>
    public static SeatPieces InYard { get; } = Yard(AllInPlay);

    /// <summary>All four pieces in the yard and out of play: a seat that sits out.</summary>
    public static SeatPieces SittingOut { get; } = Yard(0);

    static SeatPieces Yard(byte inPlay)
    {
        uint fields = 0;
        for (int k = 0; k < Board.PiecesPerSeat; k++) fields |= Lane(k, Board.YardIndex);
        return new SeatPieces(fields, inPlay);
    }

    /// <summary>The four pieces on these field indexes; each in play unless it is in the goal.</summary>
    public static SeatPieces At(int piece0, int piece1, int piece2, int piece3) =>
        InYard.With(0, piece0).With(1, piece1).With(2, piece2).With(3, piece3);

    public int FieldIndex(int piece) => (sbyte)(byte)(_fields >> (8 * piece));

    public bool InPlay(int piece) => (_inPlay & (1 << piece)) != 0;

    public bool IsInYard(int piece) => FieldIndex(piece) == Board.YardIndex;

    public bool IsInGoal(int piece) => FieldIndex(piece) == Board.GoalIndex;

    /// <summary>The piece on field index <paramref name="fieldIndex"/>, in play unless that is the goal.</summary>
    public SeatPieces With(int piece, int fieldIndex) => With(piece, fieldIndex, fieldIndex != Board.GoalIndex);

    /// <summary>The piece on field index <paramref name="fieldIndex"/>, in or out of play as given.</summary>
    public SeatPieces With(int piece, int fieldIndex, bool inPlay)
    {
        uint fields = (_fields & ~Lane(piece, -1)) | Lane(piece, fieldIndex);
        byte mask = inPlay ? (byte)(_inPlay | (1 << piece)) : (byte)(_inPlay & ~(1 << piece));
        return new SeatPieces(fields, mask);
    }

    static uint Lane(int piece, int fieldIndex) => (uint)(byte)(sbyte)fieldIndex << (8 * piece);

    /// <summary>Every piece still in play stands in the yard (pieces in the goal do not count).</summary>
    public bool IsAllInYard
    {
        get
        {
            for (int k = 0; k < Board.PiecesPerSeat; k++)
                if (InPlay(k) && !IsInYard(k)) return false;
            return true;
        }
    }

    /// <summary>No piece is still in play: all four have reached the goal.</summary>
    public bool HasWon => _inPlay == 0;

    /// <summary>The first piece, in piece order, in play and in the yard; −1 if none.</summary>
    public int FirstInYard()
    {
        for (int k = 0; k < Board.PiecesPerSeat; k++)
            if (InPlay(k) && IsInYard(k)) return k;
        return -1;
    }

    /// <summary>The first piece, in piece order, in play on the start square; −1 if none.</summary>
    public int FirstOnStart()
    {
        for (int k = 0; k < Board.PiecesPerSeat; k++)
            if (InPlay(k) && FieldIndex(k) == Board.StartIndex) return k;
        return -1;
    }

    /// <summary>The four field indexes, a piece out of play marked with a star: "-1 0 17 44*".</summary>
    public override string ToString()
    {
        var text = new StringBuilder(24);
        for (int k = 0; k < Board.PiecesPerSeat; k++)
        {
            if (k > 0) text.Append(' ');
            text.Append(FieldIndex(k));
            if (!InPlay(k)) text.Append('*');
        }
        return text.ToString();
    }
}
