namespace Ludo.Rules;

/// <summary>
/// The board's numbering. Every seat runs a path of its own, <see cref="PathLength"/> field indexes long: −1 is the
/// yard (off the path, on no square), 0 the seat's start square, 1 to 39 the rest of the common track, 40 to 43 the
/// seat's own home squares and 44 the goal in the centre. The common track has <see cref="TrackLength"/> squares;
/// each seat's path starts a quarter of the track (<see cref="SeatOffset"/> squares) after the one before it, so a
/// square of the track has a different field index in each seat's path.
/// The squares themselves are numbered once for the whole board (<see cref="Square"/>): 0 to 39 the track from seat
/// 0's start square on, then four home squares per seat, then the goal, which every path shares.
/// </summary>
public static class Board
{
    public const int Seats = 4;
    public const int PiecesPerSeat = 4;
    public const int TrackLength = 40;
    public const int HomeLength = 4;
    /// <summary>Squares from one seat's start square to the next seat's (a quarter of the track).</summary>
    public const int SeatOffset = TrackLength / Seats;
    /// <summary>Field indexes of a seat's path with a square: the whole track, the home squares and the goal.</summary>
    public const int PathLength = TrackLength + HomeLength + 1;

    public const int YardIndex = -1;
    public const int StartIndex = 0;
    public const int GoalIndex = PathLength - 1;

    /// <summary>The square of the yard, and of any field index beyond the goal: none.</summary>
    public const int NoSquare = -1;
    public const int GoalSquare = TrackLength + Seats * HomeLength;

    /// <summary>Where on the track seat <paramref name="seat"/> (0–3) starts.</summary>
    public static int StartTrackIndex(int seat) => seat * SeatOffset;

    /// <summary>The track square of field index 0–39 of the seat's path.</summary>
    public static int TrackIndex(int seat, int fieldIndex) => (StartTrackIndex(seat) + fieldIndex) % TrackLength;

    /// <summary>The square that field index <paramref name="fieldIndex"/> of the seat's path stands for:
    /// two pieces stand on the same square exactly when their squares are equal.</summary>
    public static int Square(int seat, int fieldIndex)
    {
        if (fieldIndex < StartIndex || fieldIndex > GoalIndex) return NoSquare;
        if (fieldIndex < TrackLength) return TrackIndex(seat, fieldIndex);
        if (fieldIndex < GoalIndex) return TrackLength + seat * HomeLength + (fieldIndex - TrackLength);
        return GoalSquare;
    }
}
