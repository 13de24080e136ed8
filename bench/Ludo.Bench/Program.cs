using BenchmarkDotNet.Running;

namespace Ludo.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks; "--quick" prints frame cost and bytes allocated per steady frame without BenchmarkDotNet.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick") return QuickReport.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
