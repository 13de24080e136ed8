using System.Collections;
using BenchmarkDotNet.Attributes;
using Ludo.Platform;

namespace Ludo.Bench;

/// <summary>Headless frame cost of the real board scene while pieces keep hopping around the board (and, in
/// <see cref="CaptureFrameBench"/>, landing on a rival at the end of every move).</summary>
[MemoryDiagnoser]
public class BoardFrameBench
{
    public const int FramesPerOp = 100;
    HeadlessHost _host;

    /// <summary>Moves seat 1's and seat 2's pieces round and round, one move after another; with
    /// <see cref="Captures"/> a piece of the other seat is put on the square each move lands on, first.</summary>
    sealed class Mover : Component
    {
        public GameController Game;
        public bool Captures;
        public IEnumerator Run()
        {
            int seat = 0;
            while (true)
            {
                var player = Game._Players[seat];
                Game._CurrentPlayer = player;
                Game._DiceNumber = 5;
                var piece = player._Pieces[0];
                if (piece._FieldIndex < 0 || piece._FieldIndex + 5 >= BoardLayout.TrackLength)
                {
                    piece._FieldIndex = 0;
                    piece.Transform.Position = player._Fields[0].Position;
                }
                if (Captures) PutRival(Game._Players[1 - seat], player, piece._FieldIndex + 5);
                Game.StartMovePiece(piece.SceneObject);
                while (Game._WaitingForPieceMove) yield return null;
                seat = 1 - seat;
            }
        }

        /// <summary>A piece of <paramref name="rivals"/> from its yard onto <paramref name="seat"/>'s square
        /// <paramref name="field"/> (none when every piece of theirs is out).</summary>
        static void PutRival(PlayerController rivals, PlayerController seat, int field)
        {
            int track = (seat.PlayerIndex - 1) * BoardLayout.SeatOffset + field;
            int theirs = ((track - (rivals.PlayerIndex - 1) * BoardLayout.SeatOffset) % BoardLayout.TrackLength + BoardLayout.TrackLength) % BoardLayout.TrackLength;
            foreach (var p in rivals._Pieces)
            {
                if (p._FieldIndex >= 0 || p == rivals._Pieces[0]) continue;
                p._FieldIndex = theirs;
                p.Transform.Position = rivals._Fields[theirs].Position;
                return;
            }
        }
    }

    public static HeadlessHost BuildScene(bool captures = false)
    {
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", Path.Combine(Path.GetTempPath(), "ludo-bench"));
        GameSounds.Shared.WaitForMusic(); // the music plays as the pieces hop, track after track, as in the game
        var host = new HeadlessHost();
        var rt = host.Runtime;
        MainScene.Refs refs = null;
        rt.Build(() => refs = MainScene.BuildScene(rt));
        host.Step(1);
        for (int s = 2; s < 4; s++) refs.Seats[s].SceneObject.SetActive(false);
        var mover = new SceneObject(rt, "Mover").AddComponent<Mover>();
        mover.Game = refs.Game;
        mover.Captures = captures;
        mover.StartRoutine("Run", mover.Run());
        host.Step(300);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        _host = BuildScene();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void Frame() => _host.Step(FramesPerOp);
}

/// <summary>The board scene of <see cref="BoardFrameBench"/> with a capture at the end of every move.</summary>
[MemoryDiagnoser]
public class CaptureFrameBench
{
    HeadlessHost _host;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        _host = BoardFrameBench.BuildScene(captures: true);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = BoardFrameBench.FramesPerOp)]
    public void Frame() => _host.Step(BoardFrameBench.FramesPerOp);
}
