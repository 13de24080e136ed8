using System.Collections;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The bodies of the move routine and the capture routine, written out by hand as the steps the C# compiler would
/// make of the two iterators, so that one body is used again move after move and capture after capture: a move
/// allocates nothing. Each controller keeps a few of each (a second move may start while the first still runs when
/// the computer's watchdog gives up waiting; several captures may run at once); the engine hands a body back when
/// its routine is over (<see cref="IReusableRoutine.Release"/>), and a start finding none spare makes another.
/// </summary>
public sealed partial class GameController
{
    readonly Stack<MoveSteps> _spareMoves = new(4);
    readonly Stack<CaptureSteps> _spareCaptures = new(8);
    const int SpareMoves = 4, SpareCaptures = 8;

    /// <summary>The move routine of one piece: check the move, hop the piece square by square, schedule the capture
    /// check. Every step writes the same lines, waits the same waits and sets the same flags in the same order as a
    /// plain iterator would; the fields stand for its locals.</summary>
    internal sealed class MoveSteps : IReusableRoutine
    {
        enum Step { Begin, YardHopPaused, HopPaused, GoalPaused, Settled, Ending, Over }

        readonly GameController _game;
        bool _taken;
        Step _step;
        object _current;
        SceneObject _pieceToMove;
        PieceController _piece;
        Transform[] _fields;
        bool _captureCheckDue;
        int _from, _steps, _i;

        MoveSteps(GameController game) { _game = game; }

        /// <summary>A body for a move of <paramref name="pieceToMove"/>: a spare one, or a new one.</summary>
        internal static MoveSteps Take(GameController game, SceneObject pieceToMove)
        {
            var body = game._spareMoves.Count > 0 ? game._spareMoves.Pop() : new MoveSteps(game);
            body._taken = true;
            body._step = Step.Begin;
            body._current = null;
            body._pieceToMove = pieceToMove;
            body._piece = null;
            body._fields = null;
            body._captureCheckDue = false;
            body._from = body._steps = body._i = 0;
            return body;
        }

        public object Current => _current;

        public bool MoveNext()
        {
            var g = _game;
            switch (_step)
            {
                case Step.Begin:
                    return Begin(g);
                case Step.YardHopPaused:
                    // Out of the yard: the pause after the hop onto the start square is over, and the move is made.
                    g._WaitingForInput = false;
                    return Finish(g);
                case Step.HopPaused:
                    // Along the board: the pause after a hop is over; on to the next square.
                    _i++;
                    return Hops(g);
                case Step.GoalPaused:
                    // In the goal: the pause after the piece reached it is over, and the move is made.
                    g._WaitingForInput = false;
                    return Finish(g);
                case Step.Settled:
                    // The capture check is scheduled and the pieces have settled: the move is over.
                    return ReportDone(g);
                case Step.Ending:
                    // One frame after the move reported itself done: the routine ends.
                    return End();
                default:
                    return false;
            }
        }

        /// <summary>The first step, inside the start: note the move, raise the flag, find the piece, then leave the
        /// yard or set off along the board.</summary>
        bool Begin(GameController g)
        {
            Log.Line($"MovePiece: {(_pieceToMove != null ? _pieceToMove.Name : "nothing")}");
            g._WaitingForPieceMove = true;
            var piece = g._CurrentPlayer != null && _pieceToMove != null ? g._CurrentPlayer.GetPiece(_pieceToMove) : null;
            if (piece == null)
            {
                // Not a piece of the seat to move (or no seat to move): nothing happens.
                Log.Line("MovePiece: not a piece of the current seat");
                g._WaitingForPieceMove = false;
                return End();
            }
            g._CurrentPiece = piece;
            _piece = piece;
            _captureCheckDue = false;
            _fields = g._CurrentPlayer._Fields;
            return piece.IsInYard() ? LeaveYard(g) : SetOff(g);
        }

        /// <summary>Out of the yard (the die shows 6): judge the start square, hop onto it, schedule the capture
        /// check at once and pause.</summary>
        bool LeaveYard(GameController g)
        {
            if (g.CanMovePiece(_piece, 0) == CodeOwn)
            {
                Log.Line("Own Piece on Start");
                g.ShowMessage(MessageOwnOnStart);
                return Finish(g);
            }
            g.StopAllIndicators(g._CurrentPlayer);
            if (g._CurrentPlayer.IsAllInYard()) g._Count = 99;
            _piece._FieldIndex = 0;
            var pos = _fields[0].Position;
            g.MovePiece(_piece, pos);
            Log.Line($"Move: ({pos.X:0.00}, {pos.Y:0.00}, {pos.Z:0.00})"); // as PieceController.Fmt, built without allocating
            g.Invoke(nameof(CheckIfOccupied), CaptureCheckDelay);
            return Yield(WaitHop, Step.YardHopPaused);
        }

        /// <summary>Along the board: judge the final square; a move onto an own piece or past the goal is refused,
        /// any other sets off with the first square.</summary>
        bool SetOff(GameController g)
        {
            string code = g.CanMovePiece(_piece, _piece._FieldIndex + g._DiceNumber);
            if (code == CodeOwn)
            {
                Log.Line("Own Piece on Spot");
                g.ShowMessage(MessageOwnOnTarget);
                return Finish(g);
            }
            if (code == CodeOutOfBounds)
            {
                Log.Line("Rolled Too Far");
                g.ShowMessage(MessageTooFar);
                return Finish(g);
            }
            g.StopAllIndicators(g._CurrentPlayer);
            _from = _piece._FieldIndex;
            _steps = g._DiceNumber;
            _i = 1;
            return Hops(g);
        }

        /// <summary>Square <see cref="_i"/> of the move and on: a square held by another piece is passed over with no
        /// hop and no pause (the last one always takes a hop); a hop is followed by a pause, the last by the capture
        /// check. After the last square, the piece's field index and the goal.</summary>
        bool Hops(GameController g)
        {
            for (; _i <= _steps; _i++)
            {
                bool last = _i == _steps;
                if (!last && g.CanMovePiece(_piece, _from + _i) != CodeFree) continue;
                var pos = _fields[_from + _i].Position;
                g.MovePiece(_piece, pos);
                Log.Line($"Move: ({pos.X:0.00}, {pos.Y:0.00}, {pos.Z:0.00})"); // as PieceController.Fmt, built without allocating
                if (!last) return Yield(WaitHop, Step.HopPaused);
                _captureCheckDue = true;
            }
            _piece._FieldIndex = _from + _steps;
            if (_piece.IsInGoal())
            {
                // Home: the piece leaves the board as its last hop begins.
                _piece.Transform.Position = _piece._Yard.Position;
                _piece.SceneObject.SetActive(false);
                AudioManager.PlayInGoalSound();
                Log.Line("Piece in goal!!!");
                g.ShowMessage(MessageInGoal);
                g.LaunchFirework(g._CurrentPlayer);
                return Yield(WaitGoal, Step.GoalPaused);
            }
            g._WaitingForInput = false;
            return Finish(g);
        }

        /// <summary>The end of every move: the capture check after a last hop along the board and the settle time,
        /// then the flag down.</summary>
        bool Finish(GameController g)
        {
            if (_captureCheckDue)
            {
                g.Invoke(nameof(CheckIfOccupied), CaptureCheckDelay);
                return Yield(WaitSettle, Step.Settled);
            }
            return ReportDone(g);
        }

        /// <summary>The move reports itself done, and the routine waits one frame before it ends.</summary>
        bool ReportDone(GameController g)
        {
            g._WaitingForPieceMove = false;
            return Yield(null, Step.Ending);
        }

        bool Yield(object wait, Step next)
        {
            _current = wait;
            _step = next;
            return true;
        }

        bool End()
        {
            _current = null;
            _step = Step.Over;
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Release()
        {
            if (!_taken) return;
            _taken = false;
            _step = Step.Over;
            _current = null;
            _pieceToMove = null;
            _piece = null;
            _fields = null;
            if (_game._spareMoves.Count < SpareMoves) _game._spareMoves.Push(this);
        }
    }

    /// <summary>The capture routine for the piece that has just landed: walks the seats in order and each seat's
    /// pieces in order, and every piece found on the same square (judged when the walk reaches it) is squashed,
    /// and a second later sent back to its yard.</summary>
    internal sealed class CaptureSteps : IReusableRoutine
    {
        enum Step { Begin, Squashed, Over }

        readonly GameController _game;
        bool _taken;
        Step _step;
        object _current;
        PieceController _currentPiece;
        PlayerController[] _seats;
        PieceController[] _pieces;
        int _seat, _next;
        PieceController _captured;

        CaptureSteps(GameController game) { _game = game; }

        /// <summary>A body for the capture check of <paramref name="currentPiece"/>: a spare one, or a new one.</summary>
        internal static CaptureSteps Take(GameController game, PieceController currentPiece)
        {
            var body = game._spareCaptures.Count > 0 ? game._spareCaptures.Pop() : new CaptureSteps(game);
            body._taken = true;
            body._step = Step.Begin;
            body._current = null;
            body._currentPiece = currentPiece;
            body._seats = null;
            body._pieces = null;
            body._seat = body._next = 0;
            body._captured = null;
            return body;
        }

        public object Current => _current;

        public bool MoveNext()
        {
            switch (_step)
            {
                case Step.Begin:
                    // The check itself: the walk starts at the first seat.
                    _seats = _game._Players;
                    _seat = 0;
                    _pieces = null;
                    return Walk();
                case Step.Squashed:
                    // A second after the squash: the captured piece goes home, and the walk goes on.
                    _captured.Reset();
                    Log.Line($"Enemy Piece: {_captured.Name} on same spot sent back to yard!");
                    _captured = null;
                    return Walk();
                default:
                    return false;
            }
        }

        /// <summary>On from where the walk stands to the next piece on the mover's square: squash it, play the crush
        /// and wait a second. The walk over, the routine ends.</summary>
        bool Walk()
        {
            while (true)
            {
                if (_pieces == null)
                {
                    // The next seat's pieces (a seat left empty is passed by).
                    if (_seat >= _seats.Length) return End();
                    var seat = _seats[_seat];
                    if (seat == null) { _seat++; continue; }
                    _pieces = seat._Pieces;
                    _next = 0;
                }
                if (_next >= _pieces.Length)
                {
                    _pieces = null;
                    _seat++;
                    continue;
                }
                var other = _pieces[_next++];
                if (other == null || !_game.CheckIfSpaceOccupied(other, _currentPiece)) continue;
                other.Transform.ScaleToRecyclable(SquashScale, SquashDuration);
                AudioManager.PlayCrushPieceSound();
                _captured = other;
                _current = WaitCapture;
                _step = Step.Squashed;
                return true;
            }
        }

        bool End()
        {
            _current = null;
            _step = Step.Over;
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Release()
        {
            if (!_taken) return;
            _taken = false;
            _step = Step.Over;
            _current = null;
            _currentPiece = null;
            _seats = null;
            _pieces = null;
            _captured = null;
            if (_game._spareCaptures.Count < SpareCaptures) _game._spareCaptures.Push(this);
        }
    }
}
