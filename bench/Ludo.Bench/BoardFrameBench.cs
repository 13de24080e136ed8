using System.Collections;
using BenchmarkDotNet.Attributes;
using Ludo.Platform;

namespace Ludo.Bench;

/// <summary>Headless frame cost of the real board scene while pieces keep hopping around the board.</summary>
[MemoryDiagnoser]
public class BoardFrameBench
{
    public const int FramesPerOp = 100;
    HeadlessHost _host;

    /// <summary>Moves seat 1's and seat 2's pieces round and round, one move after another.</summary>
    sealed class Mover : Component
    {
        public GameController Game;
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
                Game.StartMovePiece(piece.SceneObject);
                while (Game._WaitingForPieceMove) yield return null;
                seat = 1 - seat;
            }
        }
    }

    public static HeadlessHost BuildScene()
    {
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", Path.Combine(Path.GetTempPath(), "ludo-bench"));
        var host = new HeadlessHost();
        var rt = host.Runtime;
        MainScene.Refs refs = null;
        rt.Build(() => refs = MainScene.BuildScene(rt));
        host.Step(1);
        for (int s = 2; s < 4; s++) refs.Seats[s].SceneObject.SetActive(false);
        var mover = new SceneObject(rt, "Mover").AddComponent<Mover>();
        mover.Game = refs.Game;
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
