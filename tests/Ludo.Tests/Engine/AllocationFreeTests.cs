using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests;

/// <summary>What lets steady play allocate nothing: log lines built in a reused buffer, hop tweens used again,
/// shared waits, delayed calls made once; and the hops of the real board themselves.</summary>
public class AllocationFreeTests
{
    [Fact]
    public void A_log_line_from_an_interpolated_string_reads_as_string_formatting_would_and_allocates_nothing()
    {
        using var t = new TestHost();
        Log.Quiet = true;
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
        finally { Log.Quiet = false; }
    }

    [Fact]
    public void A_very_long_interpolated_line_is_written_whole()
    {
        using var t = new TestHost();
        Log.Quiet = true;
        try
        {
            var longPart = new string('x', 5000);
            Log.Line($"start {longPart} {3.5f:0.0} end");
            Log.Reset();
            Assert.Equal($"start {longPart} 3.5 end", File.ReadAllLines(Path.Combine(t.DataDir, Log.FileName))[0]);
        }
        finally { Log.Quiet = false; }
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
        Log.Quiet = true;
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
        finally { Log.Quiet = false; }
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
}
