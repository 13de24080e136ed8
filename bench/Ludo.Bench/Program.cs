using BenchmarkDotNet.Running;

namespace Ludo.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks; "--quick" prints frame cost and bytes allocated per steady frame without
    /// BenchmarkDotNet; "--window" prints the window's frame time with and without camera views (needs a display).</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick") return QuickReport.Run();
        if (args.Length > 0 && args[0] == "--window") return WindowFrameReport.Run();
        if (args.Length > 0 && args[0] == "--startup") return StartupReport.Run(args);
        if (args.Length > 0 && args[0] == "--frame") return FrameReport.Run(args);
        if (args.Length > 0 && args[0] == "--fonts") return FontReport.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
