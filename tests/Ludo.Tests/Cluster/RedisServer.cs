#nullable enable

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;
using Xunit;

namespace Ludo.Tests.Cluster;

/// <summary>A test that needs a Redis server of its own: skipped, with the reason, where redis-server is not
/// installed.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.Program is null) Skip = "redis-server is not installed (apt-get install redis-server)";
    }
}

/// <summary>
/// A redis-server of the tests' own on 127.0.0.1 and a free port, keeping nothing on disk, stopped on dispose; with
/// one client connection to look into what the nodes stored.
/// </summary>
public sealed class RedisServer : IAsyncDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);

    readonly Process _process;

    RedisServer(Process process, int port, ConnectionMultiplexer client)
    {
        _process = process;
        Port = port;
        Client = client;
    }

    /// <summary>The installed redis-server, or null.</summary>
    public static string? Program { get; } = Find();

    public int Port { get; }

    public ConnectionMultiplexer Client { get; }

    /// <summary>The address the nodes are given.</summary>
    public string Address => "redis://127.0.0.1:" + Port;

    static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "redis-server"))) return Path.Combine(dir, "redis-server");
        return File.Exists("/usr/bin/redis-server") ? "/usr/bin/redis-server" : null;
    }

    public static async Task<RedisServer> Start()
    {
        Exception? last = null;
        // The port is found free and released before redis binds it: another program may take it in between.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port = FreePort();
            var info = new ProcessStartInfo(Program ?? throw new InvalidOperationException("redis-server is not installed"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var deadline = DateTime.UtcNow + StartLimit;
            while (DateTime.UtcNow < deadline && !process.HasExited)
            {
                try
                {
                    var client = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port},connectTimeout=1000");
                    await client.GetDatabase().PingAsync();
                    return new RedisServer(process, port, client);
                }
                catch (RedisConnectionException e)
                {
                    last = e;
                    await Task.Delay(50);
                }
            }
            Stop(process);
        }
        throw new InvalidOperationException("redis-server did not start.", last);
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Gone already.
        }
        process.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await Client.DisposeAsync();
        Stop(_process);
    }
}
