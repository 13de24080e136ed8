namespace Ludo.Rules;

/// <summary>
/// The whole board as the rules see it: which of the four seats play, and where each seat's four pieces stand
/// (<see cref="SeatPieces"/>). A plain value: every change makes a new one.
/// </summary>
public readonly record struct Position
{
    readonly SeatPieces _seat0, _seat1, _seat2, _seat3;
    // Bit s: seat s plays.
    readonly byte _playing;

    Position(SeatPieces seat0, SeatPieces seat1, SeatPieces seat2, SeatPieces seat3, byte playing)
    {
        _seat0 = seat0;
        _seat1 = seat1;
        _seat2 = seat2;
        _seat3 = seat3;
        _playing = playing;
    }

    /// <summary>No seat plays.</summary>
    public static Position Empty { get; } = new(SeatPieces.SittingOut, SeatPieces.SittingOut, SeatPieces.SittingOut,
        SeatPieces.SittingOut, 0);

    /// <summary>A new match: the given seats (0–3) play, with every piece in the yard; the others sit out.</summary>
    public static Position NewMatch(params ReadOnlySpan<int> seats)
    {
        var position = Empty;
        foreach (int seat in seats) position = position.WithSeat(seat, true, SeatPieces.InYard);
        return position;
    }

    public bool Plays(int seat) => (_playing & (1 << seat)) != 0;

    /// <summary>How many seats play.</summary>
    public int SeatsPlaying
    {
        get
        {
            int count = 0;
            for (int s = 0; s < Board.Seats; s++)
                if (Plays(s)) count++;
            return count;
        }
    }

    public SeatPieces Seat(int seat) => seat switch
    {
        0 => _seat0,
        1 => _seat1,
        2 => _seat2,
        3 => _seat3,
        _ => throw new ArgumentOutOfRangeException(nameof(seat), seat, "Seats are 0 to 3."),
    };

    public int FieldIndex(int seat, int piece) => Seat(seat).FieldIndex(piece);

    public bool InPlay(int seat, int piece) => Seat(seat).InPlay(piece);

    public bool IsAllInYard(int seat) => Seat(seat).IsAllInYard;

    public bool HasWon(int seat) => Seat(seat).HasWon;

    /// <summary>The seat playing or not, with its pieces as given.</summary>
    public Position WithSeat(int seat, bool plays, SeatPieces pieces)
    {
        byte playing = plays ? (byte)(_playing | (1 << seat)) : (byte)(_playing & ~(1 << seat));
        return seat switch
        {
            0 => new(pieces, _seat1, _seat2, _seat3, playing),
            1 => new(_seat0, pieces, _seat2, _seat3, playing),
            2 => new(_seat0, _seat1, pieces, _seat3, playing),
            3 => new(_seat0, _seat1, _seat2, pieces, playing),
            _ => throw new ArgumentOutOfRangeException(nameof(seat), seat, "Seats are 0 to 3."),
        };
    }

    /// <summary>The piece moved to <paramref name="fieldIndex"/>, in play unless that is the goal.</summary>
    public Position With(int seat, int piece, int fieldIndex) =>
        WithSeat(seat, Plays(seat), Seat(seat).With(piece, fieldIndex));

    /// <summary>"1: -1 0 17 44* | 2: … | 3 sits out | …".</summary>
    public override string ToString()
    {
        var parts = new string[Board.Seats];
        for (int s = 0; s < Board.Seats; s++)
            parts[s] = Plays(s) ? $"{s + 1}: {Seat(s)}" : $"{s + 1} sits out";
        return string.Join(" | ", parts);
    }
}
