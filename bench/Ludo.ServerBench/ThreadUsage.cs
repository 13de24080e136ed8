using System.Globalization;

namespace Ludo.ServerBench;

/// <summary>
/// A process's CPU time by kind of thread, from /proc/&lt;pid&gt;/task/*/{comm,stat}: the runtime names its threads
/// (".NET TP Worker", ".NET BGC", ".NET Server GC", ".NET Timer" …), so the split shows at a glance how much of the
/// time went to garbage collection and how much to the work itself. Threads are grouped by their name with any
/// trailing number dropped.
/// </summary>
public static class ThreadUsage
{
    const double TicksPerSecond = 100.0;

    public static Dictionary<string, double> Of(int pid)
    {
        var seconds = new Dictionary<string, double>();
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{pid}/task");
        }
        catch (IOException)
        {
            return seconds;
        }
        foreach (string task in tasks)
        {
            try
            {
                string name = Group(File.ReadAllText(Path.Combine(task, "comm")).Trim());
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                seconds[name] = seconds.GetValueOrDefault(name) + ticks / TicksPerSecond;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // The thread ended while it was read.
            }
        }
        return seconds;
    }

    /// <summary>".NET TP Worker" for ".NET TP Worker" and "dotnet-worker-12" alike: the name without its number.</summary>
    static string Group(string name) => name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '-', ' ', '#');

    /// <summary>The CPU seconds each group spent between two readings, largest first.</summary>
    public static List<(string Name, double Seconds)> Between(Dictionary<string, double> before, Dictionary<string, double> after)
    {
        var spent = new List<(string, double)>();
        foreach (var (name, total) in after)
        {
            double used = total - before.GetValueOrDefault(name);
            if (used > 0) spent.Add((name, used));
        }
        spent.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return spent;
    }
}
