using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Ludo.Tests.Sim;

/// <summary>The game's own program (the one built beside the tests) run as a process of its own, with no display, a
/// data folder and a temporary folder of its own, and bounded waits only.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _out = new(), _err = new();

    /// <summary>The program beside the tests.</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Ludo.exe" : "Ludo");

    /// <param name="ownGroup">Starts the program in a process group of its own (through <c>setsid</c>), so that a
    /// signal can go to it and its workers together, as a terminal sends Ctrl+C.</param>
    public GameProcess(string[] args, bool ownGroup = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "ludo-process-" + Guid.NewGuid().ToString("N"));
        TempFolder = Path.Combine(Folder, "tmp");
        Directory.CreateDirectory(TempFolder);
        Directory.CreateDirectory(Path.Combine(Folder, "data"));
        var start = new ProcessStartInfo(ownGroup ? "setsid" : Program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (ownGroup) start.ArgumentList.Add(Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["LUDO_DATA_DIR"] = Path.Combine(Folder, "data");
        start.Environment["TMPDIR"] = TempFolder;
        // A process started by a shell in the background ignores SIGINT, and so does everything it starts: the
        // program is given the usual SIGINT, as a program started in a terminal has.
        using (InterruptsAsUsual())
            _process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.Append(e.Data).Append('\n'); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.Append(e.Data).Append('\n'); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The process's own folder: its data folder and its temporary folder are in it.</summary>
    public string Folder { get; }
    /// <summary>The process's temporary folder (TMPDIR).</summary>
    public string TempFolder { get; }
    public int Id => _process.Id;

    public string Out { get { lock (_out) return _out.ToString(); } }
    public string Err { get { lock (_err) return _err.ToString(); } }

    /// <summary>Runs the program to its end (at most 30 s) and returns what it said.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var p = new GameProcess(args);
        p._process.StandardInput.Close();
        int code = p.WaitForExit(30_000);
        return (code, p.Out, p.Err);
    }

    /// <summary>Waits for the end; the exit code, or throws when it did not end in time (the process is then killed).</summary>
    public int WaitForExit(int timeoutMs)
    {
        if (!_process.WaitForExit(timeoutMs))
        {
            Kill();
            throw new TimeoutException($"the game did not end within {timeoutMs} ms");
        }
        _process.WaitForExit(); // the output read to its end
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The processes this one started (its simulation workers), as the system lists them now.</summary>
    public List<int> Children()
    {
        var list = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // pid (name) state ppid ...: the name may hold spaces, so read after its closing parenthesis.
            var rest = stat.Substring(stat.LastIndexOf(')') + 2).Split(' ');
            if (rest.Length > 1 && int.TryParse(rest[1], out int ppid) && ppid == _process.Id && rest[0] != "Z") list.Add(pid);
        }
        return list;
    }

    public static bool IsRunning(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat.Substring(stat.LastIndexOf(')') + 2)[0] != 'Z';
        }
        catch (IOException) { return false; }
    }

    /// <summary>Sends a signal to the process, or to its whole process group.</summary>
    public void Signal(int signal, bool toGroup = false)
    {
        if (kill(toGroup ? -_process.Id : _process.Id, signal) != 0)
            throw new InvalidOperationException("kill failed: errno " + Marshal.GetLastPInvokeError());
    }

    /// <summary>Sends a signal to any process by its id; 0 when it was sent.</summary>
    public static int Kill(int pid, int signal) => kill(pid, signal);

    /// <summary>The folders the simulation's worker threads play in, inside its own folders.</summary>
    public string[] WorkerFolders() =>
        Directory.Exists(TempFolder)
            ? Directory.GetDirectories(TempFolder, "ludo-sim-*").SelectMany(d => Directory.GetDirectories(d, "worker-*")).ToArray()
            : Array.Empty<string>();

    /// <summary>Ludo simulation folders anywhere in the process's temporary folder.</summary>
    public string[] SimulationFolders() =>
        Directory.Exists(TempFolder)
            ? Directory.GetDirectories(TempFolder, "ludo-sim-*", SearchOption.AllDirectories)
            : Array.Empty<string>();

    void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public const int SIGHUP = 1, SIGINT = 2, SIGKILL = 9, SIGTERM = 15;

    [DllImport("libc.so.6", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [DllImport("libc.so.6", SetLastError = true)]
    static extern IntPtr signal(int sig, IntPtr handler);

    static readonly IntPtr SigDefault = IntPtr.Zero, SigIgnore = new(1);

    /// <summary>While it lasts, SIGINT has its usual meaning in this process if it was ignored, so that a program
    /// started now is given the usual meaning too.</summary>
    static IDisposable InterruptsAsUsual()
    {
        if (!OperatingSystem.IsLinux() || !InterruptIgnored()) return null;
        signal(SIGINT, SigDefault);
        return new Restore();
    }

    sealed class Restore : IDisposable
    {
        public void Dispose() => signal(SIGINT, SigIgnore);
    }

    /// <summary>Whether this process ignores SIGINT, from the mask of ignored signals the system shows.</summary>
    static bool InterruptIgnored()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line.Substring(7).Trim(), 16) & (1UL << (SIGINT - 1))) != 0;
        return false;
    }
}
