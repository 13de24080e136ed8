using System.Collections;
using Ludo.Platform;

namespace Ludo;

/// <summary>The computer seat's choice of a piece to move.</summary>
public sealed partial class GameController
{
    /// <summary>The computer seat's choice for the current die value, by a fixed order of preference:
    /// off the start square, out of the yard on a six, a capture, else a random piece that can move.
    /// Starts at most one move and returns when it has finished (yield it from the turn routine).</summary>
    public IEnumerator ComputerChoosePiece(bool allInYard)
    {
        var seat = _CurrentPlayer;
        if (seat == null) yield break;
        int d = _DiceNumber;
        if (d == 6)
        {
            if (allInYard)
            {
                var yardPiece = FirstInYard(seat);
                if (yardPiece != null) yield return MoveAndWait(yardPiece);
                yield break;
            }
            var onStart = FirstOnStart(seat);
            if (onStart != null)
            {
                // Not judged first: a blocked start-square piece is refused and nothing moves on this roll.
                yield return MoveAndWait(onStart);
                yield break;
            }
            var inYard = FirstInYard(seat);
            if (inYard != null)
            {
                yield return MoveAndWait(inYard);
                yield break;
            }
            yield return CaptureOrRandom(seat, d);
            yield break;
        }

        var start = FirstOnStart(seat);
        if (start != null && CanMovePiece(start, d) != CodeOwn)
        {
            yield return MoveAndWait(start);
            yield break;
        }
        yield return CaptureOrRandom(seat, d);
    }

    IEnumerator CaptureOrRandom(PlayerController seat, int d)
    {
        _candidates.Clear();
        foreach (var piece in seat._Pieces)
        {
            if (piece == null || piece.IsInYard()) continue;
            string code = CanMovePiece(piece, piece._FieldIndex + d);
            if (code == CodeEnemy)
            {
                yield return MoveAndWait(piece);
                yield break;
            }
            if (code == CodeFree) _candidates.Add(piece);
        }
        if (_candidates.Count == 0) yield break;
        int pick = Runtime.Services.Uniform.Range(0, _candidates.Count);
        if ((uint)pick >= (uint)_candidates.Count) pick = 0;
        var chosen = _candidates[pick];
        _candidates.Clear();
        yield return MoveAndWait(chosen);
    }

    /// <summary>Starts the move routine and waits, one physics step at a time, while it runs;
    /// the waiting time counts towards the computer seat's watchdog.</summary>
    IEnumerator MoveAndWait(PieceController piece)
    {
        StartMovePiece(piece.SceneObject);
        while (_WaitingForPieceMove)
        {
            yield return Wait.PhysicsStep;
            _LoopCounter += Runtime.Clock.FixedDeltaTime;
        }
    }

    static PieceController FirstInYard(PlayerController seat)
    {
        foreach (var p in seat._Pieces)
            if (p != null && p.SceneObject.ActiveSelf && p.IsInYard()) return p;
        return null;
    }

    static PieceController FirstOnStart(PlayerController seat)
    {
        foreach (var p in seat._Pieces)
            if (p != null && p.SceneObject.ActiveSelf && p._FieldIndex == 0) return p;
        return null;
    }
}
