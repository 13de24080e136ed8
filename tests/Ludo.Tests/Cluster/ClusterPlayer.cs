#nullable enable

using System.Text.Json;
using Ludo.Online;
using Ludo.Rules;
using Ludo.Tests.Server;

namespace Ludo.Tests.Cluster;

/// <summary>
/// One device playing its seat through a cluster, as a game client would: on one node at a time, and when that
/// node's connection is lost (the node killed, or closing), on another one with the same device and token, back on
/// its seat and caught up from the last event it had. It keeps every event each of its connections was sent or
/// answered, to check afterwards that nothing was lost, repeated or told two ways. Every call and wait is bounded.
/// </summary>
public sealed class ClusterPlayer : IAsyncDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(300);

    readonly List<TestClient> _connections = [];
    readonly List<string> _refusals = [];

    ClusterPlayer(string name) => Name = name;

    public string Name { get; }

    public string DeviceId { get; } = RunningServer.NewId();

    public string Token { get; } = RunningServer.NewId() + RunningServer.NewId();

    public string Code { get; private set; } = "";

    public int Seat { get; private set; } = -1;

    public NodeProcess Node { get; private set; } = null!;

    /// <summary>The node it signed in on first.</summary>
    public NodeProcess FirstNode { get; private set; } = null!;

    /// <summary>Times it went on through another node.</summary>
    public int Reconnections { get; private set; }

    /// <summary>Catch-ups that brought events its connection had not been sent (a gap in what it was sent, or
    /// nothing sent for a while).</summary>
    public int CaughtUp { get; private set; }

    TestClient Client => _connections[^1];

    /// <summary>Where it stands, for a failure's message.</summary>
    public string State() =>
        $"{Name} seat {Seat} on {Node.Name} (first {FirstNode.Name}), {Reconnections} moves, {Known().Count} events known, " +
        $"continuous to {Continuous()}, connection {Client.State}, last troubles: {string.Join(", ", _refusals.TakeLast(4))}";

    /// <summary>A device signed in on this node.</summary>
    public static async Task<ClusterPlayer> On(NodeProcess node, string name)
    {
        var player = new ClusterPlayer(name);
        await player.Connect(node);
        return player;
    }

    async Task Connect(NodeProcess node)
    {
        var client = new TestClient(node.Hub, DeviceId, Token);
        _connections.Add(client);
        Node = node;
        FirstNode ??= node;
        await client.Connect();
        var signedIn = await client.SignIn();
        if (!signedIn.Accepted) throw new InvalidOperationException($"{Name} could not sign in on {node.Name}: {signedIn.Refusal}");
    }

    public async Task Create()
    {
        var made = await Client.Create(Name);
        if (!made.Accepted) throw new InvalidOperationException($"{Name} could not make a room: {made.Refusal}");
        Code = Client.Code!;
        Seat = 0;
    }

    public async Task Join(string code)
    {
        var joined = await Client.Join(code, Name);
        if (!joined.Accepted) throw new InvalidOperationException($"{Name} could not join {code}: {joined.Refusal}");
        Code = code;
        Seat = joined.Events.OfType<SeatJoined>().First().Seat;
        await Client.Call("CatchUp", code, 0L);
    }

    public async Task Ask(string method, params object?[] args)
    {
        var result = await Client.Call(method, [Code, .. args]);
        if (!result.Accepted) throw new InvalidOperationException($"{Name}: {method} was refused: {result.Refusal}");
    }

    /// <summary>Closes the connection: the room sees the device away, and the computer plays its seat.</summary>
    public Task Leave() => Client.Stop();

    /// <summary>Every event its connections know of, by sequence number; an event told two ways is an error.</summary>
    public SortedDictionary<long, RoomEvent> Known()
    {
        var known = new SortedDictionary<long, RoomEvent>();
        foreach (var connection in _connections)
            foreach (var e in connection.Known)
            {
                if (known.TryGetValue(e.Sequence, out var had) && Json(had) != Json(e))
                    throw new InvalidOperationException($"{Name} was told event {e.Sequence} two ways: {Json(had)} and {Json(e)}");
                known[e.Sequence] = e;
            }
        return known;
    }

    /// <summary>The last event number up to which it knows every event.</summary>
    public long Continuous() => Continuous(Known());

    static long Continuous(SortedDictionary<long, RoomEvent> known)
    {
        long n = 0;
        foreach (long sequence in known.Keys)
            if (sequence == n + 1) n = sequence;
            else break;
        return n;
    }

    public bool Ended => Known().Values.Any(e => e is MatchEnded);

    /// <summary>Places where one of its connections was sent an event without the one before it (which it then had
    /// to catch up on).</summary>
    public int SentGaps()
    {
        int gaps = 0;
        foreach (var connection in _connections)
        {
            var sent = connection.Sent;
            for (int i = 1; i < sent.Length; i++)
                if (sent[i].Sequence > sent[i - 1].Sequence + 1) gaps++;
        }
        return gaps;
    }

    /// <summary>Per connection, what it was sent: each event once, in sequence order.</summary>
    public string? RepeatedOrReordered()
    {
        foreach (var connection in _connections)
        {
            var sent = connection.Sent;
            for (int i = 1; i < sent.Length; i++)
                if (sent[i].Sequence <= sent[i - 1].Sequence)
                    return $"{Name} was sent event {sent[i].Sequence} after {sent[i - 1].Sequence}";
        }
        return null;
    }

    /// <summary>Plays the seat until the match is over (true) or the time is up, going on through another of
    /// <paramref name="nodes"/> whenever its connection is lost; <paramref name="act"/> false only watches.</summary>
    public async Task<bool> Play(Func<IReadOnlyList<NodeProcess>> nodes, TimeSpan limit, bool act = true)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            var known = Known();
            long continuous = Continuous(known);
            if (continuous > 0 && known[continuous] is MatchEnded) return true;
            try
            {
                if (Client.State != Microsoft.AspNetCore.SignalR.Client.HubConnectionState.Connected)
                {
                    await Reconnect(nodes(), deadline);
                    continue;
                }
                if (known.Count > 0 && known.Keys.Last() > continuous)
                {
                    await CatchUp(continuous);
                    continue;
                }
                long seen = Client.LastKnown;
                bool acted = act && await Step();
                // Nothing came for a while: the room may have stored an event that its node could not send before
                // it was lost. Asking costs little when nothing is missing.
                if (!await Client.WaitFor(c => c.LastKnown > seen, acted ? Patience * 2 : Patience)) await CatchUp(Continuous());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The node went, or a call to a room on a lost node failed: try again shortly.
                _refusals.Add(e.GetType().Name + ": " + e.Message);
                await Task.Delay(50);
            }
        }
        return false;
    }

    async Task CatchUp(long after)
    {
        var caught = await Client.Call("CatchUp", Code, after);
        if (caught.Accepted && caught.Events.Count > 0) CaughtUp++;
    }

    /// <summary>One step as the seat's player: rolls, or moves the first piece the rules let move. True if it acted.</summary>
    async Task<bool> Step()
    {
        var snapshot = await Client.Snapshot(Code);
        if (snapshot is null || snapshot.Phase != "playing") return false;
        if (snapshot.TurnSeat != Seat || snapshot.ComputerPlaying is not null) return false;
        RoomResult result;
        if (snapshot.PendingRoll == 0) result = await Client.Call("Roll", Code);
        else
        {
            var position = SeatPlayer.PositionOf(snapshot);
            int piece = 0;
            while (piece < Board.PiecesPerSeat && !SeatPlayer.CanMove(position, Seat, piece, snapshot.PendingRoll)) piece++;
            if (piece == Board.PiecesPerSeat) return false;
            result = await Client.Call("Move", Code, piece);
        }
        if (!result.Accepted) _refusals.Add(result.Refusal!);
        return true;
    }

    /// <summary>On through another node: the same device and token on a new connection, back on its seat, and
    /// caught up from the last event it had.</summary>
    async Task Reconnect(IReadOnlyList<NodeProcess> nodes, DateTime deadline)
    {
        var lost = Node;
        foreach (var node in nodes)
        {
            if (node == lost || node.HasExited || DateTime.UtcNow > deadline) continue;
            int before = _connections.Count;
            try
            {
                await Connect(node);
                var back = await Client.Join(Code, Name);
                if (back.Accepted)
                {
                    Reconnections++;
                    await Client.Call("CatchUp", Code, Continuous());
                    return;
                }
                _refusals.Add(back.Refusal!);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _refusals.Add(e.GetType().Name + ": " + e.Message);
            }
            // Not back on its seat there (the node may be closing, or the room's node not yet declared dead): the
            // new connection goes, and the next node is tried.
            if (_connections.Count > before)
            {
                await Client.DisposeAsync();
                _connections.RemoveAt(_connections.Count - 1);
                Node = lost;
            }
        }
        await Task.Delay(100);
    }

    /// <summary>What is wrong with the match as this player knows it, or null: its events must be 1, 2, 3 … to the
    /// end without a gap, end with a winner, and the dice must be the ones the server committed to.</summary>
    public string? Verify()
    {
        var known = Known();
        var events = known.Values.ToArray();
        for (int i = 0; i < events.Length; i++)
            if (events[i].Sequence != i + 1) return $"{Name} in {Code}: event {i + 1} is missing";
        if (events.Length == 0 || events[^1] is not MatchEnded ended) return $"{Name} in {Code}: the match did not end";
        if (ended.Winner is < 0 or >= Board.Seats) return $"{Name} in {Code}: the match ended without a winner ({ended.Reason})";
        if (RepeatedOrReordered() is { } repeated) return repeated;
        var started = events.OfType<MatchStarted>().Single();
        var seeds = new List<RevealedSeed>();
        foreach (var e in events)
            if (e is SeedRevealed revealed) seeds.Add(new RevealedSeed(revealed.FromRoll, revealed.Seed));
        seeds.Add(new RevealedSeed(ended.FromRoll, ended.Seed));
        var rolls = events.OfType<Rolled>().Select(r => new SeenRoll(r.RollIndex, r.Seat, r.Value, r.Forced, r.AllInYard)).ToList();
        var dice = DiceVerifier.Verify(started.Commitment, seeds, started.Nonces, rolls);
        return dice.Passed ? null : $"{Name} in {Code}: {dice.Message}";
    }

    /// <summary>The room's whole log as this player is answered it now.</summary>
    public async Task<string> Log()
    {
        var all = await Client.Call("CatchUp", Code, 0L);
        return Json(all.Events);
    }

    public string Json() => Json(Known().Values.ToArray());

    static string Json(RoomEvent e) => JsonSerializer.Serialize(e, OnlineJsonContext.Default.RoomEvent);

    static string Json(IReadOnlyList<RoomEvent> events) =>
        JsonSerializer.Serialize(events.ToArray(), OnlineJsonContext.Default.RoomEventArray);

    public async ValueTask DisposeAsync()
    {
        foreach (var connection in _connections) await connection.DisposeAsync();
    }
}
