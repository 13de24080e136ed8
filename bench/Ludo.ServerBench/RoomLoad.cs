using System.Diagnostics;

namespace Ludo.ServerBench;

/// <summary>
/// The client side of one process: its rooms opened a few at a time, each kept playing (opened again with new devices
/// when its match ends) until the run stops, the hold timed, and its figures at the end. The benchmark runs one of
/// these itself, or one in each of its worker processes.
/// </summary>
/// <remarks>Room <c>g</c> (counted over the whole run, so that workers share the pattern) puts its client <c>c</c> on
/// node <c>(g + c) mod N</c>: with several nodes every room has its devices on as many different nodes as there are,
/// up to four, and the node that takes the creating call turns from room to room. With the devices together, all
/// four are on node <c>g mod N</c>.</remarks>
public sealed class RoomLoad
{
    readonly IReadOnlyList<Uri> _hubs;
    readonly int _firstRoom;
    readonly bool _devicesTogether;
    readonly TimeSpan _pause;
    readonly SemaphoreSlim _ramp;
    readonly BenchRoom[] _rooms;
    readonly Task[] _runs;
    readonly TaskCompletionSource _allOpened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Dictionary<string, int> _startFailures = [];
    readonly Lock _gate = new();
    readonly SchedulingLag _lag = new();
    readonly CancellationTokenSource _roomsStop = new();
    readonly CancellationTokenSource _sampling = new();
    Task _lagRun = Task.CompletedTask;
    int _opened;
    int _failed;
    TimeSpan _cpuStart;
    TimeSpan _cpuHoldStart;
    TimeSpan _cpuHoldEnd;
    (TimeSpan Pause, int Count) _gcHoldStart;
    (TimeSpan Pause, int Count) _gcHoldEnd;

    public RoomLoad(IReadOnlyList<Uri> hubs, int rooms, int firstRoom, TimeSpan pause, int rampParallel, bool devicesTogether)
    {
        _hubs = hubs;
        _devicesTogether = devicesTogether;
        _firstRoom = firstRoom;
        _pause = pause;
        _ramp = new SemaphoreSlim(rampParallel);
        _rooms = new BenchRoom[rooms];
        _runs = new Task[rooms];
    }

    public BenchStats Stats { get; } = new();

    public int Opened => Volatile.Read(ref _opened);

    public int Failed => Volatile.Read(ref _failed);

    /// <summary>Completes once every room has opened or failed to.</summary>
    public Task AllOpened => _allOpened.Task;

    /// <summary>Opens the rooms, a few at a time.</summary>
    public void Start()
    {
        _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        _lagRun = _lag.Run(Stats, _sampling.Token);
        if (_rooms.Length == 0) _allOpened.TrySetResult();
        for (int i = 0; i < _rooms.Length; i++)
        {
            var hubs = new Uri[BenchRoom.Clients];
            for (int c = 0; c < hubs.Length; c++) hubs[c] = _hubs[(_firstRoom + i + (_devicesTogether ? 0 : c)) % _hubs.Count];
            _rooms[i] = new BenchRoom(Stats, _pause);
            _runs[i] = Keep(_rooms[i], hubs, _roomsStop.Token);
        }
    }

    /// <summary>The hold: from now for <paramref name="length"/>; completes when it is over.</summary>
    public async Task Hold(TimeSpan length)
    {
        _cpuHoldStart = Process.GetCurrentProcess().TotalProcessorTime;
        _gcHoldStart = (GC.GetTotalPauseDuration(), GC.CollectionCount(0));
        long from = Stopwatch.GetTimestamp();
        Stats.Hold(from, from + (long)(length.TotalSeconds * Stopwatch.Frequency));
        await Task.Delay(length);
        _cpuHoldEnd = Process.GetCurrentProcess().TotalProcessorTime;
        _gcHoldEnd = (GC.GetTotalPauseDuration(), GC.CollectionCount(0));
    }

    /// <summary>Closes every room and gives the figures.</summary>
    public async Task<ClientFigures> Finish(double holdSeconds)
    {
        _roomsStop.Cancel();
        var closing = new Task[_rooms.Length];
        for (int i = 0; i < _rooms.Length; i++) closing[i] = _rooms[i].Close(stopping: true);
        await Task.WhenAll(closing);
        await Task.WhenAll(_runs);
        _sampling.Cancel();
        await _lagRun;
        var figures = new ClientFigures
        {
            Processes = 1,
            Opened = Opened,
            Failed = Failed,
            Requests = Stats.Requests,
            Moves = Stats.Moves,
            Events = Stats.Events,
            Batches = Stats.Batches,
            Incomplete = Stats.Incomplete,
            MatchesEnded = Stats.MatchesEnded,
            ConnectionsLost = Stats.ConnectionsLost,
            HoldCpuSeconds = (_cpuHoldEnd - _cpuHoldStart).TotalSeconds,
            RunCpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalSeconds,
            GcPauseMs = (_gcHoldEnd.Pause - _gcHoldStart.Pause).TotalMilliseconds,
            GcCount = _gcHoldEnd.Count - _gcHoldStart.Count,
            WorstLagP99Ms = _lag.Late.QuantileMilliseconds(0.99),
            WorstCpuShare = holdSeconds > 0 ? (_cpuHoldEnd - _cpuHoldStart).TotalSeconds / holdSeconds / Environment.ProcessorCount : 0,
        };
        figures.Latencies.Add(Stats.Latencies);
        figures.Lag.Add(_lag.Late);
        foreach (var (why, n) in Stats.Refusals) figures.Refusals[why] = n;
        foreach (var (why, n) in Stats.Failures) figures.Failures[why] = n;
        lock (_gate)
            foreach (var (why, n) in _startFailures) figures.StartFailures[why] = n;
        return figures;
    }

    /// <summary>One room for the whole run: opened once during the ramp, and again with new devices whenever its
    /// match ends, until the run stops.</summary>
    async Task Keep(BenchRoom room, Uri[] hubs, CancellationToken stop)
    {
        bool first = true;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                string? failure;
                await _ramp.WaitAsync(stop);
                try
                {
                    failure = await room.Open(hubs, stop);
                }
                finally
                {
                    _ramp.Release();
                }
                if (stop.IsCancellationRequested) return;
                if (first)
                {
                    first = false;
                    OpenedOne(failure);
                }
                else if (failure is not null) Stats.Failed("opening again: " + failure);
                if (failure is not null) return;

                Stats.RoomPlaying();
                string? end;
                try
                {
                    end = await room.Ended(stop);
                }
                finally
                {
                    Stats.RoomStopped();
                }
                if (end is null) Stats.MatchEnded();
                else Stats.Failed(end);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The run is over.
        }
        finally
        {
            if (first) OpenedOne("stopped before it opened");
        }
    }

    void OpenedOne(string? failure)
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
        if (done == _rooms.Length) _allOpened.TrySetResult();
    }
}
