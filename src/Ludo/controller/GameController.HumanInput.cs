using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The human's side of a turn: the taps on the die and on pieces, read inside physics steps; the same
/// choices asked for from the keyboard (<see cref="RequestRoll"/>, <see cref="RequestPiece"/>, through
/// <see cref="MatchKeys"/>), which the next physics step takes exactly as it takes a tap; the die's invitation shake,
/// the pulses and the key numbers beside the pieces that can move.</summary>
public sealed partial class GameController
{
    // The human's choices, by tap or by key: a key only leaves a request that the next physics step takes, once.
    bool _rollInvited;
    bool _rollRequested;
    bool _choosingPiece;
    int _pieceRequested = -1;
    /// <summary>The choice of a piece has been told to the match's listeners (the key numbers), and its end not yet.</summary>
    bool _pieceChoiceOpen;

    // The invitation shake is only a look; it draws its directions from a generator of its own, so that it never
    // takes numbers from the game's uniform source (which decides the forced six and the computer's picks).
    readonly SeededUniformRandom _shakeRandom = new(0x1d0);

    /// <summary>True while the die waits for the human in turn to roll it (a tap on the die, or <see cref="RequestRoll"/>).</summary>
    public bool IsRollInvited => _rollInvited && IsRoutineRunning(TurnRoutine);

    /// <summary>True while the human in turn chooses a piece to move (a tap on a piece, or <see cref="RequestPiece"/>).</summary>
    public bool IsChoosingPiece => _choosingPiece && !_WaitingForPieceMove && IsRoutineRunning(TurnRoutine);

    /// <summary>Rolls the die for the human in turn as a tap on the die does: the next physics step takes the request,
    /// once. Refused (false) when the die is not inviting a roll.</summary>
    public bool RequestRoll()
    {
        if (!IsRollInvited) return false;
        _rollRequested = true;
        return true;
    }

    /// <summary>Chooses piece <paramref name="key"/> (1–4, in the seat's piece order) as a tap on it does: the next
    /// physics step takes the request, once, with the same checks, messages and log lines. Refused (false) when the
    /// human is not choosing or that piece is out of play.</summary>
    public bool RequestPiece(int key)
    {
        if (!IsChoosingPiece || _CurrentPlayer == null || key < 1 || key > 4) return false;
        var piece = _CurrentPlayer._Pieces[key - 1];
        if (piece == null || !piece.SceneObject.ActiveInHierarchy) return false;
        _pieceRequested = key - 1;
        return true;
    }

    bool TakeRollRequest()
    {
        if (!_rollRequested) return false;
        _rollRequested = false;
        return true;
    }

    SceneObject TakePieceRequest()
    {
        int k = _pieceRequested;
        _pieceRequested = -1;
        if (k < 0 || _CurrentPlayer == null) return null;
        var piece = _CurrentPlayer._Pieces[k];
        return piece != null && piece.SceneObject.ActiveInHierarchy ? piece.SceneObject : null;
    }

    /// <summary>Whether this physics step's press is a tap whose ray from the main camera hits an object on
    /// <paramref name="layerMask"/> within reach.</summary>
    bool TapHits(int layerMask, out SceneObject hit)
    {
        hit = null;
        var input = Runtime.Input;
        if (!Runtime.Clock.InPhysicsStep || !input.PointerDown) return false;
        var cam = Runtime.MainCamera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(input.PointerDownPosition);
        if (!Runtime.Physics.Raycast(ray, out var h, TapReach, layerMask)) return false;
        hit = h.Collider.SceneObject;
        return true;
    }

    void StartInvitationShake()
    {
        // The shake takes its directions from the runtime's uniform source while it is made; lend it its own.
        var services = Runtime.Services;
        var gameRandom = services.Uniform;
        bool lend = gameRandom is not IRuntimeService;
        if (lend) services.Uniform = _shakeRandom;
        try
        {
            DiceTweener = _Dice.ShakeScale(ShakeDuration, ShakeStrength, ShakeVibrato, ShakeRandomness, true).SetLoops(-1, LoopType.Yoyo);
        }
        finally
        {
            if (lend) services.Uniform = gameRandom;
        }
    }

    /// <summary>Starts the pulse of the current seat's pieces that are not in the goal, or (with
    /// <paramref name="skipYard"/>) that are on the board.</summary>
    void PulsePieces(bool skipYard)
    {
        foreach (var piece in _CurrentPlayer._Pieces)
        {
            if (piece == null || piece.IsInGoal() || (skipYard && piece.IsInYard())) continue;
            piece.TogglePieceIndicator(true);
        }
    }

    /// <summary>Tells the match's listeners, once per choice, that the human in turn chooses a piece, and which
    /// pieces the die lets move (the key numbers show beside them).</summary>
    void OpenPieceChoice()
    {
        var seat = _CurrentPlayer;
        if (seat == null || _pieceChoiceOpen) return;
        int mask = MovablePieces();
        _pieceChoiceOpen = true;
        Events.RaisePieceChoiceOpened(seat, mask);
    }

    /// <summary>The pieces of the seat in turn the die lets move: bit k for piece k.</summary>
    public int MovablePieces()
    {
        var seat = _CurrentPlayer;
        if (seat == null) return 0;
        int mask = 0;
        for (int k = 0; k < seat._Pieces.Length; k++)
        {
            var piece = seat._Pieces[k];
            if (piece == null || !piece.SceneObject.ActiveSelf) continue;
            string code;
            if (piece.IsInYard())
            {
                if (_DiceNumber != 6) continue;
                code = CanMovePiece(piece, 0);
            }
            else code = CanMovePiece(piece, piece._FieldIndex + _DiceNumber);
            if (code == CodeFree || code == CodeEnemy) mask |= 1 << k;
        }
        return mask;
    }

    /// <summary>Tells the match's listeners that the choice of a piece is over.</summary>
    void ClosePieceChoice()
    {
        if (!_pieceChoiceOpen) return;
        _pieceChoiceOpen = false;
        Events.RaisePieceChoiceClosed();
    }

    /// <summary>A choice whose turn was stopped from outside the turn flow (or with this object switched off) is
    /// over too.</summary>
    void CloseStoppedPieceChoice()
    {
        if (_pieceChoiceOpen && !IsChoosingPiece) ClosePieceChoice();
    }
}
