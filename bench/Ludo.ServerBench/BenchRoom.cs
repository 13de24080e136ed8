using Ludo.Online;

namespace Ludo.ServerBench;

/// <summary>
/// One room of four devices, each on a connection of its own: the first creates it, the other three join and are
/// ready, the first starts the match, and all four play it. When a match ends the room is opened again with four new
/// devices, so that the load holds. It times each accepted roll and move from the moment it was sent to the moment
/// its first event had reached the last of the four connections. The four may be on different nodes of a cluster: then
/// the events of the room reach most of them through the nodes' backplane.
/// </summary>
public sealed class BenchRoom
{
    public const int Clients = 4;
    // Recent events' arrivals, by sequence number modulo this: far more than a request's events in flight.
    const int Ring = 64;
    const int Everyone = (1 << Clients) - 1;

    readonly BenchStats _stats;
    readonly TimeSpan _pause;
    readonly Lock _gate = new();
    readonly long[] _sequences = new long[Ring];
    readonly long[] _arrivals = new long[Ring * Clients];
    readonly int[] _arrived = new int[Ring];
    // When the request whose first event is in the slot was sent; 0 when none is timed there.
    readonly long[] _sentAt = new long[Ring];
    SeatClient[] _clients = [];
    // The clients that have seen the match end, one bit each.
    int _sawEnd;
    TaskCompletionSource<string?> _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile bool _stopping;

    public BenchRoom(BenchStats stats, TimeSpan pause)
    {
        _stats = stats;
        _pause = pause;
    }

    public bool Stopping => _stopping;

    /// <summary>Sets up the room and starts its match, each client on the hub given for it (the first creates the
    /// room); null once it plays, else why not.</summary>
    public async Task<string?> Open(IReadOnlyList<Uri> hubs, CancellationToken cancel)
    {
        await Close();
        lock (_gate)
        {
            Array.Clear(_sequences);
            Array.Clear(_arrived);
            Array.Clear(_sentAt);
            _sawEnd = 0;
        }
        _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
        var clients = new SeatClient[Clients];
        for (int i = 0; i < Clients; i++) clients[i] = new SeatClient(hubs[i], this, i, _stats, _pause);
        _clients = clients;
        try
        {
            await Each(clients, c => c.Connect(cancel));
            if (Refusal(await Each(clients, c => c.SignIn(cancel))) is { } signIn) return "sign-in refused: " + signIn;
            var created = await clients[0].Create(cancel);
            if (!created.Accepted || clients[0].Code is not { } code) return "create refused: " + created.Refusal;
            for (int i = 1; i < Clients; i++)
            {
                var joined = await clients[i].Join(code, cancel);
                if (!joined.Accepted) return "join refused: " + joined.Refusal;
            }
            if (Refusal(await Each(clients[1..], c => c.Call("Ready", [code, true], cancel))) is { } ready)
                return "ready refused: " + ready;
            var start = await clients[0].Call("Start", [code], cancel);
            return start.Accepted ? null : "start refused: " + start.Refusal;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return e.GetType().Name + ": " + FirstLine(e.Message);
        }
    }

    /// <summary>Waits until the match ends (null) or a connection is lost (why).</summary>
    public Task<string?> Ended(CancellationToken stop) => _ended.Task.WaitAsync(stop);

    static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end].TrimEnd();
    }

    static async Task<RoomResult[]> Each(SeatClient[] clients, Func<SeatClient, Task<RoomResult>> call)
    {
        var calls = new Task<RoomResult>[clients.Length];
        for (int i = 0; i < clients.Length; i++) calls[i] = call(clients[i]);
        return await Task.WhenAll(calls);
    }

    static async Task Each(SeatClient[] clients, Func<SeatClient, Task> call)
    {
        var calls = new Task[clients.Length];
        for (int i = 0; i < clients.Length; i++) calls[i] = call(clients[i]);
        await Task.WhenAll(calls);
    }

    static string? Refusal(RoomResult[] results)
    {
        foreach (var r in results)
            if (!r.Accepted) return r.Refusal;
        return null;
    }

    /// <summary>Event <paramref name="sequence"/> reached client <paramref name="client"/> at this time.</summary>
    public void Arrived(long sequence, int client, long at)
    {
        lock (_gate)
        {
            int slot = Slot(sequence);
            _arrivals[slot * Clients + client] = at;
            _arrived[slot] |= 1 << client;
            if (_sentAt[slot] != 0 && _arrived[slot] == Everyone) Timed(slot);
        }
    }

    /// <summary>A request sent at <paramref name="sentAt"/> was accepted; its first event has this sequence number.</summary>
    public void Requested(long sequence, long sentAt)
    {
        lock (_gate)
        {
            int slot = Slot(sequence);
            _sentAt[slot] = sentAt;
            if (_arrived[slot] == Everyone) Timed(slot);
        }
    }

    /// <summary>The ring's slot for the sequence number, emptied first if it held an older one.</summary>
    int Slot(long sequence)
    {
        int slot = (int)(sequence % Ring);
        if (_sequences[slot] != sequence)
        {
            // A request timed here whose event never reached every client.
            if (_sentAt[slot] != 0 && _stats.InHold(_sentAt[slot])) _stats.LostIncomplete();
            _sequences[slot] = sequence;
            _arrived[slot] = 0;
            _sentAt[slot] = 0;
        }
        return slot;
    }

    void Timed(int slot)
    {
        long last = 0;
        for (int c = 0; c < Clients; c++) last = Math.Max(last, _arrivals[slot * Clients + c]);
        if (_stats.InHold(_sentAt[slot])) _stats.Latencies.RecordTicks(last - _sentAt[slot]);
        _sentAt[slot] = 0;
    }

    /// <summary>Client <paramref name="client"/> saw the match end; the room is done once all four have.</summary>
    public void Ended(int client)
    {
        bool all;
        lock (_gate)
        {
            _sawEnd |= 1 << client;
            all = _sawEnd == Everyone;
        }
        if (all) _ended.TrySetResult(null);
    }

    /// <summary>A client's connection was closed under it.</summary>
    public void Lost(string why) => _ended.TrySetResult("connection lost: " + why);

    /// <summary>Closes the room's connections.</summary>
    public async Task Close(bool stopping = false)
    {
        if (stopping) _stopping = true;
        var clients = _clients;
        _clients = [];
        lock (_gate)
            for (int slot = 0; slot < Ring; slot++)
            {
                if (_sentAt[slot] != 0 && _stats.InHold(_sentAt[slot])) _stats.LostIncomplete();
                _sentAt[slot] = 0;
            }
        var closing = new Task[clients.Length];
        for (int i = 0; i < clients.Length; i++) closing[i] = clients[i].DisposeAsync().AsTask();
        await Task.WhenAll(closing);
    }
}
