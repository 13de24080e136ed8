/*
 * Drives the capacity search and prints its results. Run picks the set-ups, hands them one after
 * another to Search, and collects one Outcome from each search that completes. Search chooses the
 * next room count from the verdict on the last one, and Step does the measuring through a new
 * LoadStep and prints a line on it. Table and Goal work only from the collected outcomes, so a
 * search cut short can still show the set-ups already finished.
 */
using System.Globalization;

namespace Ludo.ServerBench;

/// <summary>
/// The most rooms a set-up holds with the 99th percentile of request-to-event time under a bound: runs of rising
/// room counts (the first, then doubling) until one is not held, then halving the gap between the last held and the
/// first not held until it is small. Each run starts its servers afresh. With several set-ups (<c>--compare 1,3</c>)
/// each is searched the same way, at the same pace, with the same client side, and the results are printed side by
/// side.
/// </summary>
public sealed class CapacitySearch(BenchOptions options, string[] args)
{
    /// <summary>Room counts are rounded to this in the bisection.</summary>
    const int Grain = 50;

    static void Line(string text) => Console.WriteLine(text);

    /// <summary>
    /// Formats with the invariant culture, so the decimal separator is a point whatever the
    /// machine's locale.
    /// </summary>
    static string F(double value, string format = "0.0") => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// An infinite quantile prints as "never" instead of a number.
    /// </summary>
    static string Ms(double ms) => double.IsPositiveInfinity(ms) ? "never" : F(ms, "0.00");

    /// <summary>
    /// Best is null when no step was held, and FirstNotHeld is 0 when none failed; Table tests for
    /// both. Limit says in words what ended the climb.
    /// </summary>
    sealed record Outcome(BenchOptions.Setup Setup, RunFigures? Best, int FirstNotHeld, string Limit, List<RunFigures> Steps);

    /// <summary>
    /// Returns the exit code: 0 when all set-ups were searched, whether or not the goal was met,
    /// 130 when stopped, 1 when a step could not be run.
    /// </summary>
    public async Task<int> Run(CancellationToken stop)
    {
        LoadRun.Header(options, args);
        // More than one node implies Redis here, the same rule the parser applies to --compare, so
        // both ways of naming a set-up give equal Setup values.
        var setups = options.Compare.Count > 0
            ? options.Compare
            : [new BenchOptions.Setup(options.Nodes, options.Redis || options.Nodes > 1)];
        Line($"capacity search: p99 of request-to-event time at most {F(options.P99Bound, "0.##")} ms with every room " +
            $"started and no connection or request lost; {options.Seconds} s hold per step, servers started afresh each " +
            $"step; from {options.StartRooms} rooms doubling, then bisecting to {F(100 * options.Resolution, "0")}% " +
            $"(at most {options.MaxRooms}); clients: {(options.Workers == 0 ? "this process" : options.Workers + " worker processes")}");
        var outcomes = new List<Outcome>();
        try
        {
            foreach (var setup in setups)
            {
                Line("");
                Line($"== {setup} ==");
                // An outcome is added only once its search returns, so a set-up interrupted midway
                // is missing from the table, though its step lines were already printed.
                outcomes.Add(await Search(setup, stop));
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Line("stopped before the end.");
            if (outcomes.Count > 0) Table(outcomes);
            return 130;
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or IOException)
        {
            // A failure here ends the whole search, and the set-ups still waiting are not tried.
            Line("the search could not go on: " + e.Message);
            if (outcomes.Count > 0) Table(outcomes);
            return 1;
        }
        Line("");
        Table(outcomes);
        Goal(outcomes);
        return 0;
    }

    async Task<Outcome> Search(BenchOptions.Setup setup, CancellationToken stop)
    {
        var steps = new List<RunFigures>();
        RunFigures? best = null;
        // Zero means "none yet" for both. Once both are set, held < notHeld stays true, because
        // later counts are taken strictly between them.
        int held = 0, notHeld = 0;
        string limit = "";
        int rooms = Math.Min(options.StartRooms, options.MaxRooms);
        while (true)
        {
            var f = await Step(setup, rooms, stop);
            steps.Add(f);
            string? why = f.NotHeld(options.P99Bound);
            if (why is null)
            {
                held = rooms;
                // Held counts only rise, so the latest held step is also the largest.
                best = f;
            }
            else
            {
                notHeld = rooms;
                // Overwritten by each later failure, which is at a smaller count, so the reason
                // kept belongs to the lowest count not held.
                limit = $"{rooms} rooms: {why}";
            }

            // Still climbing: nothing has failed yet. The cap is itself tried before giving up:
            // from 500 with a maximum of 12000 the steps are 500, 1000, 2000, 4000, 8000, 12000.
            if (notHeld == 0)
            {
                if (held >= options.MaxRooms)
                {
                    limit = $"reached --max-rooms {options.MaxRooms}";
                    break;
                }
                rooms = Math.Min(rooms * 2, options.MaxRooms);
                continue;
            }
            // With 1000 held, 2000 not held and a resolution of 0.1, the search tries 1500 (held),
            // 1750 (not held) and 1600 (held), then stops, as the gap of 150 is within 160. If the
            // very first step fails, held is 0 and Grain alone sets the limit, so the search goes
            // down towards 50 rooms.
            if (notHeld - held <= Math.Max(Grain, held * options.Resolution)) break;
            // The integer division rounds down to a multiple of Grain, which can land on or below
            // held: 60 and 120 give 90, rounded to 50. The next line then ends the search instead
            // of repeating or going back.
            int middle = (held + notHeld) / 2 / Grain * Grain;
            if (middle <= held || middle >= notHeld) break;
            rooms = middle;
        }
        return new Outcome(setup, best, notHeld, limit, steps);
    }

    async Task<RunFigures> Step(BenchOptions.Setup setup, int rooms, CancellationToken stop)
    {
        Line($"-- {setup}, {rooms} rooms (load average {LoadRun.LoadAverage()})");
        // A node that does not start, or a worker that fails, ends the search: it says nothing of the rooms held. A
        // node that goes down under the load is a step not held.
        var f = await new LoadStep(options, setup, rooms, s => Line("   " + s)).Run(stop);
        string? why = f.NotHeld(options.P99Bound);
        // CPU shares are of one processor, so 150 CPU seconds over a 60 s hold print as 250%. The
        // tiny floor on the divisor avoids dividing by zero when a step has no hold time.
        Line($"   {(why is null ? "held" : "NOT HELD: " + why)}; {f.Client.Opened} started, min {f.Held} playing; " +
            $"{F(f.RequestsPerSecond, "0")} req/s ({F(f.MovesPerSecond, "0")} moves/s); median {Ms(f.Latency(0.5))} ms, " +
            $"p99 {Ms(f.Latency(0.99))} ms; servers {F(100 * f.ServerCpuSeconds / Math.Max(f.HoldSeconds, 1e-9), "0")}% of a processor, " +
            (f.RedisHoldStart is null ? "" : $"Redis {F(100 * f.RedisCpuSeconds / Math.Max(f.HoldSeconds, 1e-9), "0")}%, ") +
            $"clients {F(100 * f.Client.HoldCpuSeconds / Math.Max(f.HoldSeconds, 1e-9), "0")}%, client lag p99 " +
            $"{F(f.Client.WorstLagP99Ms, "0.0")} ms; {F(f.NodeKbPerRoom, "0")} KB per room on the nodes" +
            (f.RedisHoldStart is null ? "" : $", {F(f.RedisKbPerRoom, "0")} KB in Redis") +
            $"; machine {F(f.BusyProcessors.Machine)} processors busy, {F(f.BusyProcessors.Ours)} of them this run's");
        foreach (string warning in RunReport.Warnings(f)) Line("   WARNING: " + warning);
        return f;
    }

    void Table(List<Outcome> outcomes)
    {
        Line($"capacity at time scale x{F(options.TimeScale, "0.###")}, p99 bound {F(options.P99Bound, "0.##")} ms, " +
            $"{(options.DevicesTogether ? "a room's devices on one node" : "a room's devices on different nodes")}, " +
            $"clients in {(options.Workers == 0 ? "this process" : options.Workers + " worker processes")} (the largest step held):");
        // One row per figure and one column per set-up. The figures come from the best held step,
        // so a set-up that held nothing shows "none" and dashes.
        var rows = new List<(string Label, Func<Outcome, string> Cell)>
        {
            ("rooms held", o => o.Best is null ? "none" : o.Best.Rooms.ToString(CultureInfo.InvariantCulture)),
            ("first not held", o => o.FirstNotHeld == 0 ? "-" : o.FirstNotHeld.ToString(CultureInfo.InvariantCulture)),
            ("requests/s (roll + move)", o => o.Best is null ? "-" : F(o.Best.RequestsPerSecond, "0")),
            ("moves/s", o => o.Best is null ? "-" : F(o.Best.MovesPerSecond, "0")),
            ("median ms", o => o.Best is null ? "-" : Ms(o.Best.Latency(0.5))),
            ("p99 ms", o => o.Best is null ? "-" : Ms(o.Best.Latency(0.99))),
            ("KB per room, nodes", o => o.Best is null ? "-" : F(o.Best.NodeKbPerRoom, "0")),
            ("KB per room, Redis", o => o.Best is null || o.Best.RedisBefore is null ? "-" : F(o.Best.RedisKbPerRoom, "0")),
            ("server CPU, % of one processor", o => o.Best is null ? "-" : F(100 * o.Best.ServerCpuSeconds / o.Best.HoldSeconds, "0")),
            ("Redis CPU, %", o => o.Best is null || o.Best.RedisHoldStart is null ? "-" : F(100 * o.Best.RedisCpuSeconds / o.Best.HoldSeconds, "0")),
            ("client CPU, %", o => o.Best is null ? "-" : F(100 * o.Best.Client.HoldCpuSeconds / o.Best.HoldSeconds, "0")),
            ("machine busy, processors (this run's)", o => o.Best is null ? "-"
                : $"{F(o.Best.BusyProcessors.Machine)} ({F(o.Best.BusyProcessors.Ours)})"),
        };
        // The label column fits the longest label; PadLeft never cuts, so a cell longer than the
        // column width would only push its row out of line.
        int labelWidth = 0;
        foreach (var (label, _) in rows) labelWidth = Math.Max(labelWidth, label.Length);
        int width = 20;
        var head = "  " + "".PadRight(labelWidth);
        foreach (var o in outcomes) head += " | " + o.Setup.ToString().PadLeft(width);
        Line(head);
        foreach (var (label, cell) in rows)
        {
            string row = "  " + label.PadRight(labelWidth);
            foreach (var o in outcomes) row += " | " + cell(o).PadLeft(width);
            Line(row);
        }
        foreach (var o in outcomes) Line($"  {o.Setup}: limited by {o.Limit}");
    }

    /// <summary>Three nodes against one: at least twice the rooms at the same bound.</summary>
    static void Goal(List<Outcome> outcomes)
    {
        Outcome? one = null, three = null;
        foreach (var o in outcomes)
        {
            // Compares by value, so one node on Redis ("1r") does not count as the baseline.
            if (o.Setup == new BenchOptions.Setup(1, false)) one = o;
            if (o.Setup.Nodes == 3) three = o;
        }
        if (one is null || three is null) return;
        int a = one.Best?.Rooms ?? 0, b = three.Best?.Rooms ?? 0;
        // A baseline that held nothing cannot meet the goal, and its ratio is left out. For
        // example, 3000 against 1400 rooms is met, since 3000 is at least 2800, and prints x2.14.
        bool met = a > 0 && b >= 2 * a;
        Line($"goal (three nodes hold at least twice the rooms of one at the same p99): {(met ? "met" : "not met")} " +
            $"({b} against {a} rooms{(a > 0 ? ", x" + F((double)b / a, "0.00") : "")})");
    }
}
