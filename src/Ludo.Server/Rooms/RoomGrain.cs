using System.Text.Json;
using Ludo.Online;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Ludo.Server;

/// <summary>
/// One room, whole, in one grain: the <see cref="Room"/> object is its state, kept as the calls that changed it
/// (<see cref="RoomGrainState"/>) and stored after every change, before the change's events go to the room's
/// connections. While a match runs a grain timer lets the room's time pass every tick period, and a reminder (kept
/// by the cluster, not the node) brings the room back on another node when the one holding it is lost, so that the
/// match goes on even when no client calls. Every call runs one at a time (the grain is not reentrant), so the
/// room's events leave in sequence order.
/// </summary>
public sealed class RoomGrain(
    [PersistentState("room", ServerHost.RoomStorage)] IPersistentState<RoomGrainState> state,
    IHubContext<GameHub> hub,
    RoomClock clock,
    NodeState node,
    IOptions<ServerSettings> settings,
    ILogger<RoomGrain> log) : Grain, IRoomGrain, IRemindable
{
    const string MatchReminder = "match";

    Room? _room;
    RecordingEntropy? _entropy;
    IGrainTimer? _timer;
    IGrainReminder? _reminder;
    bool _stale;
    readonly Guid _activation = Guid.NewGuid();

    string Code => this.GetPrimaryKeyString();

    bool Running => _room is { IsStarted: true, IsOver: false };

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (RoomReplay.Rebuild(state.State) is { } rebuilt)
        {
            (_room, _entropy) = rebuilt;
            UpdateTimer();
            await UpdateReminder();
        }
        node.RoomActivated();
    }

    /// <summary>A room the silo lets go of after it has sat idle (Orleans' collection age) is forgotten when nobody
    /// can want it again: its match is over, or it never started and none of its players is connected. Otherwise
    /// the storage keeps it for the next activation.</summary>
    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // A node that shuts down lets its rooms go: each is stored already, and its next call (or its match's
        // reminder) activates it on another node.
        node.RoomDeactivated(handedOver: _room is not null && reason.ReasonCode == DeactivationReasonCode.ShuttingDown);
        if (_room is null || _stale || state.State.Code is null || reason.ReasonCode != DeactivationReasonCode.ActivationIdle) return;
        if (_room.IsOver || !_room.IsStarted && !AnyoneConnected(_room.Snapshot()))
            await state.ClearStateAsync(cancellationToken);
    }

    static bool AnyoneConnected(RoomSnapshot snapshot)
    {
        foreach (var seat in snapshot.Seats)
            if (seat.Kind == SeatKind.Human && seat.Connected) return true;
        return false;
    }

    public async Task<string> Request(string deviceId, string connectionId, string requestJson)
    {
        ThrowIfStale();
        var request = RoomReplay.ParseRequest(requestJson);
        if (request is null) return Answer(RoomResult.Refused(Refusals.UnknownRequest));
        if (_room is null)
        {
            if (request is not CreateRoomRequest)
            {
                DeactivateOnIdle();
                return Answer(RoomResult.Refused(Refusals.NoSuchRoom));
            }
            _entropy = new RecordingEntropy();
            _room = new Room(Code, _entropy);
        }
        else if (request is CreateRoomRequest)
        {
            return Answer(RoomResult.Refused(Refusals.RoomExists));
        }
        else if (request is CatchUpRequest catchUp)
        {
            // Reading changes nothing: nothing to store or send.
            return Answer(_room.SeatOf(deviceId) < 0
                ? RoomResult.Refused(Refusals.NotInRoom)
                : RoomResult.Done(_room.EventsSince(catchUp.AfterSequence)));
        }

        var connections = state.State.Connections;
        bool entering = request is CreateRoomRequest or JoinRoomRequest;
        string? before = connections.GetValueOrDefault(deviceId);
        bool newConnection = entering && before != connectionId;
        if (newConnection) connections[deviceId] = connectionId;
        var result = await Carry(RoomCallKind.Request, request, deviceId, clock.Now);
        if (newConnection && !result.Accepted)
        {
            if (before is null) connections.Remove(deviceId);
            else connections[deviceId] = before;
        }
        else if (newConnection && result.Events.Count == 0)
        {
            // A second connection of a device that is still connected: nothing for the room, but the grain must
            // know which connection is the latest.
            await Store();
        }
        if (!result.Accepted && request is CreateRoomRequest)
        {
            // A create the room refused (a name not allowed, say) leaves no room behind.
            _room = null;
            _entropy = null;
            DeactivateOnIdle();
        }
        return Answer(result);
    }

    public async Task Away(string deviceId, string connectionId)
    {
        ThrowIfStale();
        var connections = state.State.Connections;
        if (_room is null || !connections.TryGetValue(deviceId, out string? latest) || latest != connectionId) return;
        connections.Remove(deviceId);
        await Carry(RoomCallKind.Away, null, deviceId, clock.Now);
    }

    public Task<string?> Snapshot(string deviceId)
    {
        ThrowIfStale();
        return Task.FromResult(_room is null || _room.SeatOf(deviceId) < 0
            ? null
            : JsonSerializer.Serialize(_room.Snapshot(), OnlineJsonContext.Default.RoomSnapshot));
    }

    public Task<bool> Exists() => Task.FromResult(_room is not null);

    public Task<Guid> Activation() => Task.FromResult(_activation);

    public async Task<string?> Check()
    {
        if (_room is null) return null;
        var events = _room.EventsSince(0);
        for (int i = 0; i < events.Count; i++)
            if (events[i].Sequence != i + 1) return $"event {i + 1} has sequence number {events[i].Sequence}";
        // What storage holds, read back, must rebuild this very room.
        await state.ReadStateAsync();
        if (state.State.LastSequence != _room.LastSequence)
            return $"stored at event {state.State.LastSequence}, the room is at {_room.LastSequence}";
        try
        {
            if (RoomReplay.Rebuild(state.State) is not { } rebuilt) return "the stored state holds no room";
            string again = JsonSerializer.Serialize(rebuilt.Room.Snapshot(), OnlineJsonContext.Default.RoomSnapshot);
            string now = JsonSerializer.Serialize(_room.Snapshot(), OnlineJsonContext.Default.RoomSnapshot);
            if (again != now) return "the stored calls rebuild a different room";
            string logAgain = JsonSerializer.Serialize(ToArray(rebuilt.Room.EventsSince(0)), OnlineJsonContext.Default.RoomEventArray);
            string logNow = JsonSerializer.Serialize(ToArray(events), OnlineJsonContext.Default.RoomEventArray);
            if (logAgain != logNow) return "the stored calls rebuild a different log";
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
        return null;
    }

    public Task<string> Log() =>
        Task.FromResult(JsonSerializer.Serialize(ToArray(_room?.EventsSince(0) ?? []), OnlineJsonContext.Default.RoomEventArray));

    /// <summary>Carries out the call; when the room took it and changed, stores the call (with the randomness it
    /// drew) and then sends the new events to the room's connections.</summary>
    async Task<RoomResult> Carry(RoomCallKind kind, RoomRequest? request, string? deviceId, DateTimeOffset now)
    {
        var result = RoomReplay.Apply(_room!, kind, request, deviceId, now);
        byte[] fresh = _entropy!.TakeFresh();
        if (!result.Accepted || result.Events.Count == 0)
        {
            // A room just made has drawn its seeds; if its creation is refused, it goes, seeds and all. A room
            // that exists draws nothing for a call that changes nothing, or its stored calls would not rebuild it.
            if (fresh.Length != 0 && state.State.Code is not null)
                throw new InvalidOperationException($"Room {Code} drew randomness for a call that changed nothing.");
            return result;
        }
        var stored = state.State;
        stored.Code = Code;
        if (fresh.Length != 0) stored.Entropy = [.. stored.Entropy, .. fresh];
        stored.Add(kind, request, deviceId, now.UtcTicks);
        stored.LastSequence = _room!.LastSequence;
        await Store();
        await hub.Clients.Group(GameHub.GroupOf(Code)).SendAsync(GameHub.EventsMethod, ToArray(result.Events));
        UpdateTimer();
        await UpdateReminder();
        LogMilestones(result.Events);
        return result;
    }

    /// <summary>Writes the room. A write that fails (another activation of the room wrote first, as can happen for a
    /// moment while a node leaves the cluster, or the store is away) leaves this activation's room ahead of what is
    /// stored: the activation answers nothing more and goes, and the next call rebuilds the room from storage. Its
    /// events were never sent.</summary>
    async Task Store()
    {
        try
        {
            await state.WriteStateAsync();
        }
        catch
        {
            _stale = true;
            _timer?.Dispose();
            _timer = null;
            DeactivateOnIdle();
            throw;
        }
    }

    void ThrowIfStale()
    {
        if (_stale) throw new InvalidOperationException($"Room {Code}: this activation is behind what is stored.");
    }

    /// <summary>A plain line for the operator at a room's milestones: made, started, over. Nothing secret goes in it
    /// (no token, no seed).</summary>
    void LogMilestones(IReadOnlyList<RoomEvent> events)
    {
        foreach (var e in events)
            switch (e)
            {
                case RoomCreated:
                    log.LogInformation("Room {Code} was made", Code);
                    break;
                case MatchStarted started:
                    log.LogInformation("Room {Code}: the match began with {Seats} seats", Code, PlayingSeats(started));
                    break;
                case MatchEnded ended when ended.Winner >= 0:
                    log.LogInformation("Room {Code}: the match is over, seat {Seat} won after {Events} events", Code, ended.Winner + 1, ended.Sequence);
                    break;
                case MatchEnded ended:
                    log.LogInformation("Room {Code}: the match ended without a winner ({Reason})", Code, ended.Reason);
                    break;
            }
    }

    static int PlayingSeats(MatchStarted started)
    {
        int n = 0;
        foreach (var seat in started.Seats)
            if (seat.Kind is SeatKind.Human or SeatKind.Computer) n++;
        return n;
    }

    /// <summary>The timer runs while the match does.</summary>
    void UpdateTimer()
    {
        bool running = Running;
        if (running && _timer is null)
        {
            var period = settings.Value.TickPeriod;
            _timer = this.RegisterGrainTimer(OnTick, new GrainTimerCreationOptions(period, period) { KeepAlive = true });
        }
        else if (!running && _timer is not null)
        {
            _timer.Dispose();
            _timer = null;
        }
    }

    /// <summary>The reminder is kept while the match runs, registered again by each activation (the one before may
    /// have been lost with its node). A failure to reach the reminder service costs only that safety net: the room
    /// goes on, and the next change tries again.</summary>
    async Task UpdateReminder()
    {
        try
        {
            if (Running && _reminder is null)
            {
                var period = settings.Value.RoomReminderPeriod;
                _reminder = await this.RegisterOrUpdateReminder(MatchReminder, period, period);
            }
            else if (!Running && _reminder is not null)
            {
                await this.UnregisterReminder(_reminder);
                _reminder = null;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Room {Code}: the match's reminder could not be updated: {Error}", Code, e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>The reminder's call has activated the room if it was not: its timer runs again. A reminder left over
    /// from a match that is over is removed.</summary>
    public async Task ReceiveReminder(string reminderName, TickStatus status)
    {
        if (Running) return;
        _reminder ??= await this.GetReminder(reminderName);
        if (_reminder is not null) await this.UnregisterReminder(_reminder);
        _reminder = null;
    }

    async Task OnTick(CancellationToken cancellation)
    {
        if (_room is null || _stale) return;
        var now = clock.Now;
        if (_room.NextTick is not { } due || now < due) return;
        try
        {
            await Carry(RoomCallKind.Tick, null, null, now);
        }
        catch (Exception e)
        {
            log.LogError("Room {Code}: tick failed: {Error}", Code, e.GetType().Name + ": " + e.Message);
        }
    }

    static RoomEvent[] ToArray(IReadOnlyList<RoomEvent> events)
    {
        var array = new RoomEvent[events.Count];
        for (int i = 0; i < array.Length; i++) array[i] = events[i];
        return array;
    }

    static string Answer(RoomResult result) => JsonSerializer.Serialize(result, OnlineJsonContext.Default.RoomResult);
}
