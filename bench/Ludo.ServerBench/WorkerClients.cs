/*
 * Spreads the rooms over child processes and talks to each through its pipes: commands go out on
 * standard input, status and result lines come back on standard output. Start launches the
 * workers, and two read loops per worker run in the background from then on, storing what they
 * parse in its Worker. Progress sums those stored values, while AllOpened and Finish wait on tasks
 * the loops complete. Hold has to come before Finish, because "stop" ends the loop in which a
 * worker takes commands.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Ludo.ServerBench;

/// <summary>
/// The rooms spread over worker processes: this benchmark started again with <c>--worker</c>, each driving its share
/// of the rooms (a consecutive run of them, so that the rooms' pattern over the nodes is the same as in one process).
/// A worker says twice a second how many of its rooms are open, starts its hold when told on its standard input, and
/// on "stop" closes its rooms and writes its figures as one line of JSON. Killed on dispose.
/// </summary>
public sealed class WorkerClients : ILoadClients
{
    /// <summary>
    /// These strings are the protocol with WorkerRun, which uses the same constants. The first
    /// three end in a space because the text right after them is parsed as the value; "stop" is
    /// compared with the whole line.
    /// </summary>
    public const string StatusLine = "status ";
    public const string ResultLine = "result ";
    public const string HoldCommand = "hold ";
    public const string StopCommand = "stop";

    readonly Worker[] _workers;
    readonly Task _allOpened;

    WorkerClients(Worker[] workers)
    {
        _workers = workers;
        var opened = new Task[workers.Length];
        for (int i = 0; i < workers.Length; i++) opened[i] = workers[i].AllOpened.Task;
        _allOpened = Task.WhenAll(opened);
    }

    /// <summary>Starts <paramref name="count"/> workers sharing <paramref name="rooms"/> and the ramp's width.</summary>
    public static WorkerClients Start(int count, IReadOnlyList<Uri> hubs, int rooms, double timeScale, int rampParallel,
        bool devicesTogether)
    {
        var workers = new Worker[count];
        int first = 0;
        // Rounded up and at least 1, so that each worker can open rooms: a width of 10 over 4
        // workers gives (10 + 3) / 4 = 3 each, which together may exceed the width asked for.
        int parallel = Math.Max(1, (rampParallel + count - 1) / count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                // The first rooms % count workers take one room more, so the shares add up to
                // exactly the total: 10 rooms over 4 workers are 3, 3, 2 and 2, starting at rooms
                // 0, 3, 6 and 8.
                int share = rooms / count + (i < rooms % count ? 1 : 0);
                workers[i] = Worker.Start(hubs, share, first, timeScale, parallel, devicesTogether);
                first += share;
            }
        }
        catch
        {
            // Slots from the failed start onwards are still null, hence the null check.
            foreach (var w in workers) w?.Dispose();
            throw;
        }
        return new WorkerClients(workers);
    }

    public (int Opened, int Failed, int Playing) Progress
    {
        get
        {
            // Each worker's three numbers belong together, but the workers report at different
            // moments, so the sums are only as fresh as the last status lines.
            int opened = 0, failed = 0, playing = 0;
            foreach (var w in _workers)
            {
                var (o, f, p) = w.Status;
                opened += o;
                failed += f;
                playing += p;
            }
            return (opened, failed, playing);
        }
    }

    public Task AllOpened => _allOpened;

    public string Describe
    {
        get
        {
            var pids = new List<string>();
            foreach (var w in _workers) pids.Add(w.Id.ToString(CultureInfo.InvariantCulture));
            return $"{_workers.Length} worker processes (pids {string.Join(", ", pids)}), {_workers[0].Rooms}+ rooms each";
        }
    }

    public string? Exited()
    {
        // A worker that exits after its result has come is a normal end and is not reported. A
        // result that could not be read also counts as come; Finish throws that one.
        for (int i = 0; i < _workers.Length; i++)
            if (_workers[i].HasExited && !_workers[i].Result.Task.IsCompleted)
                return $"worker {i + 1} exited with code {_workers[i].ExitCode}: {_workers[i].LastError}";
        return null;
    }

    public async Task Hold(TimeSpan length)
    {
        // Round-trip format and invariant culture, since the worker parses the number with the
        // invariant culture: 1.5 seconds goes out as "hold 1.5".
        string command = HoldCommand + length.TotalSeconds.ToString("R", CultureInfo.InvariantCulture);
        foreach (var w in _workers) w.Send(command);
        // The length is timed here; no worker confirms that its hold has begun or ended.
        await Task.Delay(length);
    }

    public async Task<ClientFigures> Finish(double holdSeconds)
    {
        // All are told before any is waited for, so the workers close their rooms side by side and
        // not one after another.
        foreach (var w in _workers) w.Send(StopCommand);
        var merged = new ClientFigures();
        foreach (var w in _workers)
        {
            var done = await Task.WhenAny(w.Result.Task, w.Exit);
            // The result is checked again because it may have arrived although the exit was
            // noticed first; only an exit with no result is a failure.
            if (done != w.Result.Task && !w.Result.Task.IsCompleted)
                throw new InvalidOperationException($"A worker exited without its figures (code {w.ExitCode}): {w.LastError}");
            // Throws here if the read loop found the figures empty or unreadable.
            merged.Add(await w.Result.Task);
        }
        return merged;
    }

    public void Dispose()
    {
        foreach (var w in _workers) w.Dispose();
    }

    /// <summary>One worker process and what it has said.</summary>
    sealed class Worker : IDisposable
    {
        readonly Process _process;
        /// <summary>
        /// Guards the status and the last error line, which the read loops write while callers read
        /// them from other threads; without it the three counts could be read half updated.
        /// </summary>
        readonly Lock _gate = new();
        (int, int, int) _status;
        string _lastError = "";

        Worker(Process process, int rooms)
        {
            _process = process;
            Rooms = rooms;
            Exit = process.WaitForExitAsync();
        }

        public int Rooms { get; }

        public int Id => _process.Id;

        public Task Exit { get; }

        public bool HasExited => _process.HasExited;

        /// <summary>
        /// Process.ExitCode throws while the process runs, so 0 stands for "still running" too;
        /// check HasExited first.
        /// </summary>
        public int ExitCode => _process.HasExited ? _process.ExitCode : 0;

        /// <summary>
        /// Continuations run asynchronously so that code waiting on this does not run inside the
        /// read loop and hold up further lines.
        /// </summary>
        public TaskCompletionSource AllOpened { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource<ClientFigures> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public (int Opened, int Failed, int Playing) Status
        {
            get
            {
                lock (_gate) return _status;
            }
        }

        public string LastError
        {
            get
            {
                lock (_gate) return _lastError;
            }
        }

        public static Worker Start(IReadOnlyList<Uri> hubs, int rooms, int firstRoom, double timeScale, int rampParallel,
            bool devicesTogether)
        {
            var info = SelfStart();
            var hubList = new List<string>();
            foreach (var h in hubs) hubList.Add(h.ToString());
            foreach (string a in (string[])["--worker", "--hubs", string.Join(',', hubList),
                         "--rooms", rooms.ToString(CultureInfo.InvariantCulture),
                         "--first-room", firstRoom.ToString(CultureInfo.InvariantCulture),
                         "--time-scale", timeScale.ToString("R", CultureInfo.InvariantCulture),
                         "--ramp-parallel", rampParallel.ToString(CultureInfo.InvariantCulture),
                         "--spread", devicesTogether ? "rooms" : "devices"])
                info.ArgumentList.Add(a);
            var process = Process.Start(info) ?? throw new InvalidOperationException("A worker did not start.");
            var worker = new Worker(process, rooms);
            // Both pipes are read from the start and not awaited; a worker would block on writing
            // once an unread pipe was full.
            _ = worker.ReadOut(process.StandardOutput);
            _ = worker.ReadErrors(process.StandardError);
            // With fewer rooms than workers some get none, and those count as opened without
            // waiting for a status line.
            if (rooms == 0) worker.AllOpened.TrySetResult();
            return worker;
        }

        /// <summary>This benchmark again: its own executable, or <c>dotnet</c> with its assembly.</summary>
        static ProcessStartInfo SelfStart()
        {
            string host = Environment.ProcessPath ?? "dotnet";
            var info = new ProcessStartInfo(host)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Under the dotnet host the assembly path must be the first argument, ahead of
            // "--worker", which Start appends afterwards.
            if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(typeof(WorkerClients).Assembly.Location);
            return info;
        }

        async Task ReadOut(StreamReader reader)
        {
            while (await reader.ReadLineAsync() is { } line)
            {
                if (line.StartsWith(StatusLine, StringComparison.Ordinal))
                {
                    // "status 40 2 31" means 40 opened, 2 failed, 31 playing. A line that does not
                    // parse is skipped and the previous status stays.
                    string[] parts = line[StatusLine.Length..].Split(' ');
                    if (parts.Length == 3 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int o) &&
                        int.TryParse(parts[1], CultureInfo.InvariantCulture, out int f) &&
                        int.TryParse(parts[2], CultureInfo.InvariantCulture, out int p))
                    {
                        lock (_gate) _status = (o, f, p);
                        // Failed rooms count as settled, or a single failure would keep AllOpened
                        // waiting for good: with 42 rooms, 40 + 2 completes it. Later status lines
                        // get here again, hence the Try form.
                        if (o + f >= Rooms) AllOpened.TrySetResult();
                    }
                }
                else if (line.StartsWith(ResultLine, StringComparison.Ordinal))
                {
                    // Nobody awaits this loop, so a parse error is passed on through Result, where
                    // Finish meets it.
                    try
                    {
                        var figures = JsonSerializer.Deserialize(line[ResultLine.Length..], BenchJsonContext.Default.ClientFigures);
                        if (figures is null) Result.TrySetException(new InvalidOperationException("A worker gave empty figures."));
                        else Result.TrySetResult(figures);
                    }
                    catch (Exception e) when (e is JsonException or FormatException)
                    {
                        Result.TrySetException(new InvalidOperationException("A worker's figures were not understood: " + e.Message));
                    }
                }
            }
        }

        async Task ReadErrors(StreamReader reader)
        {
            // Only the latest line is kept, so an error of several lines is reported by its last
            // one.
            while (await reader.ReadLineAsync() is { } line)
                lock (_gate) _lastError = line;
        }

        public void Send(string command)
        {
            try
            {
                _process.StandardInput.WriteLine(command);
                _process.StandardInput.Flush();
            }
            catch (IOException)
            {
                // The worker is gone; Finish says so.
            }
        }

        /// <summary>
        /// A worker that has already exited is only released; one still running is killed with its
        /// child processes and gives no figures.
        /// </summary>
        public void Dispose() => StoppedProcess.Stop(_process, entireProcessTree: true);
    }
}
