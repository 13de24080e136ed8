using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ludo.ServerBench;

/// <summary>
/// The real server as a process of its own: <c>dotnet Ludo.Server.dll --urls http://127.0.0.1:0</c> on a free silo
/// port, its address read from the line it prints once it listens. Its output is read to the end (so that it never
/// blocks on a full pipe) and counted; the warnings and errors among it are kept for the report, and a line the caller
/// waits for (a node of a cluster saying how many nodes it sees) is noticed. Killed on dispose.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    const string ListeningLine = "Ludo server listening on ";

    readonly Process _process;
    readonly TaskCompletionSource<Uri> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Lock _gate = new();
    readonly List<string> _notable = [];
    readonly List<(string Fragment, TaskCompletionSource Heard)> _awaited = [];
    int _lines;

    ServerProcess(Process process, string commandLine)
    {
        _process = process;
        CommandLine = commandLine;
    }

    public string CommandLine { get; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.HasExited ? _process.ExitCode : 0;

    /// <summary>Lines the server wrote after its address line.</summary>
    public int LogLines => Volatile.Read(ref _lines);

    /// <summary>Warning, error and failure lines the server wrote (the first few).</summary>
    public string[] Notable
    {
        get
        {
            lock (_gate) return [.. _notable];
        }
    }

    /// <summary>Starts the server with <paramref name="settings"/> after its own address and silo port, as a node of
    /// <paramref name="clusterId"/>; <paramref name="listenFor"/> are fragments of lines that <see cref="Heard"/> may
    /// be asked about later (noticed from the first line on).</summary>
    public static async Task<(ServerProcess Server, Uri Address)> Start(string serverDll, IReadOnlyList<string> settings,
        string clusterId, IReadOnlyList<string> listenFor)
    {
        if (!File.Exists(serverDll))
            throw new FileNotFoundException("The server is not built: " + serverDll + " (dotnet build -c Release)");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(serverDll)!,
        };
        info.ArgumentList.Add(serverDll);
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add("http://127.0.0.1:0");
        info.ArgumentList.Add("--Ludo:SiloPort=" + FreePort());
        info.ArgumentList.Add("--Ludo:ClusterId=" + clusterId);
        foreach (string s in settings) info.ArgumentList.Add(s);
        string commandLine = "dotnet " + string.Join(' ', info.ArgumentList);
        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
        var server = new ServerProcess(process, commandLine);
        foreach (string fragment in listenFor)
            server._awaited.Add((fragment, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)));
        _ = server.Read(process.StandardOutput);
        _ = server.Read(process.StandardError);
        var exited = process.WaitForExitAsync();
        var first = await Task.WhenAny(server._address.Task, exited, Task.Delay(StartLimit));
        if (first == server._address.Task) return (server, await server._address.Task);
        string why = first == exited ? $"exited with code {process.ExitCode}" : "printed no address in time";
        string said = string.Join(" | ", server.Notable);
        server.Dispose();
        throw new InvalidOperationException($"The server {why}. {said}");
    }

    async Task Read(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            if (!_address.Task.IsCompleted && line.StartsWith(ListeningLine, StringComparison.Ordinal))
            {
                // "http://127.0.0.1:41234" (the first address when there are several).
                string first = line[ListeningLine.Length..].Split(',')[0].Trim();
                if (Uri.TryCreate(first, UriKind.Absolute, out var uri)) _address.TrySetResult(uri);
                continue;
            }
            Interlocked.Increment(ref _lines);
            foreach (var (fragment, heard) in _awaited)
                if (!heard.Task.IsCompleted && line.Contains(fragment, StringComparison.Ordinal)) heard.TrySetResult();
            if (reader == _process.StandardError || IsNotable(line))
                lock (_gate)
                    if (_notable.Count < 20) _notable.Add(line);
        }
    }

    /// <summary>A line logged as a warning, an error or a failure ("12:00:00 warn: Category[0] …"), or one that
    /// is no log line at all (a crash's own words); a room code that happens to spell WARN is none of these.</summary>
    static bool IsNotable(string line)
    {
        int space = line.IndexOf(' ');
        int colon = space < 0 ? -1 : line.IndexOf(": ", space, StringComparison.Ordinal);
        if (colon < 0) return true;
        return line.AsSpan(space + 1, colon - space - 1) is not ("info" or "dbug" or "trce");
    }

    /// <summary>Completes once the server has written a line holding <paramref name="fragment"/>, one of those it was
    /// started to listen for.</summary>
    public Task Heard(string fragment)
    {
        foreach (var (f, heard) in _awaited)
            if (f == fragment) return heard.Task;
        throw new ArgumentException("The server was not started to listen for: " + fragment, nameof(fragment));
    }

    /// <summary>The process's resident memory and CPU time as the system counts them.</summary>
    public ProcessUsage Usage() => ProcessUsage.Of(_process.Id);

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose() => StoppedProcess.Stop(_process, entireProcessTree: true);
}
