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

    /// <summary>The move routine of one piece of the seat to move: checks the move, hops the piece square by square
    /// and schedules the capture check.</summary>
    public IEnumerator MovePiece(SceneObject pieceToMove)
    {
        Log.Line($"MovePiece: {(pieceToMove != null ? pieceToMove.Name : "nothing")}");
        _WaitingForPieceMove = true;
        var piece = _CurrentPlayer != null && pieceToMove != null ? _CurrentPlayer.GetPiece(pieceToMove) : null;
        if (piece == null)
        {
            // Not a piece of the seat to move (or no seat to move): nothing happens.
            Log.Line("MovePiece: not a piece of the current seat");
            _WaitingForPieceMove = false;
            yield break;
        }
        _CurrentPiece = piece;
        var fields = _CurrentPlayer._Fields;
        bool captureCheckDue = false;

        if (piece.IsInYard())
        {
            // Out of the yard (the die shows 6): one hop onto the start square, unless an own piece holds it.
            if (CanMovePiece(piece, 0) == CodeOwn)
            {
                Log.Line("Own Piece on Start");
                ShowMessage(MessageOwnOnStart);
            }
            else
            {
                StopAllIndicators(_CurrentPlayer);
                if (_CurrentPlayer.IsAllInYard()) _Count = 99;
                piece._FieldIndex = 0;
                var pos = fields[0].Position;
                MovePiece(piece, pos);
                Log.Line($"Move: ({pos.X:0.00}, {pos.Y:0.00}, {pos.Z:0.00})"); // as PieceController.Fmt, built without allocating
                // The capture check of the start square, a quarter of a second into the hop.
                Invoke(nameof(CheckIfOccupied), CaptureCheckDelay);
                yield return WaitHop;
                _WaitingForInput = false;
            }
        }
        else
        {
            // Along the board: the square the die reaches must be neither an own piece's nor past the goal.
            string code = CanMovePiece(piece, piece._FieldIndex + _DiceNumber);
            if (code == CodeOwn)
            {
                Log.Line("Own Piece on Spot");
                ShowMessage(MessageOwnOnTarget);
            }
            else if (code == CodeOutOfBounds)
            {
                Log.Line("Rolled Too Far");
                ShowMessage(MessageTooFar);
            }
            else
            {
                StopAllIndicators(_CurrentPlayer);
                int from = piece._FieldIndex;
                int steps = _DiceNumber;
                for (int i = 1; i <= steps; i++)
                {
                    bool last = i == steps;
                    // A square held by any other piece is passed over with no hop and no pause; the last one always
                    // takes a hop, and the capture check follows it.
                    if (!last && CanMovePiece(piece, from + i) != CodeFree) continue;
                    var pos = fields[from + i].Position;
                    MovePiece(piece, pos);
                    Log.Line($"Move: ({pos.X:0.00}, {pos.Y:0.00}, {pos.Z:0.00})"); // as PieceController.Fmt, built without allocating
                    if (!last) yield return WaitHop;
                    else captureCheckDue = true;
                }
                piece._FieldIndex = from + steps;
                if (piece.IsInGoal())
                {
                    // Home: the piece leaves the board as its last hop begins.
                    piece.Transform.Position = piece._Yard.Position;
                    piece.SceneObject.SetActive(false);
                    AudioManager.PlayInGoalSound();
                    Log.Line("Piece in goal!!!");
                    ShowMessage(MessageInGoal);
                    LaunchFirework(_CurrentPlayer);
                    yield return WaitGoal;
                }
                _WaitingForInput = false;
            }
        }

        // After a last hop along the board: the capture check, and time for the pieces to settle.
        if (captureCheckDue)
        {
            Invoke(nameof(CheckIfOccupied), CaptureCheckDelay);
            yield return WaitSettle;
        }
        // The move is over; the routine ends a frame later.
        _WaitingForPieceMove = false;
        yield return null;
    }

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

    /// <summary>The capture routine for the piece that has just landed: seat by seat and piece by piece, every piece
    /// found on the same square is squashed, and a second later sent back to its yard.</summary>
    public IEnumerator CheckIfOccupiedCR(PieceController currentPiece)
    {
        foreach (var seat in _Players)
        {
            if (seat == null) continue;
            foreach (var other in seat._Pieces)
            {
                // Every other piece on the mover's square, judged when the walk comes to it.
                if (other == null || !CheckIfSpaceOccupied(other, currentPiece)) continue;
                other.Transform.ScaleToRecyclable(SquashScale, SquashDuration);
                AudioManager.PlayCrushPieceSound();
                yield return WaitCapture;
                other.Reset();
                Log.Line($"Enemy Piece: {other.Name} on same spot sent back to yard!");
            }
        }
    }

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
