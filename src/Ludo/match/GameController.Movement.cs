using System.Collections;
using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Piece movement: the move routine, the hops, the delayed capture check and the squash of a captured piece.</summary>
public sealed partial class GameController
{
    public const float HopDuration = 0.5f;
    public const float HopHeight = 25f;
    public const float HopPause = 0.6f;
    public const float CaptureCheckDelay = 0.25f;
    public const float SettleTime = 0.6f;
    public const float GoalPause = 1f;
    public const float SquashDuration = 0.4f;
    public const float CapturePause = 1f;

    public const string MessageOwnOnStart = "OWN PIECE ON START";
    public const string MessageOwnOnTarget = "OWN PIECE ON TARGET";
    public const string MessageTooFar = "ROLLED TOO FAR";
    public const string MessageInGoal = "PIECE IN GOAL!!!";

    /// <summary>Starts the move routine for a piece of the current seat; its first step runs at once,
    /// so a refused move has already cleared <see cref="_WaitingForPieceMove"/> when this returns.</summary>
    public Routine StartMovePiece(SceneObject pieceToMove) => StartRoutine("MovePiece", MovePiece(pieceToMove));

    /// <summary>The move routine: checks the move, hops the piece square by square, schedules the capture check
    /// (<see cref="MoveSteps"/>, one of a few bodies used again move after move).</summary>
    public IEnumerator MovePiece(SceneObject pieceToMove) => MoveSteps.Take(this, pieceToMove);

    /// <summary>One hop of a piece to a world position: a single arc of <see cref="HopHeight"/> over <see cref="HopDuration"/>.
    /// The hop's tween is used again for a later hop once it has landed (its handle is let go then), and its callback
    /// is made once, so hopping allocates nothing.</summary>
    public void MovePiece(PieceController piece, Vector3 endPos)
    {
        // A hop still in the air when the next one starts (a frame longer than the pause between hops: a stall, or
        // fast-forward at its highest speed) lands first, so the next one sets off from the square.
        if (_PieceSequence != null && _PieceSequence.IsActive) _PieceSequence.Complete();
        _PieceSequence = piece.Transform.JumpTo(endPos, HopHeight, 1, HopDuration).SetRecyclable()
            .OnComplete(_movePieceComplete ??= MovePieceComplete);
    }

    Action _movePieceComplete;

    /// <summary>Completion of a hop: the landing knock.</summary>
    public void MovePieceComplete()
    {
        _PieceSequence = null;
        AudioManager.PlayMovePieceSound();
    }

    /// <summary>The delayed capture check after a move's final hop.</summary>
    public void CheckIfOccupied()
    {
        if (_CurrentPiece != null) StartRoutine("CheckIfOccupiedCR", CheckIfOccupiedCR(_CurrentPiece));
    }

    /// <summary>Squashes every piece that shares the mover's square and sends it home, one second apart
    /// (<see cref="CaptureSteps"/>, one of a few bodies used again capture after capture).</summary>
    public IEnumerator CheckIfOccupiedCR(PieceController currentPiece) => CaptureSteps.Take(this, currentPiece);

    void StopAllIndicators(PlayerController seat)
    {
        foreach (var p in seat._Pieces)
            p?.TogglePieceIndicator(false);
    }

    void LaunchFirework(PlayerController seat)
    {
        var template = seat._FireWorkTemplate;
        if (template == null) return;
        var copy = Runtime.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
        copy.SetActive(true);
    }
}
