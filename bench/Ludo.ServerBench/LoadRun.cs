using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Ludo.Online;

namespace Ludo.ServerBench;

/// <summary>
/// One run: the server started, the rooms ramped up a few at a time, held for the time asked, then the report. The
/// server is killed at the end whatever happens, also when the run is stopped with Ctrl+C.
/// </summary>
public sealed class LoadRun(BenchOptions options, string[] args)
{
    /// <summary>How long requests sent at the end of the hold may take to reach every client before the rooms close.</summary>
    static readonly TimeSpan Grace = TimeSpan.FromSeconds(3);
    static readonly TimeSpan Sample = TimeSpan.FromMilliseconds(500);
    /// <summary>The longest the ramp waits for its last rooms; those still opening then are reported as such.</summary>
    static readonly TimeSpan RampLimit = TimeSpan.FromSeconds(120);

    readonly BenchStats _stats = new();
    readonly SchedulingLag _lag = new();
    readonly Dictionary<string, int> _startFailures = [];
    readonly Lock _gate = new();
    int _opened;
    int _failed;
    long _peakRss;
    int _minPlaying = int.MaxValue;
    int _maxPlaying;

    static void Line(string text) => Console.WriteLine(text);

    static string F(double value, string format = "0.0") => value.ToString(format, CultureInfo.InvariantCulture);

    static string Mb(long bytes) => F(bytes / (1024.0 * 1024.0)) + " MB";

    public async Task<int> Run(CancellationToken stop)
    {
        ServerProcess? server = null;
        EventHandler onExit = (_, _) => server?.Dispose();
        AppDomain.CurrentDomain.ProcessExit += onExit;
        try
        {
            Uri address;
            (server, address) = await ServerProcess.Start(options.ServerDll, ServerSettings());
            return await Drive(server, new Uri(address, "/hub"), stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Line("stopped before the end: no figures.");
            return 130;
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            server?.Dispose();
            AppDomain.CurrentDomain.ProcessExit -= onExit;
        }
    }

    /// <summary>The server's settings for this run: the time scale, and a connection's request bucket widened by the
    /// same factor (the clients act that much faster, as a real player at that pace would).</summary>
    List<string> ServerSettings()
    {
        var settings = new List<string>();
        if (options.TimeScale != 1.0)
        {
            double scale = options.TimeScale;
            settings.Add("--Ludo:RoomTimeScale=" + F(scale, "0.###"));
            settings.Add("--Ludo:RequestBurst=" + (int)Math.Ceiling(20 * scale));
            settings.Add("--Ludo:RequestsPerSecond=" + (int)Math.Ceiling(10 * scale));
        }
        return settings;
    }

    async Task<int> Drive(ServerProcess server, Uri hub, CancellationToken stop)
    {
        var pause = RoomLimits.ComputerPause / options.TimeScale;
        Line("Ludo server load benchmark");
        Line($"machine: {Environment.ProcessorCount} processors, {RuntimeInformation.OSDescription.Trim()}, " +
            $".NET {Environment.Version}, {RuntimeInformation.ProcessArchitecture}");
        Line("command: Ludo.ServerBench " + string.Join(' ', args));
        Line($"server: {server.CommandLine} (pid {server.Id})");
        Line($"pace: room time x{F(options.TimeScale, "0.###")}: a client rolls {F(pause.TotalMilliseconds)} ms " +
            $"after its turn timer (the computer's pause), moves at once; a turn runs out after " +
            $"{F((RoomLimits.TurnTime / options.TimeScale).TotalMilliseconds, "0")} ms");

        // Let the freshly started server settle before it is measured.
        await Task.Delay(TimeSpan.FromSeconds(1), stop);
        var before = server.Usage();
        var clientBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var runClock = Stopwatch.StartNew();
        _peakRss = before.ResidentBytes;

        using var roomsStop = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var sampling = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var sampler = Watch(server, sampling.Token);
        var lag = _lag.Run(_stats, sampling.Token);
        var ramp = new SemaphoreSlim(options.RampParallel);
        var allOpened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var rooms = new BenchRoom[options.Rooms];
        var runs = new Task[rooms.Length];
        for (int i = 0; i < rooms.Length; i++)
        {
            rooms[i] = new BenchRoom(_stats, pause);
            runs[i] = Keep(rooms[i], hub, ramp, allOpened, roomsStop.Token);
        }

        // The ramp: every room opened (or failed to) a few at a time.
        var rampClock = Stopwatch.StartNew();
        while (!allOpened.Task.IsCompleted)
        {
            if (rampClock.Elapsed > RampLimit)
            {
                int pending = options.Rooms - Volatile.Read(ref _opened) - Volatile.Read(ref _failed);
                Line($"  ramp: gave up waiting after {F(rampClock.Elapsed.TotalSeconds)} s with {pending} rooms still opening");
                break;
            }
            await Task.WhenAny(allOpened.Task, Task.Delay(TimeSpan.FromSeconds(5), stop));
            stop.ThrowIfCancellationRequested();
            if (!allOpened.Task.IsCompleted)
                Line($"  ramp: {Volatile.Read(ref _opened)} playing, {Volatile.Read(ref _failed)} failed after {F(rampClock.Elapsed.TotalSeconds)} s");
            if (server.HasExited)
            {
                ReportFailures(server);
                throw new InvalidOperationException($"The server exited during the ramp (exit code {server.ExitCode}).");
            }
        }
        double rampSeconds = rampClock.Elapsed.TotalSeconds;
        int playingAtStart = _stats.Playing;

        // The hold.
        var holdStart = server.Usage();
        var threadsStart = ThreadUsage.Of(server.Id);
        var clientHoldStart = Process.GetCurrentProcess().TotalProcessorTime;
        var gcStart = (Pause: GC.GetTotalPauseDuration(), Count: GC.CollectionCount(0));
        long from = Stopwatch.GetTimestamp();
        _stats.Hold(from, from + (long)(options.Seconds * (double)Stopwatch.Frequency));
        lock (_gate)
        {
            _minPlaying = playingAtStart;
            _maxPlaying = playingAtStart;
        }
        await Task.Delay(TimeSpan.FromSeconds(options.Seconds), stop);
        double holdSeconds = Stopwatch.GetElapsedTime(from).TotalSeconds;
        var holdEnd = server.Usage();
        var threadsEnd = ThreadUsage.Of(server.Id);
        var clientHoldEnd = Process.GetCurrentProcess().TotalProcessorTime;
        var gcEnd = (Pause: GC.GetTotalPauseDuration(), Count: GC.CollectionCount(0));
        int playingAtEnd = _stats.Playing;
        await Task.Delay(Grace, stop);

        // The end: every room closed, then the figures.
        roomsStop.Cancel();
        var closing = new Task[rooms.Length];
        for (int i = 0; i < rooms.Length; i++) closing[i] = rooms[i].Close(stopping: true);
        await Task.WhenAll(closing);
        await Task.WhenAll(runs);
        sampling.Cancel();
        await sampler;
        await lag;
        var after = server.Usage();
        var clientAfter = Process.GetCurrentProcess().TotalProcessorTime;

        var latencies = new List<long>();
        foreach (var room in rooms) latencies.AddRange(room.Latencies);
        Report(new Figures(before, holdStart, holdEnd, after, clientBefore, clientHoldStart, clientHoldEnd, clientAfter,
            rampSeconds, holdSeconds, runClock.Elapsed.TotalSeconds, playingAtStart, playingAtEnd, latencies,
            ThreadUsage.Between(threadsStart, threadsEnd), gcEnd.Pause - gcStart.Pause, gcEnd.Count - gcStart.Count), server);
        return 0;
    }

    /// <summary>One room for the whole run: opened once during the ramp, and again with new devices whenever its
    /// match ends, until the run stops.</summary>
    async Task Keep(BenchRoom room, Uri hub, SemaphoreSlim ramp, TaskCompletionSource allOpened, CancellationToken stop)
    {
        bool first = true;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                string? failure;
                await ramp.WaitAsync(stop);
                try
                {
                    failure = await room.Open(hub, stop);
                }
                finally
                {
                    ramp.Release();
                }
                if (stop.IsCancellationRequested) return;
                if (first)
                {
                    first = false;
                    Opened(failure, allOpened);
                }
                else if (failure is not null) _stats.Failed("opening again: " + failure);
                if (failure is not null) return;

                _stats.RoomPlaying();
                string? end;
                try
                {
                    end = await room.Ended(stop);
                }
                finally
                {
                    _stats.RoomStopped();
                }
                if (end is null) _stats.MatchEnded();
                else _stats.Failed(end);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The run is over.
        }
        finally
        {
            if (first) Opened("stopped before it opened", allOpened);
        }
    }

    void Opened(string? failure, TaskCompletionSource allOpened)
    {
        int done;
        lock (_gate)
        {
            if (failure is null) _opened++;
            else
            {
                _failed++;
                _startFailures[failure] = _startFailures.GetValueOrDefault(failure) + 1;
            }
            done = _opened + _failed;
        }
        if (done == options.Rooms) allOpened.TrySetResult();
    }

    /// <summary>The server's peak memory and the rooms playing at once, looked at twice a second.</summary>
    async Task Watch(ServerProcess server, CancellationToken stop)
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
            if (server.HasExited) return;
            long rss = server.Usage().ResidentBytes;
            int playing = _stats.Playing;
            bool holding = _stats.InHold(Stopwatch.GetTimestamp());
            lock (_gate)
            {
                _peakRss = Math.Max(_peakRss, rss);
                if (holding)
                {
                    _minPlaying = Math.Min(_minPlaying, playing);
                    _maxPlaying = Math.Max(_maxPlaying, playing);
                }
            }
        }
    }

    /// <summary>Why rooms failed to start and what the server said, when there are no figures to give.</summary>
    void ReportFailures(ServerProcess server)
    {
        lock (_gate)
            foreach (var (why, count) in _startFailures) Line($"  failed to start: {count} x {why}");
        foreach (var (why, count) in _stats.Failures) Line($"  failed: {count} x {why}");
        foreach (string line in server.Notable) Line("  server: " + line);
    }

    sealed record Figures(ProcessUsage Before, ProcessUsage HoldStart, ProcessUsage HoldEnd, ProcessUsage After,
        TimeSpan ClientBefore, TimeSpan ClientHoldStart, TimeSpan ClientHoldEnd, TimeSpan ClientAfter,
        double RampSeconds, double HoldSeconds, double RunSeconds, int PlayingAtStart, int PlayingAtEnd,
        List<long> Latencies, List<(string Name, double Seconds)> ServerThreads, TimeSpan ClientGcPause, int ClientGcs);

    void Report(Figures f, ServerProcess server)
    {
        int cores = Environment.ProcessorCount;
        Line($"ramp: {options.Rooms} rooms asked, {_opened} playing, {_failed} failed to start, in {F(f.RampSeconds)} s " +
            $"({options.RampParallel} set up at once)");
        foreach (var (why, count) in _startFailures) Line($"  failed to start: {count} x {why}");
        Line($"hold: {F(f.HoldSeconds)} s; rooms playing at once: {f.PlayingAtStart} at the start, {f.PlayingAtEnd} at the end, " +
            $"min {_minPlaying}, max {_maxPlaying}; matches ended (room opened again): {_stats.MatchesEnded}");

        long requests = _stats.Requests;
        Line($"requests (roll + move): {requests} in the hold, {F(requests / f.HoldSeconds)}/s");
        foreach (var (why, count) in _stats.Refusals) Line($"  refused: {count} x {why}");
        foreach (var (why, count) in _stats.Failures) Line($"  failed: {count} x {why}");
        if (_stats.ConnectionsLost > 0) Line($"  connections lost: {_stats.ConnectionsLost}");
        Line($"events delivered: {_stats.Events} ({F(_stats.Events / f.HoldSeconds)}/s) in {_stats.Batches} messages " +
            $"({F(_stats.Batches / f.HoldSeconds)}/s)");

        var ms = new double[f.Latencies.Count];
        for (int i = 0; i < ms.Length; i++) ms[i] = f.Latencies[i] * 1000.0 / Stopwatch.Frequency;
        Array.Sort(ms);
        Line($"latency, request sent to its event at the last of the room's four clients ({ms.Length} requests timed, " +
            $"{_stats.Incomplete} never reached all four): median {Ms(ms, 0.50)}, p95 {Ms(ms, 0.95)}, p99 {Ms(ms, 0.99)}, " +
            $"max {(ms.Length == 0 ? "-" : F(ms[^1], "0.00") + " ms")}");

        long grown = _peakRss - f.Before.ResidentBytes;
        int held = Math.Max(1, _maxPlaying);
        Line($"server memory (resident): before the rooms {Mb(f.Before.ResidentBytes)}, peak {Mb(_peakRss)}, " +
            $"per room {F(grown / 1024.0 / held, "0")} KB (peak - before) / {held} rooms; at the end {Mb(f.After.ResidentBytes)}");
        double serverHold = (f.HoldEnd.CpuTime - f.HoldStart.CpuTime).TotalSeconds;
        Line($"server CPU: {F(serverHold, "0.00")} s in the hold = {F(100 * serverHold / f.HoldSeconds)}% of one processor " +
            $"({F(100 * serverHold / f.HoldSeconds / cores)}% of the machine); whole run {F((f.After.CpuTime - f.Before.CpuTime).TotalSeconds, "0.00")} s; " +
            $"{f.HoldEnd.Threads} threads");
        var split = new List<string>();
        foreach (var (name, seconds) in f.ServerThreads)
            if (split.Count < 6) split.Add($"{name} {F(seconds, "0.00")} s");
        Line("server CPU by thread in the hold: " + string.Join(", ", split));
        double clientHold = (f.ClientHoldEnd - f.ClientHoldStart).TotalSeconds;
        double clientShare = clientHold / f.HoldSeconds / cores;
        var lag = _lag.Sorted();
        double lag99 = Quantile(lag, 0.99);
        Line($"client CPU (this benchmark): {F(clientHold, "0.00")} s in the hold = {F(100 * clientHold / f.HoldSeconds)}% of one processor " +
            $"({F(100 * clientShare)}% of the machine); whole run {F((f.ClientAfter - f.ClientBefore).TotalSeconds, "0.00")} s");
        Line($"client GC in the hold: {f.ClientGcs} collections, {F(f.ClientGcPause.TotalMilliseconds, "0")} ms paused");
        Line($"client scheduling lag (a 50 ms wait, how late): median {F(Quantile(lag, 0.5), "0.00")} ms, p99 {F(lag99, "0.00")} ms, " +
            $"max {(lag.Length == 0 ? "-" : F(lag[^1], "0.00") + " ms")}");
        double together = (serverHold + clientHold) / f.HoldSeconds / cores;
        if (clientShare > 0.8 || lag99 > 10)
            Line("WARNING: the benchmark process itself was saturated or late; the latencies include its own delays.");
        if (together > 0.9)
            Line($"WARNING: server and benchmark together kept {F(100 * together)}% of the machine busy; both are starved.");
        Line($"server log: {server.LogLines} lines after its start line");
        foreach (string line in server.Notable) Line("  " + line);

        double p99 = Quantile(ms, 0.99);
        bool met = _opened >= 1000 && _minPlaying >= 1000 && ms.Length > 0 && p99 < 50;
        Line($"goal (1,000 rooms at once, p99 under 50 ms): {(met ? "met" : "not met")} in this run " +
            $"({_minPlaying} rooms at least, p99 {(ms.Length == 0 ? "-" : F(p99, "0.00") + " ms")})");
    }

    static string Ms(double[] sorted, double q) => sorted.Length == 0 ? "-" : F(Quantile(sorted, q), "0.00") + " ms";

    /// <summary>The value below which the share <paramref name="q"/> of the sorted values lie (nearest rank).</summary>
    static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
