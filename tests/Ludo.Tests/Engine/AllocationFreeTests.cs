using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Engine;

/// <summary>What lets steady play allocate nothing: log lines built in a reused buffer, hop tweens used again,
/// shared waits, delayed calls made once; and the hops of the real board themselves, which allocate nothing beyond
/// the iterator of a routine in the frame that starts it.</summary>
[Collection(MeasuredAllocations.Name)]
public class AllocationFreeTests
{
    [Fact]
    public void A_log_line_from_an_interpolated_string_reads_as_string_formatting_would_and_allocates_nothing()
    {
        using var t = new TestHost();
        t.Host.Log.Quiet = true;
        try
        {
            var pos = new Vector3(1.234f, -0.5f, 17f);
            string name = "Piece 3";
            Log.Line($"Move: ({pos.X:0.00}, {pos.Y:0.00}, {pos.Z:0.00}) of {name}, {42,4}|{7,-3}|");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Log.Line($"Move: ({pos.X:0.00}, {pos.Y:0.00}, {pos.Z:0.00}) of {name}, {i}");
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Log.Reset();

            var lines = File.ReadAllLines(Path.Combine(t.DataDir, Log.FileName));
            Assert.Equal($"Move: ({pos.X:0.00}, {pos.Y:0.00}, {pos.Z:0.00}) of {name}, {42,4}|{7,-3}|", lines[0]);
            Assert.Equal("Move: " + PieceController.Fmt(pos) + " of Piece 3, 99", lines[^1]);
            Assert.Equal(0, bytes);
        }
        finally { t.Host.Log.Quiet = false; }
    }

    [Fact]
    public void A_very_long_interpolated_line_is_written_whole()
    {
        using var t = new TestHost();
        t.Host.Log.Quiet = true;
        try
        {
            var longPart = new string('x', 5000);
            Log.Line($"start {longPart} {3.5f:0.0} end");
            Log.Reset();
            Assert.Equal($"start {longPart} 3.5 end", File.ReadAllLines(Path.Combine(t.DataDir, Log.FileName))[0]);
        }
        finally { t.Host.Log.Quiet = false; }
    }

    [Fact]
    public void Recyclable_jumps_are_used_again_only_after_several_others_and_never_once_killed()
    {
        using var t = new TestHost();
        var piece = t.Make("piece").Transform;
        var made = new List<Tween>();
        int landed = 0;
        Action done = () => landed++;
        for (int i = 0; i < 30; i++)
        {
            var hop = piece.JumpTo(new Vector3(i, 0, 0), 2f, 1, 0.1f).SetRecyclable().OnComplete(done);
            made.Add(hop);
            t.Host.RunFor(0.15);
            Assert.Equal(new Vector3(i, 0, 0), piece.Position); // each hop lands where it was sent
        }
        Assert.Equal(30, landed);
        // The first hops are made new; later ones are the first ones again, never the hop just before.
        int distinct = made.Distinct().Count();
        Assert.InRange(distinct, 9, 10);
        for (int i = 1; i < made.Count; i++) Assert.NotSame(made[i - 1], made[i]);

        var killed = piece.JumpTo(Vector3.One, 2f, 1, 0.1f).SetRecyclable();
        killed.Kill();
        t.Host.RunFor(0.2);
        for (int i = 0; i < 30; i++)
        {
            var hop = piece.JumpTo(Vector3.Zero, 2f, 1, 0.05f).SetRecyclable();
            Assert.NotSame(killed, hop);
            Assert.True(hop.IsActive);
            t.Host.RunFor(0.1);
        }
        // A tween not marked recyclable is never handed out again.
        var plain = piece.JumpTo(Vector3.One, 2f, 1, 0.05f);
        t.Host.RunFor(0.1);
        for (int i = 0; i < 20; i++) { Assert.NotSame(plain, piece.JumpTo(Vector3.Zero, 1f, 1, 0.01f).SetRecyclable()); t.Host.RunFor(0.05); }
    }

    [Fact]
    public void Recyclable_scale_tweens_are_used_again_only_by_their_own_kind_and_plain_ones_are_never_handed_out()
    {
        using var t = new TestHost();
        var piece = t.Make("piece").Transform;
        var made = new List<Tween>();
        void Squashes(int n)
        {
            for (int i = 0; i < n; i++)
            {
                made.Add(piece.ScaleToRecyclable(new Vector3(2f, 0.1f, 2f), 0.1f));
                t.Host.RunFor(0.15);
                Assert.Equal(new Vector3(2f, 0.1f, 2f), piece.LocalScale); // each squash, old object or new, ends where sent
                piece.LocalScale = Vector3.One;
            }
        }
        Squashes(20);
        // Tweens whose handles are kept (a banner's, a pulse's), made while finished squashes wait: never one used
        // before, and they take none away from the squashes.
        for (int i = 0; i < 5; i++) Assert.DoesNotContain(piece.ScaleTo(Vector3.One, 0.05f), made);
        t.Host.RunFor(0.1);
        Squashes(20);
        Assert.InRange(made.Distinct().Count(), 9, 10);
        for (int i = 1; i < made.Count; i++) Assert.NotSame(made[i - 1], made[i]);
        var again = piece.ScaleToRecyclable(new Vector3(3f), 0.1f);
        Assert.Equal((Tween.DefaultEase, 0f, 1), (again.Ease, again.Delay, again.Loops));
    }

    [Fact]
    public void A_reused_jump_starts_afresh_from_where_the_piece_stands()
    {
        using var t = new TestHost();
        var piece = t.Make("piece").Transform;
        for (int i = 0; i < 12; i++) { piece.JumpTo(new Vector3(i, 0, 0), 5f, 1, 0.1f).SetRecyclable().SetDelay(0.01f).SetLoops(1); t.Host.RunFor(0.2); }
        piece.Position = new Vector3(0, 0, 10);
        var hop = piece.JumpTo(new Vector3(0, 0, 20), 5f, 1, 1f).SetRecyclable();
        Assert.Equal(0f, hop.Delay);
        Assert.Equal(1, hop.Loops);
        Assert.Equal(Tween.DefaultEase, hop.Ease);
        t.Host.RunFor(0.5);
        Assert.InRange(piece.Position.Z, 10.5f, 19.5f);
        Assert.True(piece.Position.Y > 1f, "half way through the hop the piece is in the air");
        t.Host.RunFor(0.6);
        Assert.Equal(new Vector3(0, 0, 20), piece.Position);
    }

    [Fact]
    public void Waits_of_the_same_length_are_one_object()
    {
        Assert.Same(Wait.Seconds(0.6f), Wait.Seconds(0.6f));
        Assert.NotSame(Wait.Seconds(0.6f), Wait.Seconds(0.7f));
        Assert.Equal(0.7f, Wait.Seconds(0.7f).Seconds);
    }

    sealed class Caller : Component
    {
        public int Calls;
        public void Ping() => Calls++;
    }

    [Fact]
    public void A_delayed_call_scheduled_again_and_again_allocates_nothing_and_still_runs_each_time()
    {
        using var t = new TestHost();
        var c = t.Make("caller").AddComponent<Caller>();
        for (int i = 0; i < 3; i++)
        {
            c.Invoke(nameof(Caller.Ping), 0.01f);
            t.Host.Step(2);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            c.Invoke(nameof(Caller.Ping), 0.01f);
            t.Host.Step(2);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(53, c.Calls);
        Assert.Equal(0, bytes);
        // Destroyed, it is forgotten: a call scheduled for it before never runs.
        c.Invoke(nameof(Caller.Ping), 0.05f);
        t.Runtime.Destroy(c);
        t.Host.RunFor(0.2);
        Assert.Equal(53, c.Calls);
    }

    [Fact]
    public void Pieces_hopping_round_the_real_board_allocate_nothing_between_the_starts_of_their_moves()
    {
        using var b = new BoardFixture();
        b.Playing(1, 2);
        b.Host.Log.Quiet = true;
        try
        {
            var piece = b.Place(1, 1, 0);
            // Two moves first: the hop tweens to use again are made, and every method has run once.
            for (int m = 0; m < 2; m++) Move(b, piece, 6, measure: false);
            long bytes = 0;
            int frames = 0;
            for (int m = 0; m < 4; m++)
            {
                var (mb, mf) = Move(b, piece, 6, measure: true);
                bytes += mb;
                frames += mf;
            }
            Assert.True(frames > 300, $"only {frames} frames measured");
            Assert.Equal(0, bytes);
        }
        finally { b.Host.Log.Quiet = false; }
    }

    /// <summary>Moves a piece <paramref name="steps"/> squares on and returns the bytes allocated (by this thread) in
    /// the frames after the move's start until its capture check begins, and how many frames that was.</summary>
    static (long Bytes, int Frames) Move(BoardFixture b, PieceController piece, int steps, bool measure)
    {
        if (piece._FieldIndex + steps >= BoardLayout.TrackLength) b.Place(1, 1, 0);
        b.Turn(1, steps);
        b.Game.StartMovePiece(piece.SceneObject);
        b.Host.Step(1);
        long bytes = 0;
        int frames = 0;
        // The hops take steps × 0.6 s; the capture check starts 0.25 s after the last hop and is not measured.
        int hopFrames = (int)((steps - 1) * GameController.HopPause / b.Host.FrameTime) + 10;
        for (int i = 0; i < hopFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            b.Host.Step(1);
            if (measure) { bytes += GC.GetAllocatedBytesForCurrentThread() - before; frames++; }
        }
        b.Host.RunUntil(() => !b.Game._WaitingForPieceMove, 10);
        b.Host.RunFor(1.5);
        return (bytes, frames);
    }

    /// <summary>Plays move after move on the real board from inside the frames, as the turn flow does: seat 1's first
    /// piece runs round and round (out of the yard with a 6, then 2 to 5 squares at a time), and before each move a
    /// rival of seat 2 is put on the square it will land on, every third move one of seat 3 as well. The next move
    /// starts as soon as the last one reports it is done, while its capture still runs; after a double capture it
    /// waits for both rivals to go home. Counts what the moves did, so the test knows they really happened.</summary>
    sealed class MoveDriver : Component
    {
        public GameController Game;
        public PlayerController[] Seats;
        public int Moves, YardExits, Placed, Captured, DoubleCaptures;
        /// <summary>Set to let the moves under way end and start no more.</summary>
        public bool Stopping;
        double _nextAt;
        readonly int[] _field = new int[8];

        public override void Update()
        {
            // A rival that was on the board and is now in its yard was captured (the driver never sends one home).
            for (int s = 1; s <= 2; s++)
                for (int k = 0; k < 4; k++)
                {
                    int f = Seats[s]._Pieces[k]._FieldIndex;
                    if (_field[(s - 1) * 4 + k] >= 0 && f < 0) Captured++;
                    _field[(s - 1) * 4 + k] = f;
                }
            if (Stopping || Game._WaitingForPieceMove || Runtime.Clock.Time < _nextAt) return;

            var seat = Seats[0];
            var mover = seat._Pieces[0];
            if (mover._FieldIndex + 5 >= BoardLayout.TrackLength)
            {
                mover._FieldIndex = -1;
                mover.Transform.Position = mover._Yard.Position;
            }
            bool fromYard = mover._FieldIndex < 0;
            int die = fromYard ? 6 : 2 + Moves % 4;
            int landing = fromYard ? 0 : mover._FieldIndex + die;
            bool two = Moves % 3 == 2;
            Put(1, landing);
            if (two) Put(2, landing);
            Game._CurrentPlayer = seat;
            Game._DiceNumber = die;
            Game._WaitingForInput = true;
            Game.StartMovePiece(mover.SceneObject);
            Moves++;
            if (fromYard) YardExits++;
            if (two) DoubleCaptures++;
            // After a double capture the second rival goes home 2.25 s after the last hop: wait for it.
            _nextAt = two ? Runtime.Clock.Time + (die - 1) * GameController.HopPause + 2.5 : 0;
        }

        /// <summary>A rival of seat index <paramref name="s"/> from its yard onto seat 1's square <paramref name="square"/>.</summary>
        void Put(int s, int square)
        {
            foreach (var p in Seats[s]._Pieces)
            {
                if (p._FieldIndex >= 0) continue;
                p._FieldIndex = (square - s * BoardLayout.SeatOffset + BoardLayout.TrackLength) % BoardLayout.TrackLength;
                p.Transform.Position = Seats[s]._Fields[p._FieldIndex].Position;
                _field[(s - 1) * 4 + Array.IndexOf(Seats[s]._Pieces, p)] = p._FieldIndex;
                Placed++;
                return;
            }
        }
    }

    static int RivalsOnBoard(BoardFixture b)
    {
        int n = 0;
        for (int s = 2; s <= 3; s++)
            foreach (var p in b.Seat(s)._Pieces)
                if (p._FieldIndex >= 0) n++;
        return n;
    }

    [Fact]
    public void Pieces_hopping_and_capturing_round_the_real_board_allocate_nothing_in_frames_that_start_no_routine()
    {
        GameSounds.Shared.WaitForMusic(); // the music plays on, track after track, as in the game
        using var b = new BoardFixture();
        b.Playing(1, 2, 3);
        b.Host.Log.Quiet = true;
        try
        {
            var driver = new SceneObject(b.Runtime, "Move Driver").AddComponent<MoveDriver>();
            driver.Game = b.Game;
            driver.Seats = new[] { b.Seat(1), b.Seat(2), b.Seat(3) };
            // Moves enough first that everything used again has been made: the hops' and squashes' tweens, the
            // routines' state, the buffers of the log and of the delayed calls.
            b.Host.RunFor(90);
            Assert.True(driver.Captured > 20, $"only {driver.Captured} captures while warming up");

            int moves = driver.Moves, exits = driver.YardExits, doubles = driver.DoubleCaptures;
            int placed = driver.Placed, captured = driver.Captured, onBoard = RivalsOnBoard(b);
            const int Frames = 7200; // two minutes of play
            // A frame that starts a routine (a move, a capture check) may make that routine's iterator, 80 bytes for
            // a move's or a capture's; every other frame allocates nothing.
            const long PerStart = 128;
            var allocating = new List<string>();
            var overBudget = new List<string>();
            long steady = 0;
            int startFrames = 0;
            long starts = 0;
            for (int f = 0; f < Frames; f++)
            {
                long startsBefore = b.Runtime.Routines.Starts;
                long before = GC.GetAllocatedBytesForCurrentThread();
                b.Host.Step(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                long started = b.Runtime.Routines.Starts - startsBefore;
                if (started == 0)
                {
                    steady += bytes;
                    if (bytes != 0 && allocating.Count < 10) allocating.Add($"frame {f}: {bytes} B");
                    continue;
                }
                startFrames++;
                starts += started;
                if (bytes > started * PerStart && overBudget.Count < 10) overBudget.Add($"frame {f}: {bytes} B for {started} starts");
            }
            driver.Stopping = true;
            b.Host.RunFor(5); // the last move and its captures finish
            moves = driver.Moves - moves;
            Assert.True(moves >= 30, $"only {moves} moves");
            Assert.True(driver.YardExits - exits >= 3, "no move out of the yard");
            Assert.True(driver.DoubleCaptures - doubles >= 5, "no double capture");
            // Every rival put in the way was sent home (with those still on their way home when the count began).
            Assert.Equal(0, RivalsOnBoard(b));
            Assert.Equal(onBoard + driver.Placed - placed, driver.Captured - captured);
            // Each move and each capture check started a routine, and the frames that did so are few.
            Assert.True(starts >= 2 * moves - 2, $"{starts} routines started for {moves} moves");
            Assert.True(startFrames < Frames / 20, $"{startFrames} of {Frames} frames started a routine");
            Assert.True(steady == 0, $"{steady} bytes in the {Frames - startFrames} frames that started no routine; " + string.Join(", ", allocating));
            Assert.True(overBudget.Count == 0, "more than a routine's iterator in a frame that started one: " + string.Join(", ", overBudget));
        }
        finally { b.Host.Log.Quiet = false; }
    }
}
