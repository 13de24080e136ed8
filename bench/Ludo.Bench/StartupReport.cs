using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Ludo.Bench;

/// <summary>
/// Start-up of the game against a bare Raylib-cs window, launched side by side under the current display: each round
/// starts both, one after the other, in turns (game first in even rounds, bare first in odd ones), after one warm-up
/// launch of each that is not counted. Each program prints the moment its first frame was shown (the game with
/// <c>LUDO_FIRST_FRAME=exit</c>), and exits right after it. The launcher starts each process itself and waits for it
/// with <c>wait4</c>, which gives the CPU time of all its threads from launch to exit and its peak resident memory.
/// Prints, for launch → first frame, CPU time and peak memory: the median of each program, the spread of the
/// middle half, and the median of the rounds' ratios (game / bare).
/// </summary>
public static unsafe class StartupReport
{
    sealed record Sample(double FirstFrameMs, double CpuMs, double PeakMiB);

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: start one (Xvfb :99 -screen 0 1280x720x24 &) and set DISPLAY.");
            return 2;
        }
        var root = BenchArgs.RepoRoot();
        string game = BenchArgs.Option(args, "--game") ?? Path.Combine(root, "src/Ludo/bin/Release/net10.0/Ludo");
        string bare = BenchArgs.Option(args, "--bare") ?? Path.Combine(root, "bench/Ludo.BareWindow/bin/Release/net10.0/Ludo.BareWindow");
        int rounds = int.TryParse(BenchArgs.Option(args, "--runs"), out int r) && r > 0 ? r : 21;
        foreach (var exe in new[] { game, bare })
            if (!File.Exists(exe))
            {
                Console.Error.WriteLine($"Not built: {exe} (dotnet build -c Release first, or name it with --game / --bare).");
                return 2;
            }
        Console.WriteLine($"game: {game}");
        Console.WriteLine($"bare: {bare}");
        Console.WriteLine($"display {Environment.GetEnvironmentVariable("DISPLAY")}, {rounds} rounds, interleaved, after one warm-up launch of each");

        var work = Path.Combine(Path.GetTempPath(), "ludo-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            Launch(game, work, 0);
            Launch(bare, work, 0);
            var games = new List<Sample>();
            var bares = new List<Sample>();
            for (int i = 0; i < rounds; i++)
            {
                if (i % 2 == 0) { games.Add(Launch(game, work, i + 1)); bares.Add(Launch(bare, work, i + 1)); }
                else { bares.Add(Launch(bare, work, i + 1)); games.Add(Launch(game, work, i + 1)); }
            }
            Print("launch -> first frame", "ms", games.Select(s => s.FirstFrameMs).ToList(), bares.Select(s => s.FirstFrameMs).ToList());
            Print("CPU time, launch -> exit", "ms", games.Select(s => s.CpuMs).ToList(), bares.Select(s => s.CpuMs).ToList());
            Print("peak memory", "MiB", games.Select(s => s.PeakMiB).ToList(), bares.Select(s => s.PeakMiB).ToList());
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        return 0;
    }

    static void Print(string what, string unit, List<double> game, List<double> bare)
    {
        var ratios = game.Zip(bare, (g, b) => g / b).ToList();
        Console.WriteLine($"{what}: game {Median(game):0.0} {unit} (middle half {Quantile(game, 0.25):0.0}-{Quantile(game, 0.75):0.0}), " +
            $"bare {Median(bare):0.0} {unit} (middle half {Quantile(bare, 0.25):0.0}-{Quantile(bare, 0.75):0.0}), " +
            $"median ratio {Median(ratios):0.00}x (middle half {Quantile(ratios, 0.25):0.00}-{Quantile(ratios, 0.75):0.00})");
    }

    static double Median(List<double> v) => Quantile(v, 0.5);

    static double Quantile(List<double> v, double q)
    {
        var s = v.OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        double pos = q * (s.Length - 1);
        int lo = (int)Math.Floor(pos), hi = (int)Math.Ceiling(pos);
        return s[lo] + (s[hi] - s[lo]) * (pos - lo);
    }

    /// <summary>Starts <paramref name="exe"/> with a fresh data folder, waits for it and reads its first-frame line.</summary>
    static Sample Launch(string exe, string work, int round)
    {
        var data = Path.Combine(work, $"data-{round}-{Path.GetFileName(exe)}");
        Directory.CreateDirectory(data);
        var stdout = Path.Combine(work, "stdout.txt");
        var env = new List<string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var k = (string)e.Key;
            if (k is "LUDO_DATA_DIR" or "LUDO_FIRST_FRAME" or "LUDO_STARTUP_TRACE") continue;
            env.Add(k + "=" + e.Value);
        }
        env.Add("LUDO_DATA_DIR=" + data);
        env.Add("LUDO_FIRST_FRAME=exit");

        long launched = Monotonic();
        int pid = Spawn(exe, env, stdout);
        int status;
        long* usage = stackalloc long[18];
        while (wait4(pid, &status, 0, usage) < 0)
        {
            if (Marshal.GetLastPInvokeError() != 4) throw new InvalidOperationException($"wait4 failed ({Marshal.GetLastPInvokeError()})");
        }
        if ((status & 0x7f) != 0 || ((status >> 8) & 0xff) != 0)
            throw new InvalidOperationException($"{exe} ended with status {status:x}; its output: {File.ReadAllText(stdout)}");
        var line = File.ReadAllLines(stdout).FirstOrDefault(l => l.StartsWith("first-frame ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{exe} printed no first-frame line: {File.ReadAllText(stdout)}");
        long shown = long.Parse(Field(line, "monotonic_ns"), CultureInfo.InvariantCulture);
        double cpu = (usage[0] + usage[2]) * 1000.0 + (usage[1] + usage[3]) / 1000.0;
        return new Sample((shown - launched) / 1e6, cpu, usage[4] / 1024.0);
    }

    static string Field(string line, string name)
    {
        foreach (var part in line.Split(' '))
            if (part.StartsWith(name + "=", StringComparison.Ordinal)) return part[(name.Length + 1)..];
        throw new FormatException($"no {name} in \"{line}\"");
    }

    static long Monotonic()
    {
        long t = Stopwatch.GetTimestamp();
        return Stopwatch.Frequency == 1_000_000_000 ? t : (long)(t * (1e9 / Stopwatch.Frequency));
    }

    /// <summary>posix_spawn with standard output to <paramref name="stdoutPath"/> and standard error thrown away.
    /// (Not System.Diagnostics.Process: it reaps its children itself, and the rusage of wait4 would be lost.)</summary>
    static int Spawn(string exe, List<string> env, string stdoutPath)
    {
        var strings = new List<IntPtr>();
        IntPtr Str(string s) { var p = Marshal.StringToCoTaskMemUTF8(s); strings.Add(p); return p; }
        var argv = new IntPtr[] { Str(exe), IntPtr.Zero };
        var envp = new IntPtr[env.Count + 1];
        for (int i = 0; i < env.Count; i++) envp[i] = Str(env[i]);
        byte* actions = stackalloc byte[256];
        try
        {
            if (posix_spawn_file_actions_init(actions) != 0) throw new InvalidOperationException("posix_spawn_file_actions_init failed");
            const int O_WRONLY = 1, O_CREAT = 0x40, O_TRUNC = 0x200;
            posix_spawn_file_actions_addopen(actions, 1, stdoutPath, O_WRONLY | O_CREAT | O_TRUNC, 0x1a4);
            posix_spawn_file_actions_addopen(actions, 2, "/dev/null", O_WRONLY, 0);
            int rc;
            int pid;
            fixed (IntPtr* a = argv)
            fixed (IntPtr* e = envp)
                rc = posix_spawn(&pid, exe, actions, null, a, e);
            posix_spawn_file_actions_destroy(actions);
            if (rc != 0) throw new InvalidOperationException($"posix_spawn {exe} failed ({rc})");
            return pid;
        }
        finally
        {
            foreach (var p in strings) Marshal.FreeCoTaskMem(p);
        }
    }


    [DllImport("libc")]
    static extern int posix_spawn_file_actions_init(byte* actions);

    [DllImport("libc")]
    static extern int posix_spawn_file_actions_destroy(byte* actions);

    [DllImport("libc")]
    static extern int posix_spawn_file_actions_addopen(byte* actions, int fd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc")]
    static extern int posix_spawn(int* pid, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* actions, void* attr, IntPtr* argv, IntPtr* envp);

    [DllImport("libc", SetLastError = true)]
    static extern int wait4(int pid, int* status, int options, long* usage);
}
