using System.Globalization;

namespace Ludo.ServerBench;

/// <summary>
/// The whole machine's processor time at one moment, from the first line of /proc/stat (in clock ticks of 1/100 s,
/// summed over the processors): busy (user, nice, system, irq, softirq, steal) and idle (idle, iowait). Between two
/// readings it says how many processors were busy on average, the run's own processes and everything else together.
/// The kernel counts these by sampling at its ticks, while a process's own time is counted exactly, so under a light,
/// bursty load the machine's figure can come out below the sum of its processes'.
/// </summary>
public readonly record struct MachineUsage(double BusySeconds, double IdleSeconds)
{
    const double TicksPerSecond = 100.0;

    public static MachineUsage Read()
    {
        try
        {
            string? first = File.ReadLines("/proc/stat").FirstOrDefault();
            if (first is null || !first.StartsWith("cpu ", StringComparison.Ordinal)) return default;
            string[] f = first.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            double Field(int i) => i < f.Length && long.TryParse(f[i], NumberStyles.None, CultureInfo.InvariantCulture, out long v)
                ? v / TicksPerSecond
                : 0;
            // cpu user nice system idle iowait irq softirq steal (guest time is counted within user already).
            double busy = Field(1) + Field(2) + Field(3) + Field(6) + Field(7) + Field(8);
            return new MachineUsage(busy, Field(4) + Field(5));
        }
        catch (IOException)
        {
            return default;
        }
    }

    /// <summary>Processors busy on average from <paramref name="from"/> to <paramref name="to"/>, over
    /// <paramref name="seconds"/> of wall time.</summary>
    public static double BusyProcessors(MachineUsage from, MachineUsage to, double seconds) =>
        seconds > 0 ? (to.BusySeconds - from.BusySeconds) / seconds : 0;
}
