using System.Globalization;

namespace Ludo.ServerBench;

/// <summary>
/// Everything one run measured: its set-up, the ramp, the rooms playing in the hold, the clients' figures, each
/// node's and Redis's memory and CPU at the run's moments, and what the nodes said. The report and the capacity
/// search read it.
/// </summary>
public sealed class RunFigures
{
    public required BenchOptions.Setup Setup { get; init; }
    public required int Rooms { get; init; }
    public required double TimeScale { get; init; }

    /// <summary>Why the run stopped short (a node, Redis or a worker gone), or null.</summary>
    public string? Error { get; set; }

    public double RampSeconds { get; set; }
    public double HoldSeconds { get; set; }
    public int PendingAfterRamp { get; set; }
    public int PlayingAtStart { get; set; }
    public int PlayingAtEnd { get; set; }
    public int MinPlaying { get; set; } = int.MaxValue;
    public int MaxPlaying { get; set; }
    public string ClientSide { get; set; } = "";
    public ClientFigures Client { get; set; } = new();

    /// <summary>Each node's usage when the rooms began, when the hold began and ended, and after the rooms closed.</summary>
    public ProcessUsage[] Before { get; set; } = [];
    public ProcessUsage[] HoldStart { get; set; } = [];
    public ProcessUsage[] HoldEnd { get; set; } = [];
    public ProcessUsage[] After { get; set; } = [];
    public long[] PeakRss { get; set; } = [];

    /// <summary>The nodes' CPU in the hold by kind of thread, summed over the nodes, largest first.</summary>
    public List<(string Name, double Seconds)> ServerThreads { get; set; } = [];

    public ProcessUsage? RedisBefore { get; set; }
    public ProcessUsage? RedisHoldStart { get; set; }
    public ProcessUsage? RedisHoldEnd { get; set; }
    public long RedisPeakRss { get; set; }
    /// <summary>Redis's own count of the bytes its data takes, before the rooms and at the end of the hold.</summary>
    public long RedisUsedBefore { get; set; } = -1;
    public long RedisUsedHoldEnd { get; set; } = -1;
    /// <summary>Redis commands called in the hold, by command, most first.</summary>
    public List<(string Command, long Calls)> RedisCalls { get; set; } = [];

    /// <summary>The whole machine's processor time when the hold began and ended.</summary>
    public MachineUsage MachineHoldStart { get; set; }
    public MachineUsage MachineHoldEnd { get; set; }

    public string[][] Notable { get; set; } = [];
    public int[] LogLines { get; set; } = [];

    public int Held => MinPlaying == int.MaxValue ? 0 : MinPlaying;

    /// <summary>A quantile of request-to-event time in milliseconds, counting requests whose event never reached all
    /// four clients as slower than any.</summary>
    public double Latency(double q) => Client.Latencies.QuantileMilliseconds(q, Client.Incomplete);

    public double RequestsPerSecond => HoldSeconds > 0 ? Client.Requests / HoldSeconds : 0;

    public double MovesPerSecond => HoldSeconds > 0 ? Client.Moves / HoldSeconds : 0;

    /// <summary>The nodes' resident memory grown from before the rooms to its peak, summed, per room playing at most.</summary>
    public double NodeKbPerRoom
    {
        get
        {
            long grown = 0;
            for (int i = 0; i < PeakRss.Length && i < Before.Length; i++) grown += PeakRss[i] - Before[i].ResidentBytes;
            return grown / 1024.0 / Math.Max(1, MaxPlaying);
        }
    }

    /// <summary>Redis's resident memory grown to its peak, per room playing at most; 0 without Redis.</summary>
    public double RedisKbPerRoom => RedisBefore is { } before
        ? (RedisPeakRss - before.ResidentBytes) / 1024.0 / Math.Max(1, MaxPlaying)
        : 0;

    public double ServerCpuSeconds => Between(HoldStart, HoldEnd);

    public double RedisCpuSeconds => RedisHoldStart is { } a && RedisHoldEnd is { } b ? (b.CpuTime - a.CpuTime).TotalSeconds : 0;

    /// <summary>Processors busy on average in the hold: the whole machine, and of them the run's own (nodes, Redis
    /// and clients); the rest is everything else on the machine.</summary>
    public (double Machine, double Ours) BusyProcessors
    {
        get
        {
            double hold = Math.Max(HoldSeconds, 1e-9);
            double machine = MachineUsage.BusyProcessors(MachineHoldStart, MachineHoldEnd, hold);
            return (machine, (ServerCpuSeconds + RedisCpuSeconds + Client.HoldCpuSeconds) / hold);
        }
    }

    public static double Between(ProcessUsage[] from, ProcessUsage[] to)
    {
        double sum = 0;
        for (int i = 0; i < from.Length && i < to.Length; i++) sum += (to[i].CpuTime - from[i].CpuTime).TotalSeconds;
        return sum;
    }

    /// <summary>Whether the run held every room it asked for with the 99th percentile at most
    /// <paramref name="bound"/> ms; else why not.</summary>
    public string? NotHeld(double bound)
    {
        if (Error is not null) return Error;
        if (Client.Opened < Rooms) return $"{Rooms - Client.Opened} rooms did not start";
        if (Client.ConnectionsLost > 0) return $"{Client.ConnectionsLost} connections lost";
        int failures = 0;
        foreach (var (_, n) in Client.Failures) failures += n;
        if (failures > 0) return $"{failures} requests or reopenings failed";
        if (Client.Latencies.Count == 0) return "no request was timed";
        double p99 = Latency(0.99);
        if (p99 > bound) return double.IsPositiveInfinity(p99) ? "over 1% of the events never reached all four" : string.Create(CultureInfo.InvariantCulture, $"p99 {p99:0.00} ms");
        return null;
    }
}
