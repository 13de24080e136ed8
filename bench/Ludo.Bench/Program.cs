using BenchmarkDotNet.Running;

namespace Ludo.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks; "--quick" prints frame cost and bytes allocated per steady frame without
    /// BenchmarkDotNet; "--window" prints the window's frame time with and without camera views (needs a display);
    /// "--soak [matches] [seed]" plays whole computer-only matches (1,000 unless told) and checks each ends with a winner;
    /// "--differential [matches] [seed]" plays the same seeded matches through the scene and through the rules alone and
    /// requires the same rolls, moves, captures and winner (10,000 unless told);
    /// "--close-requests [--runs N] [--game path]" counts the window close requests the game honours (needs a display);
    /// "--saves [seconds]" times the frames around the saves at the changes of turn with a usual and a 15 MB settings file;
    /// "--gc [minutes]" counts the garbage collections in half an hour of four-seat matches at normal speed and at 8×.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick") return QuickReport.Run();
        if (args.Length > 0 && args[0] == "--window") return WindowFrameReport.Run();
        if (args.Length > 0 && args[0] == "--soak")
        {
            int matches = args.Length > 1 ? int.Parse(args[1]) : 1000;
            int seed = args.Length > 2 ? int.Parse(args[2]) : 2024;
            return MatchSoak.Run(matches, seed);
        }
        if (args.Length > 0 && args[0] == "--differential") return DifferentialReport.Run(args);
        if (args.Length > 0 && args[0] == "--startup") return StartupReport.Run(args);
        if (args.Length > 0 && args[0] == "--close-requests") return CloseRequestReport.Run(args);
        if (args.Length > 0 && args[0] == "--frame") return FrameReport.Run(args);
        if (args.Length > 0 && args[0] == "--fonts") return FontReport.Run();
        if (args.Length > 0 && args[0] == "--saves") return SaveStutterReport.Run(args);
        if (args.Length > 0 && args[0] == "--gc") return GcReport.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
