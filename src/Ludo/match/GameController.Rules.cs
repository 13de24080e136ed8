using Ludo.Platform;

namespace Ludo;

/// <summary>The one controller of the 3D game: match state, move rules, piece movement, the computer's choice,
/// the message banner. Reached everywhere through <see cref="Instance"/>.</summary>
public sealed partial class GameController : Component
{
    public const int GoalIndex = 44;
    public const string CodeOutOfBounds = "OOB";
    public const string CodeOwn = "OWN";
    public const string CodeEnemy = "ENEMY";
    public const string CodeFree = "";

    public static GameController Instance;

    /// <summary>The seats; position n − 1 holds seat n.</summary>
    public PlayerController[] _Players = new PlayerController[4];
    public PlayerController _CurrentPlayer;
    public PieceController _CurrentPiece;
    /// <summary>Value of the last roll, 1–6; −1 while a roll is under way.</summary>
    public int _DiceNumber = -1;
    /// <summary>Rolls the current seat has used this turn; 99 ends the turn after the move.</summary>
    public int _Count;
    public bool _WaitingForInput;
    public bool _WaitingForPieceMove;
    public Tween _PieceSequence;
    /// <summary>Seconds a computer seat has spent waiting this turn (the watchdog reads it).</summary>
    public float _LoopCounter;
    /// <summary>The 3D die.</summary>
    public Transform _Dice;
    /// <summary>Layers on which a tap finds the die, and a piece.</summary>
    public int _DiceLayer;
    public int _PieceLayer;
    /// <summary>Ring placed at the corner of the seat whose turn it is.</summary>
    public SceneObject _TurnRing;

    /// <summary>Judges the square at <paramref name="fieldIndex"/> of the piece's own path:
    /// "OOB" beyond the goal, "OWN" held by another piece of the seat, "ENEMY" held by a rival, "" free.</summary>
    public string CanMovePiece(PieceController piece, int fieldIndex)
    {
        if (fieldIndex > GoalIndex) return CodeOutOfBounds;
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
