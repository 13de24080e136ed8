using Ludo.Platform;

namespace Ludo;

/// <summary>The move rules: whether a piece may go to a square, whether two pieces share one, whether the seat to
/// move can move at all.</summary>
public sealed partial class GameController
{
    public const string CodeOutOfBounds = "OOB";
    public const string CodeOwn = "OWN";
    public const string CodeEnemy = "ENEMY";
    public const string CodeFree = "";

    /// <summary>Judges the square at <paramref name="fieldIndex"/> of the piece's own path:
    /// "OOB" beyond the goal, "OWN" held by another piece of the seat, "ENEMY" held by a rival, "" free.</summary>
    public string CanMovePiece(PieceController piece, int fieldIndex)
    {
        if (fieldIndex > BoardLayout.GoalIndex) return CodeOutOfBounds;
        if (piece == null || piece._PlayerController == null || fieldIndex < 0) return CodeFree;
        var target = piece._PlayerController._Fields[fieldIndex];
        if (target == null) return CodeFree;
        string targetTag = target.Tag;
        foreach (var seat in _Players)
        {
            if (seat == null || !seat.SceneObject.ActiveSelf) continue;
            foreach (var other in seat._Pieces)
            {
                if (other == null || other == piece || !other.SceneObject.ActiveSelf) continue;
                if (other.GetTagFromField() == targetTag)
                    return seat == piece._PlayerController ? CodeOwn : CodeEnemy;
            }
        }
        return CodeFree;
    }

    /// <summary>Whether two different pieces in play stand on the same square (the capture test).</summary>
    public bool CheckIfSpaceOccupied(PieceController p1, PieceController p2)
    {
        if (p1 == null || p2 == null) return false;
        if (!p1.SceneObject.ActiveSelf || !p2.SceneObject.ActiveSelf) return false;
        if (p1 == p2 || p1._FieldIndex < 0 || p2._FieldIndex < 0) return false;
        return p1.GetTagFromField() == p2.GetTagFromField();
    }

    /// <summary>Whether the seat to move can move anything with the die value.</summary>
    public bool CheckForAnyMoves()
    {
        var seat = _CurrentPlayer;
        if (seat == null) return false;
        if (_DiceNumber != 6 && seat.IsAllInYard())
        {
            Log.Line("Need 6 to get out of yard");
            return false;
        }
        int count = 4;
        foreach (var piece in seat._Pieces)
        {
            if (piece == null || !piece.SceneObject.ActiveSelf || (piece.IsInYard() && _DiceNumber != 6))
            {
                count--;
                continue;
            }
            int target = piece.IsInYard() ? 0 : piece._FieldIndex + _DiceNumber;
            string code = CanMovePiece(piece, target);
            if (code == CodeOutOfBounds || code == CodeOwn) count--;
        }
        return count > 0;
    }
}
