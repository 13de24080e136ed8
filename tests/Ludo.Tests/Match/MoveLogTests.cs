using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Match;

/// <summary>The move and capture routines line by line: every log line they write, and the frame (at 60 a second,
/// counted from the start of the move) in which it is written, in which the move's flags fall and in which a captured
/// piece starts its squash. One board, one move after another, through every way a move can go.</summary>
public class MoveLogTests
{
    sealed class Recorder
    {
        readonly BoardFixture _b;
        int _linesSeen;
        public Recorder(BoardFixture b) { _b = b; _linesSeen = Lines().Length; }

        string[] Lines()
        {
            Log.Flush();
            var path = Path.Combine(_b.Test.DataDir, Log.FileName);
            if (!File.Exists(path)) return Array.Empty<string>();
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(fs).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.TrimEnd('\r')).ToArray();
        }

        /// <summary>Starts a move of <paramref name="piece"/> and runs <paramref name="frames"/> frames, noting what
        /// happens in each: "frame: line" for a log line, "frame: [moving off]" and "frame: [input off]" when the flags
        /// fall, "frame: [squash name]" when a piece has started to flatten (its tween, made in the capture check, moves it
        /// from the next frame on).</summary>
        public List<string> Move(PieceController piece, int frames, params PieceController[] watched) =>
            Move(piece, frames, -1, null, watched);

        /// <summary>As above, with <paramref name="then"/> run after frame <paramref name="atFrame"/>
        /// (noted as "frame: [then]"); every later fall of a flag that rose again is noted too.</summary>
        public List<string> Move(PieceController piece, int frames, int atFrame, Action then, params PieceController[] watched)
        {
            var events = new List<string>();
            var squashed = new HashSet<PieceController>();
            bool moving = true, input = _b.Game._WaitingForInput;
            void Look(int frame)
            {
                var lines = Lines();
                for (int i = _linesSeen; i < lines.Length; i++) events.Add($"{frame}: {lines[i]}");
                _linesSeen = lines.Length;
                if (input && !_b.Game._WaitingForInput) events.Add($"{frame}: [input off]");
                if (moving && !_b.Game._WaitingForPieceMove) events.Add($"{frame}: [moving off]");
                input = _b.Game._WaitingForInput;
                moving = _b.Game._WaitingForPieceMove;
                foreach (var w in watched)
                    if (w.Transform.LocalScale.Y < PieceController.RestScale - 0.01f && squashed.Add(w))
                        events.Add($"{frame}: [squash {w.Name}]");
            }
            _b.Game.StartMovePiece(piece?.SceneObject);
            Look(0);
            for (int f = 1; f <= frames; f++)
            {
                _b.Host.Step(1);
                Look(f);
                if (f != atFrame) continue;
                events.Add($"{f}: [then]");
                then();
                Look(f);
            }
            return events;
        }
    }

    /// <summary>The events one per line, so that a difference shows as lines.</summary>
    static void Same(string[] expected, List<string> actual) =>
        Assert.Equal(string.Join("\n", expected), string.Join("\n", actual));

    static string At(PlayerController seat, int field) => PieceController.Fmt(seat._Fields[field].Position);
    static string Yard(PieceController p) => PieceController.Fmt(p._Yard.Position);

    [Fact]
    public void Every_kind_of_move_writes_its_lines_at_its_moments()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2, 3);
        b.Host.Log.Quiet = true;
        try
        {
            var rec = new Recorder(b);
            var s1 = b.Seat(1);
            var p1 = b.Piece(1, 1);

            // Out of the yard with a 6 onto a rival on the start square: one hop, the capture check 15 frames on,
            // the rival home a second after that; the move itself is over after 36 frames and one more to end.
            var onStart = b.Place(2, 1, BoardLayout.TrackLength - BoardLayout.SeatOffset);
            b.Turn(1, 6);
            Same(new[]
            {
                $"0: MovePiece: {p1.Name}",
                $"0: Move: {At(s1, 0)}",
                $"16: [squash {onStart.Name}]",
                "36: [input off]",
                "36: [moving off]",
                $"75: Piece Reset: {Yard(onStart)} {Yard(onStart)}",
                $"75: Enemy Piece: {onStart.Name} on same spot sent back to yard!",
            }, rec.Move(p1, 100, onStart));

            // A 4 along the board past an own piece (2) and a rival (3) onto two rivals of two seats (4): a hop onto 1,
            // the pause, one hop from 1 onto 4; the check 15 frames after it, and the two rivals home a second apart,
            // in seat order.
            var own = b.Place(1, 2, 2);
            var passed = b.Place(2, 2, 3 - BoardLayout.SeatOffset + BoardLayout.TrackLength);
            var first = b.Place(2, 3, 4 - BoardLayout.SeatOffset + BoardLayout.TrackLength);
            var second = b.Place(3, 1, 4 - 2 * BoardLayout.SeatOffset + BoardLayout.TrackLength);
            b.Turn(1, 4);
            Same(new[]
            {
                $"0: MovePiece: {p1.Name}",
                $"0: Move: {At(s1, 1)}",
                $"36: Move: {At(s1, 4)}",
                "36: [input off]",
                $"52: [squash {first.Name}]",
                "72: [moving off]",
                $"111: Piece Reset: {Yard(first)} {Yard(first)}",
                $"111: Enemy Piece: {first.Name} on same spot sent back to yard!",
                $"112: [squash {second.Name}]",
                $"171: Piece Reset: {Yard(second)} {Yard(second)}",
                $"171: Enemy Piece: {second.Name} on same spot sent back to yard!",
            }, rec.Move(p1, 190, own, passed, first, second));
            Assert.Equal((4, 2, 3 - BoardLayout.SeatOffset + BoardLayout.TrackLength), (p1._FieldIndex, own._FieldIndex, passed._FieldIndex));
            Assert.Equal((-1, -1), (first._FieldIndex, second._FieldIndex));

            // Refused moves: a line each and the flag down before the start returns; nothing else.
            var p3 = b.Piece(1, 3);
            b.Place(1, 2, 0);
            b.Turn(1, 6);
            Same(new[] { $"0: MovePiece: {p3.Name}", "0: Own Piece on Start", "0: [moving off]" }, rec.Move(p3, 30));
            b.Turn(1, 4);
            Same(new[] { $"0: MovePiece: {own.Name}", "0: Own Piece on Spot", "0: [moving off]" }, rec.Move(own, 30));
            b.Place(1, 1, 41);
            b.Turn(1, 4);
            Same(new[] { $"0: MovePiece: {p1.Name}", "0: Rolled Too Far", "0: [moving off]" }, rec.Move(p1, 30));

            // Into the goal with a 3 from 41: three hops, the piece gone as the third starts, input a second later,
            // the (empty) capture check 15 frames after that, the move over 36 frames after the input.
            b.Turn(1, 3);
            Same(new[]
            {
                $"0: MovePiece: {p1.Name}",
                $"0: Move: {At(s1, 42)}",
                $"36: Move: {At(s1, 43)}",
                $"72: Move: {At(s1, 44)}",
                "72: Piece in goal!!!",
                "132: [input off]",
                "168: [moving off]",
            }, rec.Move(p1, 200));

            // Not a piece of the seat in turn, and no piece at all.
            b.Turn(1, 3);
            Same(new[] { $"0: MovePiece: {passed.Name}", "0: MovePiece: not a piece of the current seat", "0: [moving off]" },
                rec.Move(passed, 10));
            Same(new[] { "0: MovePiece: nothing", "0: MovePiece: not a piece of the current seat", "0: [moving off]" },
                rec.Move(null, 10));
        }
        finally { b.Host.Log.Quiet = false; }
    }

    [Fact]
    public void A_move_started_while_another_still_runs_leaves_both_to_run_their_course()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        b.Host.Log.Quiet = true;
        try
        {
            var rec = new Recorder(b);
            var p1 = b.Place(1, 1, 5);
            var p2 = b.Place(2, 1, 20);
            b.Turn(1, 3);
            // As the computer's watchdog does: the flag is cleared while the first move hops, and the next seat moves.
            void Watchdog()
            {
                b.Game._WaitingForPieceMove = false;
                b.Turn(2, 2);
                b.Game.StartMovePiece(p2.SceneObject);
            }
            // Each move keeps its own seat's squares and die value; the first clears the flag when it ends, while
            // the second still runs, and the second clears it again at its own end.
            Same(new[]
            {
                $"0: MovePiece: {p1.Name}",
                $"0: Move: {At(b.Seat(1), 6)}",
                $"36: Move: {At(b.Seat(1), 7)}",
                "40: [then]",
                $"40: MovePiece: {p2.Name}",
                $"40: Move: {At(b.Seat(2), 21)}",
                $"72: Move: {At(b.Seat(1), 8)}",
                "72: [input off]",
                $"76: Move: {At(b.Seat(2), 22)}",
                "108: [moving off]",
            }, rec.Move(p1, 150, 40, Watchdog));
            Assert.Equal((8, 22), (p1._FieldIndex, p2._FieldIndex));
            Assert.Equal(b.Seat(1)._Fields[8].Position, p1.Transform.Position);
            Assert.Equal(b.Seat(2)._Fields[22].Position, p2.Transform.Position);
            Assert.False(b.Game.IsRoutineRunning(GameController.MovePieceRoutine));
        }
        finally { b.Host.Log.Quiet = false; }
    }
}
