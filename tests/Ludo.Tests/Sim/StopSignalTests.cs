using System.Diagnostics;
using Xunit;
using static Ludo.Tests.Sim.GameProcess;

namespace Ludo.Tests.Sim;

/// <summary><c>--simulate</c> stopped by a signal, as a real process: the simulation and its worker threads end, its
/// temporary folder goes with them, and the exit code is the one a shell expects (128 + the signal's number).</summary>
[Collection(GameProcesses.Name)]
public class StopSignalTests
{
    static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(20);
        }
    }

    [Theory]
    [InlineData(SIGINT, true, 2)]    // Ctrl+C in the terminal: the simulation gets it with its process group
    [InlineData(SIGINT, false, 2)]   // kill -INT of the simulation alone
    [InlineData(SIGTERM, false, 2)]  // kill of the simulation alone
    [InlineData(SIGTERM, true, 2)]
    [InlineData(SIGHUP, true, 2)]    // the terminal closed
    [InlineData(SIGTERM, false, 1)]  // every match played on one thread
    [InlineData(SIGHUP, false, 1)]
    public void A_simulation_stopped_by_a_signal_leaves_no_folder_and_no_worker_and_exits_with_128_and_the_signal(
        int signal, bool toGroup, int workers)
    {
        using var p = new GameProcess(new[] { "--simulate", "1000000", "--workers", workers.ToString(), "--seed", "3" }, toGroup);
        // Under way: the simulation has its folder, and its threads play in it.
        WaitFor(() => p.SimulationFolders().Length >= 1 && p.WorkerFolders().Length >= workers, 30, "the simulation to get under way");
        Thread.Sleep(300);
        var children = p.Children();
        Assert.False(p.HasExited, p.Err);

        p.Signal(signal, toGroup);
        int code = p.WaitForExit(20_000);

        Assert.Equal(128 + signal, code);
        Assert.Empty(p.SimulationFolders());
        Assert.All(children, pid => Assert.False(IsRunning(pid), $"worker {pid} still runs"));
        string name = signal switch { SIGINT => "SIGINT", SIGTERM => "SIGTERM", _ => "SIGHUP" };
        Assert.Matches($"^Ludo --simulate: stopped by {name} after [0-9,]+ of 1,000,000 matches\n$", p.Err);
    }
}
