using Ludo.Platform;
using Ludo.Rules;

namespace Ludo;

/// <summary>The move rules: whether a piece may go to a square, whether two pieces share one, whether the seat to
/// move can move at all. The rules decide (<see cref="MoveRules"/>), on the board as it stands in the scene
/// (<see cref="BoardPosition"/>).</summary>
public sealed partial class GameController
{
    public const string CodeOutOfBounds = MoveRules.OutOfBounds;
    public const string CodeOwn = MoveRules.Own;
    public const string CodeEnemy = MoveRules.Enemy;
    public const string CodeFree = MoveRules.Free;

    IUniform _rulesUniform;

    /// <summary>Where the rules' own random draws come from (the forced six, the computer's pick): the runtime's
    /// uniform source unless another is given, such as a stream a comparison of the rules shares with nothing else.</summary>
    public IUniform RulesUniform
    {
        get => _rulesUniform ??= new RuntimeUniformForRules(this);
        set => _rulesUniform = value;
    }

    /// <summary>Judges the square at <paramref name="fieldIndex"/> of the piece's own path:
    /// "OOB" beyond the goal, "OWN" held by another piece of the seat, "ENEMY" held by a rival, "" free.</summary>
    public string CanMovePiece(PieceController piece, int fieldIndex)
    {
        if (fieldIndex > BoardLayout.GoalIndex) return CodeOutOfBounds;
        if (!Locate(piece, out int seat, out int k) || fieldIndex < 0) return CodeFree;
        if (piece._PlayerController._Fields[fieldIndex] == null) return CodeFree;
        return MoveRules.CanMove(BoardPosition(), seat, k, fieldIndex);
    }

    /// <summary>Whether two different pieces in play stand on the same square (the capture test).</summary>
    public bool CheckIfSpaceOccupied(PieceController p1, PieceController p2)
    {
        if (!Locate(p1, out int s1, out int k1) || !Locate(p2, out int s2, out int k2)) return false;
        return MoveRules.SameSquare(BoardPosition(), s1, k1, s2, k2);
    }

    /// <summary>Whether the seat to move can move anything with the die value.</summary>
    public bool CheckForAnyMoves()
    {
        int seat = SeatIndex(_CurrentPlayer);
        if (seat < 0) return false;
        var position = BoardPosition();
        if (MoveRules.NeedsSix(position, seat, _DiceNumber))
        {
            Log.Line("Need 6 to get out of yard");
            return false;
        }
        return MoveRules.AnyMove(position, seat, _DiceNumber);
    }

    /// <summary>The board as the rules see it: a seat plays while its object is active, and a piece is in play while
    /// its object is active.</summary>
    public Position BoardPosition()
    {
        var position = Position.Empty;
        for (int s = 0; s < _Players.Length && s < Board.Seats; s++)
        {
            var seat = _Players[s];
            if (seat == null) continue;
            position = position.WithSeat(s, seat.SceneObject.ActiveSelf, seat.Standing());
        }
        return position;
    }

    /// <summary>Index in <see cref="_Players"/> of the seat, or −1.</summary>
    int SeatIndex(PlayerController seat)
    {
        if (seat == null) return -1;
        for (int s = 0; s < _Players.Length && s < Board.Seats; s++)
            if (_Players[s] == seat) return s;
        return -1;
    }

    /// <summary>The seat index and piece index of a piece of one of the seats.</summary>
    bool Locate(PieceController piece, out int seat, out int k)
    {
        k = -1;
        seat = piece != null ? SeatIndex(piece._PlayerController) : -1;
        if (seat < 0) return false;
        k = Array.IndexOf(piece._PlayerController._Pieces, piece);
        return k >= 0 && k < Board.PiecesPerSeat;
    }
}
