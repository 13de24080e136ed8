using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ludo.ServerBench;

/// <summary>
/// A Redis server of the run's own: <c>redis-server --port N --bind 127.0.0.1 --save '' --appendonly no</c> on a free
/// loopback port, nothing kept on disk, killed on dispose. Its memory and work are read with <c>redis-cli INFO</c>
/// beside what /proc says of the process.
/// </summary>
public sealed class RedisProcess : IDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    const string ReadyLine = "Ready to accept connections";

    readonly Process _process;
    readonly string _cli;

    RedisProcess(Process process, int port, string cli)
    {
        _process = process;
        Port = port;
        _cli = cli;
    }

    public int Port { get; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>The address the nodes are given with <c>--cluster</c>.</summary>
    public string Address => "redis://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public string CommandLine { get; private init; } = "";

    /// <summary>Starts <paramref name="server"/> (redis-cli is looked for beside it) and waits until it takes
    /// connections; a port taken between being found free and being bound is tried again.</summary>
    public static async Task<RedisProcess> Start(string server)
    {
        string cli = Path.Combine(Path.GetDirectoryName(server) ?? "", "redis-cli");
        if (!File.Exists(cli)) cli = "redis-cli";
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            var info = new ProcessStartInfo(server)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in (string[])["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                         "--save", "", "--appendonly", "no"])
                info.ArgumentList.Add(a);
            Process process;
            try
            {
                process = Process.Start(info) ?? throw new InvalidOperationException(server + " did not start.");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new FileNotFoundException($"Redis could not be started ({server}): {e.Message}", e);
            }
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var said = new List<string>();
            _ = Read(process.StandardOutput, ready, said);
            _ = Read(process.StandardError, ready, said);
            var exited = process.WaitForExitAsync();
            var first = await Task.WhenAny(ready.Task, exited, Task.Delay(StartLimit));
            if (first == ready.Task)
            {
                string line = $"{server} --port {port} --bind 127.0.0.1 --save '' --appendonly no";
                return new RedisProcess(process, port, cli) { CommandLine = line };
            }
            if (first != exited) process.Kill();
            process.WaitForExit(5_000);
            process.Dispose();
            if (first == exited && attempt < 3) continue;
            string last;
            lock (said) last = string.Join(" | ", said.TakeLast(3));
            throw new InvalidOperationException($"Redis did not start on port {port}: {last}");
        }
    }

    static async Task Read(StreamReader reader, TaskCompletionSource ready, List<string> said)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            if (line.Contains(ReadyLine, StringComparison.Ordinal)) ready.TrySetResult();
            lock (said)
                if (said.Count < 50) said.Add(line);
        }
    }

    /// <summary>The process's resident memory and CPU time as the system counts them.</summary>
    public ProcessUsage Usage() => ProcessUsage.Of(_process.Id);

    /// <summary>The fields of <c>INFO section</c> (name → value), empty when redis-cli gives no answer.</summary>
    public async Task<Dictionary<string, string>> Info(string section)
    {
        var fields = new Dictionary<string, string>();
        var info = new ProcessStartInfo(_cli)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])["-h", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "INFO", section])
            info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process is null) return fields;
            string text = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();
            foreach (string raw in text.Split('\n'))
            {
                string line = raw.TrimEnd('\r');
                int colon = line.IndexOf(':');
                if (colon > 0 && !line.StartsWith('#')) fields[line[..colon]] = line[(colon + 1)..];
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No redis-cli: the figures from /proc stand alone.
        }
        return fields;
    }

    /// <summary>Bytes Redis says it holds for its data (<c>used_memory</c>), or −1.</summary>
    public async Task<long> UsedMemory()
    {
        var memory = await Info("memory");
        return memory.TryGetValue("used_memory", out string? v) &&
            long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long bytes) ? bytes : -1;
    }

    /// <summary>Calls so far by command (<c>INFO commandstats</c>: "cmdstat_set:calls=12,usec=…").</summary>
    public async Task<Dictionary<string, long>> CommandCalls()
    {
        var calls = new Dictionary<string, long>();
        foreach (var (name, value) in await Info("commandstats"))
        {
            if (!name.StartsWith("cmdstat_", StringComparison.Ordinal)) continue;
            foreach (string part in value.Split(','))
                if (part.StartsWith("calls=", StringComparison.Ordinal) &&
                    long.TryParse(part.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out long n))
                    calls[name[8..]] = n;
        }
        return calls;
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose() => StoppedProcess.Stop(_process, entireProcessTree: false);
}
