#nullable enable

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ludo.Server;

namespace Ludo.Tests.Cluster;

/// <summary>
/// One node of a cluster as a process of its own: the built server, <c>dotnet Ludo.Server.dll --urls
/// http://127.0.0.1:0 --cluster redis://…</c> on a free silo port, its address read from the line it prints once it
/// listens. Every line it writes is kept with the moment it came; it can be killed (SIGKILL) or asked to stop
/// (SIGTERM), and is killed on dispose if it still runs.
/// </summary>
public sealed class NodeProcess : IDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    const string ListeningLine = "Ludo server listening on ";

    readonly Process _process;
    readonly Lock _gate = new();
    readonly List<(DateTime At, string Text)> _lines = [];
    readonly TaskCompletionSource<Uri> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Task _reading;

    NodeProcess(Process process, int siloPort)
    {
        _process = process;
        SiloPort = siloPort;
        _reading = Task.WhenAll(Read(process.StandardOutput), Read(process.StandardError));
    }

    /// <summary>The built server beside the tests.</summary>
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");

    public int SiloPort { get; }

    /// <summary>The node's name in the log: its silo's address.</summary>
    public string Name => "127.0.0.1:" + SiloPort;

    public Uri Address { get; private set; } = null!;

    public Uri Hub => new(Address, ServerHost.HubPath);

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public (DateTime At, string Text)[] Lines
    {
        get
        {
            lock (_gate) return [.. _lines];
        }
    }

    public static async Task<NodeProcess> Start(IReadOnlyList<string> settings)
    {
        Exception? last = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int siloPort = FreePort();
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            info.ArgumentList.Add(ServerDll);
            info.ArgumentList.Add("--urls");
            info.ArgumentList.Add("http://127.0.0.1:0");
            info.ArgumentList.Add("--Ludo:SiloPort=" + siloPort);
            foreach (string s in settings) info.ArgumentList.Add(s);
            var node = new NodeProcess(Process.Start(info)!, siloPort);
            var exited = node._process.WaitForExitAsync();
            var first = await Task.WhenAny(node._address.Task, exited, Task.Delay(StartLimit));
            if (first == node._address.Task)
            {
                node.Address = await node._address.Task;
                return node;
            }
            last = new InvalidOperationException($"A node {(first == exited ? "exited" : "printed no address in time")}: " +
                string.Join(" | ", node.Lines.TakeLast(5).Select(l => l.Text)));
            node.Dispose();
        }
        throw new InvalidOperationException("The node did not start.", last);
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    async Task Read(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            if (!_address.Task.IsCompleted && line.StartsWith(ListeningLine, StringComparison.Ordinal) &&
                Uri.TryCreate(line[ListeningLine.Length..].Split(',')[0].Trim(), UriKind.Absolute, out var uri))
                _address.TrySetResult(uri);
            TaskCompletionSource changed;
            lock (_gate)
            {
                _lines.Add((DateTime.UtcNow, line));
                changed = _changed;
                _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            changed.TrySetResult();
        }
    }

    /// <summary>The first line that holds <paramref name="text"/>, waiting for it at most <paramref name="limit"/>.</summary>
    public async Task<(DateTime At, string Text)?> WaitForLine(string text, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                foreach (var line in _lines)
                    if (line.Text.Contains(text, StringComparison.Ordinal)) return line;
                changed = _changed.Task;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            await Task.WhenAny(changed, Task.Delay(left));
        }
    }

    public bool Said(string text)
    {
        foreach (var line in Lines)
            if (line.Text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>SIGKILL: the node is gone at once, saying nothing to anyone.</summary>
    public void Kill() => _process.Kill();

    /// <summary>SIGTERM, as a service manager stops a node.</summary>
    public void Terminate()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _process.Id.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit(5000);
    }

    /// <summary>The exit code once the process has ended, waiting at most <paramref name="limit"/>; null if it still runs.</summary>
    public async Task<int?> WaitForExit(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        // The last lines it wrote.
        await Task.WhenAny(_reading, Task.Delay(TimeSpan.FromSeconds(5)));
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Gone already.
        }
        _process.Dispose();
    }
}
