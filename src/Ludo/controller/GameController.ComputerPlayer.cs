using System.Collections;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo;

/// <summary>The computer seat's choice of a piece to move.</summary>
public sealed partial class GameController
{
    /// <summary>The computer seat's choice for the current die value, by a fixed order of preference
    /// (<see cref="ComputerPlayer"/>): off the start square, out of the yard on a six, a capture, else a random piece
    /// that can move. Starts at most one move and returns when it has finished (yield it from the turn routine).</summary>
    public IEnumerator ComputerChoosePiece(bool allInYard)
    {
        var seat = _CurrentPlayer;
        int s = SeatIndex(seat);
        if (s < 0) yield break;
        // A blocked start-square piece with a six is chosen all the same: its move is refused and nothing moves on
        // this roll.
        int k = ComputerPlayer.Choose(BoardPosition(), s, _DiceNumber, allInYard, RulesUniform);
        if (k == ComputerPlayer.NoPiece) yield break;
        yield return MoveAndWait(seat._Pieces[k]);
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
}
