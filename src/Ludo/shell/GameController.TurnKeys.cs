namespace Ludo;

// STAND-IN, to be deleted when the turn flow lands: the turn flow (match/GameController.Turn.cs) defines these same
// four members, reading the requests inside the physics steps of the human's roll and piece choice exactly like
// taps. Until then they keep the keyboard's side of the hand-over testable: a request is left here and taken once.
public sealed partial class GameController
{
    bool _rollRequested;
    int _pieceRequested = -1;

    /// <summary>True while the die waits for the human in turn to roll it.</summary>
    public bool IsRollInvited =>
        DiceTweener != null && DiceTweener.IsActive && _CurrentPlayer != null && !_CurrentPlayer._IsAI && IsRoutineRunning(TurnRoutine);

    /// <summary>True while the human in turn chooses a piece to move.</summary>
    public bool IsChoosingPiece =>
        _WaitingForInput && !_WaitingForPieceMove && _DiceNumber > 0 && _CurrentPlayer != null && !_CurrentPlayer._IsAI
        && IsRoutineRunning(TurnRoutine);

    /// <summary>Rolls the die for the human in turn as a tap on the die does. Refused (false) when the die is not
    /// inviting a roll.</summary>
    public bool RequestRoll()
    {
        if (!IsRollInvited) return false;
        _rollRequested = true;
        return true;
    }

    /// <summary>Chooses piece <paramref name="key"/> (1–4, in the seat's piece order) as a tap on it does. Refused
    /// (false) when the human is not choosing or that piece is out of play.</summary>
    public bool RequestPiece(int key)
    {
        if (!IsChoosingPiece || _CurrentPlayer == null || key < 1 || key > 4) return false;
        var piece = _CurrentPlayer._Pieces[key - 1];
        if (piece == null || !piece.SceneObject.ActiveInHierarchy) return false;
        _pieceRequested = key - 1;
        return true;
    }

    /// <summary>The stand-in's physics step: takes the pending requests, once.</summary>
    internal bool TakeRollRequestForTest()
    {
        bool r = _rollRequested;
        _rollRequested = false;
        return r;
    }

    internal int TakePieceRequestForTest()
    {
        int k = _pieceRequested;
        _pieceRequested = -1;
        return k;
    }
}
