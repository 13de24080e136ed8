/*
 * Turns one run's figures into lines of text, passed one at a time to the caller's delegate, and
 * judges how far its latencies can be put down to the servers. Printing goes from the clients'
 * view through the nodes, Redis and the client's own cost to the whole machine, then asks for the
 * warnings and ends with the nodes' logs. The warnings can also be had alone. Both only read the
 * figures and keep no state, so the run must have filled them first.
 */
using System.Globalization;

namespace Ludo.ServerBench;

/// <summary>A run's figures in full, as lines for the reader.</summary>
public static class RunReport
{
    /// <summary>
    /// Invariant culture keeps the decimal point a point whatever the machine's locale: 12.34 gives
    /// "12.3".
    /// </summary>
    static string F(double value, string format = "0.0") => value.ToString(format, CultureInfo.InvariantCulture);

    static string Mb(long bytes) => F(bytes / (1024.0 * 1024.0)) + " MB";

    /// <summary>
    /// A quantile is infinite when it falls among requests whose event never reached all four
    /// clients.
    /// </summary>
    static string Ms(double ms) => double.IsPositiveInfinity(ms) ? "never" : F(ms, "0.00") + " ms";

    /// <summary>
    /// Where HoldEnd is as long as a non-empty Before, HoldStart and PeakRss need as many entries
    /// too, since the node lines index them alike.
    /// </summary>
    public static void Print(RunFigures f, BenchOptions options, Action<string> line)
    {
        int cores = Environment.ProcessorCount;
        var c = f.Client;
        if (f.Error is not null) line("STOPPED SHORT: " + f.Error);
        line($"clients: {f.ClientSide}");
        line($"ramp: {f.Rooms} rooms asked, {c.Opened} playing, {c.Failed} failed to start, in {F(f.RampSeconds)} s " +
            $"({options.RampParallel} set up at once)");
        foreach (var (why, count) in c.StartFailures) line($"  failed to start: {count} x {why}");
        // Held stands in for MinPlaying, whose starting int.MaxValue would otherwise be printed
        // when no count was taken.
        line($"hold: {F(f.HoldSeconds)} s; rooms playing at once: {f.PlayingAtStart} at the start, {f.PlayingAtEnd} at the end, " +
            $"min {f.Held}, max {f.MaxPlaying}; matches ended (room opened again): {c.MatchesEnded}");

        line($"requests (roll + move): {c.Requests} in the hold, {F(f.RequestsPerSecond)}/s, of them moves {F(f.MovesPerSecond)}/s");
        foreach (var (why, count) in c.Refusals) line($"  refused: {count} x {why}");
        foreach (var (why, count) in c.Failures) line($"  failed: {count} x {why}");
        if (c.ConnectionsLost > 0) line($"  connections lost: {c.ConnectionsLost}");
        // The floor keeps a run without a hold from dividing by zero: 0 events then give 0/s, not
        // NaN.
        double hold = Math.Max(f.HoldSeconds, 1e-9);
        line($"events delivered: {c.Events} ({F(c.Events / hold)}/s) in {c.Batches} messages ({F(c.Batches / hold)}/s)");
        var lat = c.Latencies;
        // The quantiles count the incomplete requests, but the maximum comes from the timed ones
        // alone, so p99 can read "never" beside a finite maximum.
        line($"latency, request sent to its event at the last of the room's four clients ({lat.Count} requests timed, " +
            $"{c.Incomplete} never reached all four, counted as slowest): median {Ms(f.Latency(0.5))}, p95 {Ms(f.Latency(0.95))}, " +
            $"p99 {Ms(f.Latency(0.99))}, max {(lat.Count == 0 ? "-" : F(lat.MaxMicroseconds / 1000.0, "0.00") + " ms")}");

        // HoldEnd stays empty when a run stops before its hold ends, and the node lines are then
        // left out.
        if (f.Before.Length > 0 && f.HoldEnd.Length == f.Before.Length)
        {
            for (int i = 0; i < f.Before.Length; i++)
            {
                // CpuTime is a running total, so the hold's share is a difference: 5 s in a 10 s
                // hold is 50% of one processor, and several threads can pass 100%.
                double cpu = (f.HoldEnd[i].CpuTime - f.HoldStart[i].CpuTime).TotalSeconds;
                line($"node {i + 1}: memory before the rooms {Mb(f.Before[i].ResidentBytes)}, peak {Mb(f.PeakRss[i])}" +
                    (f.After.Length > i ? $", at the end {Mb(f.After[i].ResidentBytes)}" : "") +
                    $"; CPU in the hold {F(cpu, "0.00")} s = {F(100 * cpu / hold)}% of one processor; {f.HoldEnd[i].Threads} threads");
            }
            long before = 0, peak = 0;
            for (int i = 0; i < f.Before.Length; i++)
            {
                before += f.Before[i].ResidentBytes;
                peak += f.PeakRss[i];
            }
            double serverHold = f.ServerCpuSeconds;
            line($"server memory (resident, {(f.Before.Length == 1 ? "one node" : "nodes summed")}): before the rooms {Mb(before)}, " +
                $"peak {Mb(peak)}, per room {F(f.NodeKbPerRoom, "0")} KB (peak - before) / {Math.Max(1, f.MaxPlaying)} rooms");
            // For example, 20 s in a 10 s hold on 8 processors is 200% of one and 25% of the
            // machine.
            line($"server CPU: {F(serverHold, "0.00")} s in the hold = {F(100 * serverHold / hold)}% of one processor " +
                $"({F(100 * serverHold / hold / cores)}% of the machine)");
            // ServerThreads comes largest first, so keeping six keeps the biggest; their sum may
            // fall short of the total above.
            var split = new List<string>();
            foreach (var (name, seconds) in f.ServerThreads)
                if (split.Count < 6) split.Add($"{name} {F(seconds, "0.00")} s");
            line("server CPU by thread in the hold: " + string.Join(", ", split));
        }
        if (f.RedisBefore is { } rb)
        {
            double redisCpu = f.RedisCpuSeconds;
            // Math.Max turns the −1 of a used_memory that was not read into 0.
            line($"redis: resident before the rooms {Mb(rb.ResidentBytes)}, peak {Mb(f.RedisPeakRss)}, per room " +
                $"{F(f.RedisKbPerRoom, "0.0")} KB; used_memory {Mb(Math.Max(0, f.RedisUsedBefore))} before, " +
                $"{Mb(Math.Max(0, f.RedisUsedHoldEnd))} at the end of the hold; CPU in the hold {F(redisCpu, "0.00")} s = " +
                $"{F(100 * redisCpu / hold)}% of one processor (Redis runs its commands on one thread)");
            var calls = new List<string>();
            long total = 0;
            // The loop runs on past the eight listed commands because the total must count them
            // all.
            foreach (var (command, n) in f.RedisCalls)
            {
                total += n;
                if (calls.Count < 8) calls.Add($"{command} {F(n / hold, "0")}/s");
            }
            line($"redis commands in the hold: {F(total / hold, "0")}/s ({F(c.Requests > 0 ? (double)total / c.Requests : 0, "0.0")} per " +
                $"request): {string.Join(", ", calls)}");
        }

        double clientHold = c.HoldCpuSeconds;
        double clientShare = clientHold / hold / cores;
        double lag99 = c.Lag.QuantileMilliseconds(0.99);
        line($"client CPU ({c.Processes} process{(c.Processes == 1 ? "" : "es")}): {F(clientHold, "0.00")} s in the hold = " +
            $"{F(100 * clientHold / hold)}% of one processor ({F(100 * clientShare)}% of the machine" +
            (c.Processes > 1 ? $", the busiest process {F(100 * c.WorstCpuShare)}%" : "") +
            $"); whole run {F(c.RunCpuSeconds, "0.00")} s");
        line($"client GC in the hold: {c.GcCount} collections, {F(c.GcPauseMs, "0")} ms paused (summed over processes)");
        // The worst process's p99 stands beside the merged one, where many punctual processes can
        // hide a late one.
        line($"client scheduling lag (a 50 ms wait, how late): median {F(c.Lag.QuantileMilliseconds(0.5), "0.00")} ms, " +
            $"p99 {F(lag99, "0.00")} ms (worst process {F(c.WorstLagP99Ms, "0.00")} ms), max {F(c.Lag.MaxMicroseconds / 1000.0, "0.00")} ms");
        var (machine, ours) = f.BusyProcessors;
        line($"machine in the hold: {F(machine)} of {cores} processors busy on average (the kernel's sampled count in " +
            $"/proc/stat), this run's processes {F(ours)} (their own exact count, so it may come out higher), so about " +
            $"{F(Math.Max(0, machine - ours))} for everything else");
        foreach (string warning in Warnings(f)) line("WARNING: " + warning);
        for (int i = 0; i < f.Notable.Length; i++)
        {
            string who = f.Notable.Length == 1 ? "server" : $"node {i + 1}";
            line($"{who} log: {(i < f.LogLines.Length ? f.LogLines[i] : 0)} lines after its start line");
            foreach (string said in f.Notable[i]) line("  " + said);
        }
    }

    /// <summary>What makes the latencies partly the machine's or the benchmark's rather than the server's.</summary>
    public static List<string> Warnings(RunFigures f)
    {
        var warnings = new List<string>();
        int cores = Environment.ProcessorCount;
        double hold = Math.Max(f.HoldSeconds, 1e-9);
        var c = f.Client;
        // With 8 processors and a 10 s hold, the first test trips above 64 s of client CPU.
        if (c.HoldCpuSeconds / hold / cores > 0.8 || c.WorstLagP99Ms > 10)
            warnings.Add("the benchmark's own client side was saturated or late; the latencies include its own delays.");
        var (machine, ours) = f.BusyProcessors;
        // A nearly full machine gets only this warning, which already names the others' share. On
        // 8 processors it needs over 7.2 busy; 5 busy with 3 ours leaves 2, which gives the milder
        // one.
        if (machine > 0.9 * cores)
            warnings.Add($"the machine was {F(100 * machine / cores)}% busy in the hold ({F(ours)} processors this run's, " +
                $"{F(Math.Max(0, machine - ours))} others'); everything on it was starved.");
        else if (machine - ours > 1.5)
            warnings.Add($"other work on the machine kept about {F(machine - ours)} processors busy in the hold; the " +
                "latencies are not the servers' alone.");
        // Not divided by the processor count, since one thread is the limit: 9.5 s in a 10 s hold
        // is 95%.
        if (f.RedisHoldStart is not null && f.RedisCpuSeconds / hold > 0.9)
            warnings.Add($"Redis was busy {F(100 * f.RedisCpuSeconds / hold)}% of the hold on its one thread.");
        return warnings;
    }
}
