using System.Diagnostics;
using Xunit;
using static Ludo.Tests.Sim.GameProcess;

namespace Ludo.Tests.Sim;

/// <summary><c>--simulate</c> stopped by a signal, as real processes: the simulation and its workers end, every
/// temporary folder goes with them, and the exit code is the one a shell expects (128 + the signal's number).</summary>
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
    [InlineData(SIGINT, true, 2)]    // Ctrl+C in the terminal: the simulation and its workers get it
    [InlineData(SIGINT, false, 2)]   // kill -INT of the simulation alone
    [InlineData(SIGTERM, false, 2)]  // kill of the simulation alone
    [InlineData(SIGTERM, true, 2)]
    [InlineData(SIGHUP, true, 2)]    // the terminal closed
    [InlineData(SIGTERM, false, 1)]  // every match played in the one process
    [InlineData(SIGHUP, false, 1)]
    public void A_simulation_stopped_by_a_signal_leaves_no_folder_and_no_worker_and_exits_with_128_and_the_signal(
        int signal, bool toGroup, int workers)
    {
        using var p = new GameProcess(new[] { "--simulate", "1000000", "--workers", workers.ToString(), "--seed", "3" }, toGroup);
        // Under way: the workers run, and each has its folder (playing in the one process: that one has its own).
        WaitFor(() => (workers == 1 || p.Children().Count == workers) && p.SimulationFolders().Length >= workers, 30,
            "the simulation to get under way");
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

    [Fact]
    public void A_worker_ended_by_a_signal_of_its_own_fails_the_simulation_and_leaves_no_folder()
    {
        using var p = new GameProcess(new[] { "--simulate", "1000000", "--workers", "2", "--seed", "4" });
        WaitFor(() => p.Children().Count == 2 && p.SimulationFolders().Length >= 2, 30, "the workers to get under way");
        Thread.Sleep(300);
        int worker = p.Children()[0];
        Assert.Equal(0, Kill(worker, SIGTERM));

        int code = p.WaitForExit(20_000);
        Assert.Equal(1, code);
        Assert.Contains("a worker stopped during stream", p.Err);
        Assert.Contains("exit code 143", p.Err);
        Assert.Empty(p.SimulationFolders());
        Assert.False(IsRunning(worker));
    }
}
