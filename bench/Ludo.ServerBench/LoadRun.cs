/*
 * Runs one load test from start to exit code. Run prints the header, has a LoadStep start the
 * servers and drive the rooms, then passes the figures it returns to RunReport and judges them
 * against the goal. The exit code tells whether the run could be carried out, not whether the goal
 * was met: 130 when stopped, 1 on an error, otherwise 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Ludo.Online;

namespace Ludo.ServerBench;

/// <summary>
/// The plain run: the nodes asked for (one, unless told), the rooms ramped up and held, then the full report and the
/// goal of a thousand rooms under 50 ms at the 99th percentile.
/// </summary>
public sealed class LoadRun(BenchOptions options, string[] args)
{
    static void Line(string text) => Console.WriteLine(text);

    /// <summary>
    /// The invariant culture keeps the decimal point a point whatever the machine's locale.
    /// </summary>
    static string F(double value, string format = "0.0") => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>What every report starts with: the machine, the command and the pace.</summary>
    public static void Header(BenchOptions options, string[] args)
    {
        // Room time is divided by the scale, so at a scale of 10 the clients pause a tenth as
        // long.
        var pause = RoomLimits.ComputerPause / options.TimeScale;
        Line("Ludo server load benchmark");
        Line($"machine: {Environment.ProcessorCount} processors, {RuntimeInformation.OSDescription.Trim()}, " +
            $".NET {Environment.Version}, {RuntimeInformation.ProcessArchitecture}; load average {LoadAverage()}");
        Line("command: Ludo.ServerBench " + string.Join(' ', args));
        Line($"pace: room time x{F(options.TimeScale, "0.###")}: a client rolls {F(pause.TotalMilliseconds)} ms " +
            $"after its turn timer (the computer's pause), moves at once; a turn runs out after " +
            $"{F((RoomLimits.TurnTime / options.TimeScale).TotalMilliseconds, "0")} ms");
        Line(options.DevicesTogether
            ? "spread over several nodes: a room's four devices all on one node (room g on node g mod N)"
            : "spread over several nodes: a room's four devices on different nodes (device c of room g on node (g + c) mod N: " +
              "with three nodes one node has two of them), so its events reach most of them through the Redis backplane");
    }

    /// <summary>The first three fields of /proc/loadavg: what else the machine was doing.</summary>
    public static string LoadAverage()
    {
        try
        {
            string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : "?";
        }
        catch (IOException)
        {
            // A system without /proc ends here too, since a missing file or directory is an
            // IOException.
            return "?";
        }
    }

    public async Task<int> Run(CancellationToken stop)
    {
        Header(options, args);
        // More than one node turns Redis on even when the options did not ask for it.
        var setup = new BenchOptions.Setup(options.Nodes, options.Redis || options.Nodes > 1);
        Line($"servers: {setup}");
        RunFigures figures;
        try
        {
            figures = await new LoadStep(options, setup, options.Rooms, Line).Run(stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Only a cancellation asked for through the token counts as a stop; any other goes on
            // to the caller.
            Line("stopped before the end: no figures.");
            return 130;
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        RunReport.Print(figures, options, Line);
        // The report is printed first, so a run that broke off still shows what it had gathered.
        if (figures.Error is not null) return 1;
        double p99 = figures.Latency(0.99);
        // The count of latencies is checked because an empty histogram gives a quantile of 0,
        // which would pass as under 50 ms.
        bool met = figures.Client.Opened >= 1000 && figures.Held >= 1000 && figures.Client.Latencies.Count > 0 && p99 < 50;
        Line($"goal (1,000 rooms at once, p99 under 50 ms): {(met ? "met" : "not met")} in this run " +
            $"({figures.Held} rooms at least, p99 {(figures.Client.Latencies.Count == 0 ? "-" : F(p99, "0.00") + " ms")})");
        return 0;
    }
}
