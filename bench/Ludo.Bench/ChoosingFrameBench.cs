using BenchmarkDotNet.Attributes;
using Ludo.Platform;

namespace Ludo.Bench;

/// <summary>Headless frame cost of a human's choice: the die has landed on a six, the movable pieces pulse and
/// their key numbers follow them on the screen, and the turn flow reads the taps at every physics step.</summary>
[MemoryDiagnoser]
public class ChoosingFrameBench
{
    public const int FramesPerOp = 100;
    HeadlessHost _host;

    public static HeadlessHost BuildScene()
    {
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", Path.Combine(Path.GetTempPath(), "ludo-bench-choosing"));
        var host = new HeadlessHost();
        var rt = host.Runtime;
        MainScene.Refs refs = null;
        rt.Build(() => refs = MainScene.BuildScene(rt));
        host.Step(1);
        rt.Services.RandomBytes = new ScriptedRandomBytes(5);
        var s = rt.Settings;
        s.SetString("P1", "HUMAN 10 20 -1 -1 ");
        s.SetString("P1Name", "Player 1");
        s.SetString("P2", "AI 3 -1 -1 -1 ");
        s.SetString("P3", "");
        s.SetString("P4", "");
        s.SetInt("currentParticipant", 0);
        var game = refs.Game;
        game.LoadLocalGame();
        host.Step(2);
        game.RequestRoll();
        if (!host.RunUntil(() => game.IsChoosingPiece, 5)) throw new InvalidOperationException("no piece choice came");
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
