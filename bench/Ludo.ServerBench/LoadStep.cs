using System.Diagnostics;
using System.Globalization;
using Ludo.Online;

namespace Ludo.ServerBench;

/// <summary>
/// One run from nothing: the nodes (and Redis) started fresh, the rooms ramped up a few at a time, held for the time
/// asked, closed, and everything killed again, whatever happens (also on Ctrl+C). A run of a capacity search is one of
/// these, so no step inherits another's memory or rooms.
/// </summary>
public sealed class LoadStep(BenchOptions options, BenchOptions.Setup setup, int rooms, Action<string> say)
{
    /// <summary>How long requests sent at the end of the hold may take to reach every client before the rooms close.</summary>
    static readonly TimeSpan Grace = TimeSpan.FromSeconds(3);
    static readonly TimeSpan Sample = TimeSpan.FromMilliseconds(500);
    /// <summary>The longest the ramp waits for its last rooms; those still opening then are reported as such.</summary>
    static readonly TimeSpan RampLimit = TimeSpan.FromSeconds(120);

    readonly Lock _gate = new();
    volatile bool _holding;

    static string F(double value, string format = "0.0") => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The server's settings for this run: the time scale, and a connection's request bucket widened by the
    /// same factor (the clients act that much faster, as a real player at that pace would).</summary>
    public static List<string> ServerSettings(double scale)
    {
        var settings = new List<string>();
        if (scale != 1.0)
        {
            settings.Add("--Ludo:RoomTimeScale=" + F(scale, "0.###"));
            settings.Add("--Ludo:RequestBurst=" + (int)Math.Ceiling(20 * scale));
            settings.Add("--Ludo:RequestsPerSecond=" + (int)Math.Ceiling(10 * scale));
        }
        return settings;
    }

    public async Task<RunFigures> Run(CancellationToken stop)
    {
        var f = new RunFigures { Setup = setup, Rooms = rooms, TimeScale = options.TimeScale };
        ServerNodes? nodes = null;
        ILoadClients? clients = null;
        EventHandler onExit = (_, _) =>
        {
            clients?.Dispose();
            nodes?.Dispose();
        };
        AppDomain.CurrentDomain.ProcessExit += onExit;
        try
        {
            nodes = await ServerNodes.Start(options, setup.Nodes, setup.Redis, ServerSettings(options.TimeScale), say);
            // Let the freshly started servers settle before they are measured.
            await Task.Delay(TimeSpan.FromSeconds(1), stop);
            f.Before = nodes.Usage();
            f.PeakRss = new long[nodes.Count];
            for (int i = 0; i < nodes.Count; i++) f.PeakRss[i] = f.Before[i].ResidentBytes;
            if (nodes.Redis is { } redis)
            {
                f.RedisBefore = redis.Usage();
                f.RedisPeakRss = f.RedisBefore.Value.ResidentBytes;
                f.RedisUsedBefore = await redis.UsedMemory();
            }

            var pause = RoomLimits.ComputerPause / options.TimeScale;
            clients = options.Workers > 0
                ? WorkerClients.Start(options.Workers, nodes.Hubs, rooms, options.TimeScale, options.RampParallel,
                    options.DevicesTogether)
                : new InProcessClients(nodes.Hubs, rooms, pause, options.RampParallel, options.DevicesTogether);
            f.ClientSide = clients.Describe;
            using var sampling = CancellationTokenSource.CreateLinkedTokenSource(stop);
            var sampler = Watch(nodes, clients, f, sampling.Token);
            try
            {
                await Drive(nodes, clients, f, stop);
            }
            catch (IOException e)
            {
                // /proc no longer has a node (or Redis) that was there a moment before.
                f.Error = (nodes.Exited() ?? "a process of the run is gone") + ": " + e.Message;
            }
            finally
            {
                sampling.Cancel();
                await sampler;
            }
            return f;
        }
        finally
        {
            clients?.Dispose();
            nodes?.Dispose();
            AppDomain.CurrentDomain.ProcessExit -= onExit;
        }
    }

    async Task Drive(ServerNodes nodes, ILoadClients clients, RunFigures f, CancellationToken stop)
    {
        // The ramp: every room opened (or failed to) a few at a time.
        var rampClock = Stopwatch.StartNew();
        while (!clients.AllOpened.IsCompleted)
        {
            if (rampClock.Elapsed > RampLimit)
            {
                var (o, failed, _) = clients.Progress;
                f.PendingAfterRamp = rooms - o - failed;
                say($"  ramp: gave up waiting after {F(rampClock.Elapsed.TotalSeconds)} s with {f.PendingAfterRamp} rooms still opening");
                break;
            }
            await Task.WhenAny(clients.AllOpened, Task.Delay(TimeSpan.FromSeconds(5), stop));
            stop.ThrowIfCancellationRequested();
            if (Gone(nodes, clients, f, "during the ramp")) return;
            if (!clients.AllOpened.IsCompleted)
            {
                var (o, failed, _) = clients.Progress;
                say($"  ramp: {o} playing, {failed} failed after {F(rampClock.Elapsed.TotalSeconds)} s");
            }
        }
        f.RampSeconds = rampClock.Elapsed.TotalSeconds;

        // The hold.
        f.HoldStart = nodes.Usage();
        var threadsStart = nodes.Threads();
        var callsStart = nodes.Redis is { } r0 ? await r0.CommandCalls() : [];
        f.RedisHoldStart = nodes.Redis?.Usage();
        f.PlayingAtStart = clients.Progress.Playing;
        lock (_gate)
        {
            f.MinPlaying = f.PlayingAtStart;
            f.MaxPlaying = f.PlayingAtStart;
        }
        f.MachineHoldStart = MachineUsage.Read();
        long from = Stopwatch.GetTimestamp();
        _holding = true;
        await clients.Hold(TimeSpan.FromSeconds(options.Seconds)).WaitAsync(stop);
        _holding = false;
        f.HoldSeconds = Stopwatch.GetElapsedTime(from).TotalSeconds;
        f.MachineHoldEnd = MachineUsage.Read();
        if (Gone(nodes, clients, f, "during the hold")) return;
        f.HoldEnd = nodes.Usage();
        f.ServerThreads = ThreadUsage.Between(threadsStart, nodes.Threads());
        f.RedisHoldEnd = nodes.Redis?.Usage();
        f.PlayingAtEnd = clients.Progress.Playing;
        if (nodes.Redis is { } r1)
        {
            f.RedisUsedHoldEnd = await r1.UsedMemory();
            foreach (var (command, calls) in await r1.CommandCalls())
            {
                long made = calls - callsStart.GetValueOrDefault(command);
                if (made > 0) f.RedisCalls.Add((command, made));
            }
            f.RedisCalls.Sort((a, b) => b.Calls.CompareTo(a.Calls));
        }
        await Task.Delay(Grace, stop);

        // The end: every room closed, then the figures.
        f.Client = await clients.Finish(f.HoldSeconds).WaitAsync(stop);
        if (Gone(nodes, clients, f, "while the rooms closed")) return;
        f.After = nodes.Usage();
        f.Notable = new string[nodes.Count][];
        f.LogLines = new int[nodes.Count];
        for (int i = 0; i < nodes.Count; i++)
        {
            f.Notable[i] = nodes.Servers[i].Notable;
            f.LogLines[i] = nodes.Servers[i].LogLines;
        }
    }

    /// <summary>Whether a node, Redis or a worker is gone; then the run's error says so, with what the nodes said.</summary>
    bool Gone(ServerNodes nodes, ILoadClients clients, RunFigures f, string when)
    {
        string? why = nodes.Exited() ?? clients.Exited();
        if (why is null) return false;
        f.Error = why + " " + when;
        f.Notable = new string[nodes.Count][];
        for (int i = 0; i < nodes.Count; i++) f.Notable[i] = nodes.Servers[i].Notable;
        return true;
    }

    /// <summary>The peak memory of every node and of Redis, and the rooms playing at once in the hold, looked at twice
    /// a second.</summary>
    async Task Watch(ServerNodes nodes, ILoadClients clients, RunFigures f, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(Sample, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (nodes.Exited() is not null) return;
            ProcessUsage[] usage;
            ProcessUsage? redis;
            try
            {
                usage = nodes.Usage();
                redis = nodes.Redis?.Usage();
            }
            catch (IOException)
            {
                return;
            }
            int playing = clients.Progress.Playing;
            lock (_gate)
            {
                for (int i = 0; i < usage.Length; i++) f.PeakRss[i] = Math.Max(f.PeakRss[i], usage[i].ResidentBytes);
                if (redis is { } rs) f.RedisPeakRss = Math.Max(f.RedisPeakRss, rs.ResidentBytes);
                if (_holding)
                {
                    f.MinPlaying = Math.Min(f.MinPlaying, playing);
                    f.MaxPlaying = Math.Max(f.MaxPlaying, playing);
                }
            }
        }
    }
}
