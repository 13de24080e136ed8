using System.Diagnostics;

namespace Ludo.Trials;

/// <summary>A child process of this harness, with the lines it printed gathered as they come.</summary>
sealed class ChildProcess : IDisposable
{
    readonly Process _process;
    readonly List<string> _lines = new();
    readonly object _gate = new();
    readonly ManualResetEventSlim _firstLine = new();
    int _lastSaved = -1, _saves, _lastQueued = -1;

    ChildProcess(Process p) => _process = p;

    /// <summary>Starts this harness again as <c>args</c>, optionally as another user (through <c>setpriv</c>).</summary>
    public static ChildProcess Start(string[] args, int? asUser = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string dll = typeof(Program).Assembly.Location;
        string dotnet = DotnetHost();
        if (asUser is int uid)
        {
            psi.FileName = "setpriv";
            foreach (var a in new[] { $"--reuid={uid}", $"--regid={uid}", "--clear-groups", dotnet }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = "/tmp";
            psi.Environment["DOTNET_CLI_HOME"] = "/tmp";
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);

        var p = new Process { StartInfo = psi };
        var child = new ChildProcess(p);
        p.OutputDataReceived += (_, e) => child.OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (child._gate) child.Errors.Add(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return child;
    }

    /// <summary>The dotnet host to start this harness's dll with (under `dotnet run` this process is the apphost).</summary>
    internal static string DotnetHost()
    {
        string self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            string candidate = Path.Combine(dir, "dotnet");
            if (File.Exists(candidate)) return Path.GetFullPath(candidate);
        }
        return "dotnet";
    }

    void OnLine(string line)
    {
        if (line == null) return;
        lock (_gate)
        {
            _lines.Add(line);
            if (line.StartsWith("saved ", StringComparison.Ordinal))
            {
                _lastSaved = int.Parse(line.AsSpan(6));
                _saves++;
            }
            else if (line.StartsWith("queued ", StringComparison.Ordinal)) _lastQueued = int.Parse(line.AsSpan(7));
        }
        _firstLine.Set();
    }

    public int Id => _process.Id;
    public List<string> Errors { get; } = new();

    public string FirstLine
    {
        get { lock (_gate) return _lines.Count > 0 ? _lines[0] : null; }
    }

    /// <summary>The highest generation this writer reported as saved; -1 for none.</summary>
    public int LastSaved
    {
        get { lock (_gate) return _lastSaved; }
    }

    /// <summary>The highest generation this writer reported as handed to its background writer; -1 for none.</summary>
    public int LastQueued
    {
        get { lock (_gate) return _lastQueued; }
    }

    /// <summary>How many saves this writer reported.</summary>
    public int Saves
    {
        get { lock (_gate) return _saves; }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool WaitForFirstLine(TimeSpan limit) => _firstLine.Wait(limit);

    /// <summary>SIGKILL: no handler, no flush, no clean-up runs.</summary>
    public void Kill()
    {
        try { _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    /// <summary>Sends the child a signal (15 is SIGTERM), as a system shutting down or a user's <c>kill</c> does.</summary>
    public void Signal(int signal) => kill(_process.Id, signal);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>Waits for the child to end by itself; false (and the child killed) when it takes longer.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (_process.WaitForExit(limit))
        {
            _process.WaitForExit(); // drains the output readers
            return true;
        }
        Kill();
        return false;
    }

    public int ExitCode => _process.ExitCode;

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
