using System.Globalization;

namespace Ludo.ServerBench;

/// <summary>
/// A process's resident memory (VmRSS of /proc/&lt;pid&gt;/status) and CPU time, user and system (fields 14 and 15 of
/// /proc/&lt;pid&gt;/stat, in clock ticks of 1/100 s), and its thread count, read at one moment.
/// </summary>
public readonly record struct ProcessUsage(long ResidentBytes, TimeSpan CpuTime, int Threads)
{
    // USER_HZ: 100 on every Linux the game targets (sysconf(_SC_CLK_TCK)).
    const double TicksPerSecond = 100.0;

    public static ProcessUsage Of(int pid)
    {
        long rss = 0;
        int threads = 0;
        foreach (string line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = KiloBytes(line) * 1024;
            else if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = (int)KiloBytes(line);
        }
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name (field 2) is in parentheses and may hold spaces: the fields after it follow its last ')'.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // fields[0] is field 3 (state): utime is field 14, stime field 15.
        long utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
        long stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return new ProcessUsage(rss, TimeSpan.FromSeconds((utime + stime) / TicksPerSecond), threads);
    }

    /// <summary>The number of "Name:   123 kB".</summary>
    static long KiloBytes(string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : 0;
    }
}
