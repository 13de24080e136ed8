/*
 * Turns the outcomes of a simulation into the text printed at its end, without playing or printing
 * anything itself. Table takes the options and the outcomes in match order, sets the finished
 * matches apart, and passes their figures through Wilson and MeanAndSd to small formatters that
 * fix decimals and column widths. Speed is kept apart because it depends on wall time, whereas
 * Table's text follows from its arguments alone. NaN stands for a figure that cannot be computed
 * and is printed as a dash. Numbers are written with the invariant culture, so the machine's
 * language does not change the text.
 */
using System.Globalization;
using System.Text;

namespace Ludo.Sim;

/// <summary>The table a simulation prints: wins per seat with a 95% interval, turns, game minutes and captures per
/// match (mean and standard deviation), the watchdog, the dice of every match together, and, on a line of their
/// own, the speed figures (the only part that changes from one run of the same command to the next).</summary>
public static class SimulationReport
{
    /// <summary>z for a two-sided 95% interval.</summary>
    public const double Z95 = 1.959963984540054;

    /// <summary>The Wilson score interval of <paramref name="successes"/> in <paramref name="trials"/>.</summary>
    public static (double Low, double High) Wilson(int successes, int trials, double z = Z95)
    {
        // With no trials nothing is known about the share, so the interval is the whole range;
        // this also keeps the divisions below from dividing by zero.
        if (trials <= 0) return (0, 1);
        double n = trials, p = successes / n, z2 = z * z;
        // The centre is pulled from the plain share towards one half, more strongly the fewer the
        // trials. For 50 wins in 100 the centre is 0.5 and the half width about 0.096, printed as
        // 40.4% – 59.6%.
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = z / (1 + z2 / n) * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n));
        // With 0 wins centre and half are equal in exact arithmetic, so rounding could leave a
        // tiny negative bound; the clamps keep both ends within 0 to 1. For 0 of 10 the result is
        // about 0 to 0.278.
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>Mean and sample standard deviation, summed in match order (the same numbers give the same digits).</summary>
    public static (double Mean, double Sd) MeanAndSd(IReadOnlyList<double> values)
    {
        int n = values.Count;
        if (n == 0) return (double.NaN, double.NaN);
        double sum = 0;
        for (int i = 0; i < n; i++) sum += values[i];
        double mean = sum / n;
        // One value has a mean but no sample deviation, as n - 1 would be zero.
        if (n < 2) return (mean, double.NaN);
        double sq = 0;
        for (int i = 0; i < n; i++)
        {
            double d = values[i] - mean;
            sq += d * d;
        }
        // Divides by n - 1: for 2, 4 and 6 the mean is 4, the squares sum to 8, and the deviation
        // is the root of 8 / 2, which is 2.
        return (mean, Math.Sqrt(sq / (n - 1)));
    }

    /// <summary>The table, every line but the speed figures.</summary>
    public static string Table(SimulationOptions options, IReadOnlyList<MatchOutcome> outcomes)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(2048);
        int matches = outcomes.Count;
        var finished = new List<MatchOutcome>(matches);
        // Unfinished matches are left out of the wins and the per-match rows but still count for
        // the watchdog and the dice. The list keeps match order, which the sums in MeanAndSd rely
        // on for repeatable digits.
        foreach (var o in outcomes) if (o.Winner > 0) finished.Add(o);
        int done = finished.Count;

        sb.Append(ci, $"Ludo simulation: {matches:N0} matches, seats {options.SeatsText}, seed {options.Seed}").AppendLine();
        sb.AppendLine();
        sb.Append("seat   plays    wins   share    95% interval (Wilson)").AppendLine();
        // Indexed directly by the winner's seat number, 1 to 4; slot 0 stays empty because
        // finished holds no outcome with Winner 0.
        var wins = new int[5];
        foreach (var o in finished) wins[o.Winner]++;
        for (int n = 1; n <= 4; n++)
        {
            sb.Append(ci, $"{n,-6} ");
            if (!options.Computer[n - 1])
            {
                sb.Append("off").AppendLine();
                continue;
            }
            // The trials are the finished matches, not all those played, so the shares of the
            // seats add up to 100% even when some matches had no winner.
            var (low, high) = Wilson(wins[n], done);
            double share = done > 0 ? wins[n] / (double)done : double.NaN;
            sb.Append(ci, $"{"cpu",-5} {wins[n],7:N0}  {Percent(share),6}    {Percent(low)} – {Percent(high)}").AppendLine();
        }
        sb.AppendLine();

        var turns = new List<double>(done);
        var minutes = new List<double>(done);
        var captures = new List<double>(done);
        foreach (var o in finished)
        {
            turns.Add(o.Turns);
            minutes.Add(o.Seconds / 60);
            captures.Add(o.Captures);
        }
        sb.Append("per match                    mean      sd").AppendLine();
        Row(sb, "turns", turns);
        Row(sb, "minutes (simulated)", minutes);
        Row(sb, "captures", captures);
        sb.AppendLine();

        int fired = 0, matchesFired = 0;
        foreach (var o in outcomes)
        {
            fired += o.WatchdogFired;
            if (o.WatchdogFired > 0) matchesFired++;
        }
        sb.Append(ci, $"watchdog fired       {fired:N0} times, in {matchesFired:N0} of {matches:N0} matches ({Rate(fired, matches)} per match)").AppendLine();
        sb.Append(ci, $"unfinished           {matches - done:N0} matches (no winner within {MatchStream.GameTimeLimit / 3600:0} h of simulated time)").AppendLine();

        var faces = new int[DiceRoll.Faces];
        long forced = 0;
        foreach (var o in outcomes)
        {
            // Relies on each outcome carrying one count per die face, in face order; index 0 is
            // face 1, hence the f + 1 when printing.
            for (int f = 0; f < faces.Length; f++) faces[f] += o.Faces[f];
            forced += o.Forced;
        }
        var check = DiceCheck.Of(faces);
        sb.Append("dice                 ");
        for (int f = 0; f < faces.Length; f++) sb.Append(ci, $"{f + 1}: {faces[f]:N0}  ");
        sb.Append(ci, $"(+ {forced:N0} forced sixes, left out)").AppendLine();
        sb.Append("                     ").Append(check.Sentence);
        // The figures behind the sentence are added only when the check says it has enough rolls.
        if (check.Enough) sb.Append(ci, $" (chi-square {check.ChiSquare:0.00}, p = {check.P:0.000})");
        sb.AppendLine();
        return sb.ToString();
    }

    /// <summary>The speed line, printed after the table.</summary>
    public static string Speed(IReadOnlyList<MatchOutcome> outcomes, double wallSeconds, int workers)
    {
        var ci = CultureInfo.InvariantCulture;
        double game = 0;
        foreach (var o in outcomes) game += o.Seconds;
        // Keeps the two rates finite when the measured time is zero; the time printed at the end
        // of the line is the measured one.
        double wall = Math.Max(wallSeconds, 1e-9);
        return string.Format(ci, "speed                {0:N1} matches per second, {1:N0} simulated seconds per wall second ({2:N1} s of wall time, {3} {4})",
            outcomes.Count / wall, game / wall, wallSeconds, workers, workers == 1 ? "worker" : "workers") + Environment.NewLine;
    }

    static void Row(StringBuilder sb, string what, List<double> values)
    {
        var (mean, sd) = MeanAndSd(values);
        // The widths match the "per match" heading in Table, so change both together.
        sb.Append(CultureInfo.InvariantCulture, $"{what,-24} {Number(mean),9} {Number(sd),7}").AppendLine();
    }

    /// <summary>
    /// NaN arrives here for the mean when no match finished, and for the deviation when fewer than
    /// two did.
    /// </summary>
    static string Number(double v) => double.IsNaN(v) ? "-" : v.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes a fraction, not a percentage: 0.25 becomes "25.0%".
    /// </summary>
    static string Percent(double v) => double.IsNaN(v) ? "-" : (100 * v).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Three decimals, since the rate can be small: 3 in 200 matches gives "0.015".
    /// </summary>
    static string Rate(int count, int of) => of == 0 ? "-" : (count / (double)of).ToString("0.000", CultureInfo.InvariantCulture);
}
