namespace Ludo.Bench;

/// <summary>What the reports that launch the game share: where the project is, and their options.</summary>
static class BenchArgs
{
    /// <summary>The project's root folder (the one holding Ludo.slnx), found upwards from the benchmark's own folder;
    /// the working folder when there is none.</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ludo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    /// <summary>The value given after <paramref name="name"/> ("--runs 21"), or null.</summary>
    public static string Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
