namespace Ludo.Trials;

/// <summary>
/// Break-it trials of the settings store: real processes killed at random while saving, two copies of the game
/// on one folder, mutated files, and broken surroundings. Each trial prints its figures and exits non-zero when
/// any trial lost, emptied or tore the file.
/// <code>
/// dotnet run --project bench/Ludo.Trials -c Release -- kill [count=1000] [--seed N]
/// dotnet run --project bench/Ludo.Trials -c Release -- kill-bg [count=1000] [--seed N]
/// dotnet run --project bench/Ludo.Trials -c Release -- term [count=300] [--seed N]
/// dotnet run --project bench/Ludo.Trials -c Release -- two [count=300] [--seed N]
/// dotnet run --project bench/Ludo.Trials -c Release -- mutate [count=10000] [--seed N]
/// dotnet run --project bench/Ludo.Trials -c Release -- env
/// dotnet run --project bench/Ludo.Trials -c Release -- sync
/// dotnet run --project bench/Ludo.Trials -c Release -- all
/// </code>
/// (<c>writer</c> and <c>probe</c> are the child processes the trials start.)
/// </summary>
public static class Program
{
    const string Usage =
        "usage: Ludo.Trials kill [count=1000] | kill-bg [count=1000] | term [count=300] | two [count=300] | mutate [count=10000] | env | sync | all   [--seed N]";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        int seed = Environment.TickCount;
        var rest = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length) seed = int.Parse(args[++i]);
            else rest.Add(args[i]);
        }
        int Count(int dflt) => rest.Count > 0 && int.TryParse(rest[0], out int n) ? n : dflt;

        switch (args[0])
        {
            case "writer": return Child.Writer(args[1], args[2], args.Length > 3 ? args[3] : "");
            case "probe": return Child.Probe(args[1]);
            case "kill": return KillTrials.OneWriter(Count(1000), seed);
            case "kill-bg": return KillTrials.OneWriter(Count(1000), seed, "bg");
            case "term": return KillTrials.Stopped(Count(300), seed);
            case "two": return KillTrials.TwoWriters(Count(300), seed);
            case "mutate": return MutationTrials.Run(Count(10000), seed);
            case "env": return EnvironmentTrials.Run();
            case "sync": return EnvironmentTrials.Sync();
            case "all":
                int bad = 0;
                bad |= KillTrials.OneWriter(1000, seed);
                bad |= KillTrials.OneWriter(1000, seed, "bg");
                bad |= KillTrials.Stopped(300, seed);
                bad |= KillTrials.TwoWriters(300, seed);
                bad |= MutationTrials.Run(10000, seed);
                bad |= EnvironmentTrials.Run();
                bad |= EnvironmentTrials.Sync();
                return bad;
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
