/*
 * Plays single moves on a BoardFixture and checks their timing and their effect on the board:
 * hops, captures, leaving the yard, refusals and the goal. A typical test places pieces, calls
 * Turn with a seat and a die value, and starts the move through MoveWatch, which steps the host
 * frame by frame and notes when hops start and when the move flag falls. Successive Run calls
 * continue the same clock, so their durations add up. Field indexes count along each seat's own
 * path, which is why a rival's square is converted with SeatOffset.
 */
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Match;

public class MovementTests
{
    /// <summary>Records when each hop of the move starts (a new hop tween) and the banner's last text.</summary>
    sealed class MoveWatch
    {
        readonly BoardFixture _b;
        /// <summary>
        /// The last hop tween seen. Hops are told apart by object identity, so a tween that is
        /// still running is not counted twice.
        /// </summary>
        Tween _last;
        public readonly List<double> HopStarts = new();
        /// <summary>
        /// Stays -1 until the move flag is first seen down; after that it keeps that first time.
        /// </summary>
        public double FinishedAt = -1;
        public MoveWatch(BoardFixture b) { _b = b; }

        public double Start(PieceController piece)
        {
            double t0 = _b.Host.Time;
            _b.Game.StartMovePiece(piece.SceneObject);
            // The first hop is created inside StartMovePiece, so looking before any frame has run
            // records it at 0.0.
            Observe(t0);
            return t0;
        }

        void Observe(double t0)
        {
            var seq = _b.Game._PieceSequence;
            if (seq != null && !ReferenceEquals(seq, _last)) { HopStarts.Add(Math.Round(_b.Host.Time - t0, 3)); _last = seq; }
            if (FinishedAt < 0 && !_b.Game._WaitingForPieceMove) FinishedAt = Math.Round(_b.Host.Time - t0, 3);
        }

        /// <summary>
        /// Takes t0 from Start, so that times count from the start of the move. The duration is
        /// rounded to whole frames: at 60 frames a second, 0.25 s is 15 frames.
        /// </summary>
        public void Run(double seconds, double t0)
        {
            int frames = (int)Math.Round(seconds / _b.Host.FrameTime);
            for (int i = 0; i < frames; i++) { _b.Host.Step(1); Observe(t0); }
        }
    }

    static int LiveParticles(BoardFixture b) =>
        b.Runtime.Objects.Count(o => !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<ParticleSystem>() != null);

    /// <summary>
    /// Gives null while the banner is hidden, so a text left over from earlier cannot pass for a
    /// shown message.
    /// </summary>
    static string Banner(BoardFixture b) => b.Game.GameText.SceneObject.ActiveSelf ? b.Game.GameText.Value : null;

    [Fact]
    public void A_move_hops_at_0_0_6_1_2_and_reports_done_0_6_after_the_last_hop()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        var p = b.Place(1, 1, 5);
        b.Turn(1, 3);
        var w = new MoveWatch(b);
        double t0 = w.Start(p);
        w.Run(3, t0);
        Assert.Equal(new[] { 0.0, 0.6, 1.2 }, w.HopStarts);
        // The last hop starts at 1.2 s and takes another 0.6 s, which gives 1.8.
        Assert.Equal(1.8, w.FinishedAt, 2);
        Assert.Equal(8, p._FieldIndex);
        Assert.False(b.Game._WaitingForInput);
        Assert.Equal(b.Seat(1)._Fields[8].Position, p.Transform.Position);
    }

    [Fact]
    public void Occupied_squares_on_the_way_are_passed_over_without_a_pause_and_never_captured()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        var p = b.Place(1, 1, 10);
        var own = b.Place(1, 2, 11);
        // With an offset of 10 this is seat 2's index 2, the value checked again at the end.
        var rival = b.Place(2, 1, 12 - BoardLayout.SeatOffset); // seat 1's 12
        b.Turn(1, 3);
        var w = new MoveWatch(b);
        double t0 = w.Start(p);
        w.Run(3, t0);
        Assert.Equal(new[] { 0.0 }, w.HopStarts); // one hop straight from 10 to 13
        Assert.Equal(0.6, w.FinishedAt, 2);
        Assert.Equal(13, p._FieldIndex);
        Assert.Equal(11, own._FieldIndex);
        Assert.Equal(2, rival._FieldIndex);
    }

    [Fact]
    public void Landing_on_a_rival_squashes_it_and_sends_it_home_after_a_second()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        var p = b.Place(1, 1, 10);
        var rival = b.Place(2, 1, 12 - BoardLayout.SeatOffset); // seat 1's 12
        b.Turn(1, 2);
        var w = new MoveWatch(b);
        double t0 = w.Start(p);
        // The last hop starts at frame 36 and the check runs 15 frames later, at frame 51. This
        // run stops at frame 50, with the rival still at full height.
        w.Run(0.6 + 0.25 - 1 / 60.0, t0);       // one frame before the capture check
        Assert.Equal(new[] { 0.0, 0.6 }, w.HopStarts);
        Assert.Equal(1.25f, rival.Transform.LocalScale.Y, 3);
        w.Run(2 / 60.0, t0);                     // the check ran 0.25 s after the last hop: the squash has begun
        Assert.True(rival.Transform.LocalScale.Y < 1.25f);
        w.Run(0.45 - 2 / 60.0, t0);              // the squash has run
        Assert.Equal(0.1f, rival.Transform.LocalScale.Y, 2);
        // A flattened rival keeps its index until it is sent home; the move itself is already over
        // by now.
        Assert.Equal(2, rival._FieldIndex);
        Assert.Equal(1.2, w.FinishedAt, 2);
        // Ends at frame 113, just past frame 111, where the second after the check is up.
        w.Run(0.6, t0);                          // 1 s after the check: home
        Assert.Equal(-1, rival._FieldIndex);
        Assert.Equal(rival._Yard.Position, rival.Transform.Position);
        Assert.Equal(1.25f, rival.Transform.LocalScale.Y, 3);
        Assert.Equal(12, p._FieldIndex);
    }

    [Fact]
    public void A_six_from_the_yard_onto_a_rival_on_the_start_square_captures_it()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        var p = b.Piece(1, 1);
        var rival = b.Place(2, 1, BoardLayout.TrackLength - BoardLayout.SeatOffset); // seat 1's start square
        b.Turn(1, 6);
        var w = new MoveWatch(b);
        double t0 = w.Start(p);
        // The index changes as soon as the move starts, well before the piece has finished its
        // hop.
        Assert.Equal(0, p._FieldIndex);
        Assert.Equal(99, b.Game._Count); // the first piece out of a full yard ends the turn
        w.Run(0.3, t0);
        Assert.True(b.Game._WaitingForInput);
        // Brings the total to 39 frames; the single hop ends the move and the input at frame 36.
        w.Run(0.35, t0);
        Assert.False(b.Game._WaitingForInput);
        Assert.Equal(0.6, w.FinishedAt, 2);
        w.Run(1.0, t0);
        Assert.Equal(-1, rival._FieldIndex);
        Assert.Equal(b.Seat(1)._Fields[0].Position, p.Transform.Position);
    }

    [Fact]
    public void Leaving_the_yard_while_another_piece_is_out_keeps_the_roll_count()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        b.Place(1, 2, 20);
        b.Turn(1, 6);
        // With piece 2 on the board the yard is not full, so this count must survive instead of
        // jumping to 99.
        b.Game._Count = 1;
        b.Game.StartMovePiece(b.Piece(1, 1).SceneObject);
        Assert.Equal(1, b.Game._Count);
    }

    [Theory]
    [InlineData(-1, 6, true, "OWN PIECE ON START")]
    [InlineData(10, 2, false, "OWN PIECE ON TARGET")]
    [InlineData(41, 4, false, "ROLLED TOO FAR")]
    public void A_refused_move_changes_nothing_and_says_why(int field, int die, bool ownOnStart, string message)
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        var p = b.Place(1, 1, field);
        // Blocks the start square in the first case and the target, 10 + 2 = 12, in the second. In
        // the third it is out of the way: 41 + 4 = 45 lies beyond the goal at 44.
        var other = b.Place(1, 2, ownOnStart ? 0 : 12);
        b.Turn(1, die);
        var before = p.Transform.Position;
        b.Game.StartMovePiece(p.SceneObject);
        Assert.False(b.Game._WaitingForPieceMove); // already cleared when the start returns
        // Input stays open, so the player can still pick another piece for the same roll.
        Assert.True(b.Game._WaitingForInput);
        b.Host.Step(2);
        Assert.Equal(message, Banner(b));
        b.Host.RunFor(1);
        Assert.Equal(field, p._FieldIndex);
        Assert.Equal(before, p.Transform.Position);
        Assert.Equal(ownOnStart ? 0 : 12, other._FieldIndex);
        // No hop tween was ever made, so the refusal came before any movement.
        Assert.Null(b.Game._PieceSequence);
    }

    [Fact]
    public void Reaching_the_goal_hides_the_piece_as_its_last_hop_starts_and_launches_a_firework()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        var p = b.Place(1, 1, 41);
        b.Turn(1, 3);
        var w = new MoveWatch(b);
        double t0 = w.Start(p);
        // Rounds to 71 frames, and the 0.02 s run below adds one more, so the two looks fall on
        // either side of frame 72, where the third hop starts.
        w.Run(1.2 - 0.02, t0);
        Assert.True(p.SceneObject.ActiveSelf);
        w.Run(0.02, t0);
        Assert.False(p.SceneObject.ActiveSelf);  // vanished as the third hop starts
        Assert.Equal(BoardLayout.GoalIndex, p._FieldIndex);
        Assert.True(p.IsInGoal());
        Assert.Equal("PIECE IN GOAL!!!", Banner(b));
        Assert.True(LiveParticles(b) > 0);
        // Unlike on an ordinary square, input does not end together with the hop but stays open
        // for a full second.
        Assert.True(b.Game._WaitingForInput);
        w.Run(1.0, t0);
        Assert.False(b.Game._WaitingForInput);   // 1 s after the last hop started
        w.Run(1.0, t0);
        Assert.Equal(2.8, w.FinishedAt, 2);      // 1.6 s after the last hop started
        b.Host.RunFor(8);                        // the firework fades and removes itself
        Assert.Equal(0, LiveParticles(b));
    }

    [Fact]
    public void Moving_a_piece_that_is_not_the_current_seats_or_nothing_changes_nothing()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        var rival = b.Place(2, 1, 5);
        b.Turn(1, 3);
        // A 3 would be a legal roll for this piece, so only its belonging to seat 2 while seat 1
        // is in turn can stop it.
        b.Game.StartMovePiece(rival.SceneObject);
        b.Game.StartMovePiece(null);
        // With no seat in turn, even a piece of seat 1 belongs to nobody who may move, and the
        // start must cope with the null.
        b.Game._CurrentPlayer = null;
        b.Game.StartMovePiece(b.Piece(1, 1).SceneObject);
        b.Host.RunFor(2);
        Assert.Equal(5, rival._FieldIndex);
        Assert.Equal(-1, b.Piece(1, 1)._FieldIndex);
        Assert.False(b.Game._WaitingForPieceMove);
        b.Game.CheckIfOccupied(); // no current piece: nothing happens
    }
}
