using System.Collections.Concurrent;
using System.Text.Json;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo;

/// <summary>
/// The session over the server's SignalR hub. JSON goes through the online protocol's generated context (the game is a
/// Native AOT program and reads no JSON by reflection). A dropped connection is tried again after 0, 2, 5, 10, 20 and 30
/// seconds, and signs in again when it is back. Each call starts its work on the thread pool and returns at once; what
/// the work finds goes into a queue, as a <see cref="SessionNote"/>, for the frame thread to take (and to log: the
/// game's log belongs to the frame thread). The device's token goes only to the server.
/// </summary>
public sealed class SignalRSession : IOnlineSession
{
    /// <summary>The hub's path on the server, and the method it calls here with a room's new events.</summary>
    public const string HubPath = "/hub";
    public const string EventsMethod = "Events";

    /// <summary>How long a first connection may take before the server counts as unreachable.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    static readonly TimeSpan[] Backoff =
    {
        TimeSpan.Zero, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(20),
        TimeSpan.FromSeconds(30),
    };

    readonly ConcurrentQueue<SessionNote> _notes = new();
    HubConnection _connection;
    DeviceIdentity _device;
    volatile bool _closed;

    public void Connect(string address, DeviceIdentity device)
    {
        if (_connection != null) return;
        _device = device;
        var hub = new Uri(new Uri(address), HubPath);
        _connection = new HubConnectionBuilder()
            .WithUrl(hub)
            .AddJsonProtocol(o => o.PayloadSerializerOptions.TypeInfoResolverChain.Insert(0, OnlineJsonContext.Default))
            .WithAutomaticReconnect(Backoff)
            .Build();
        _connection.On<RoomEvent[]>(EventsMethod, events =>
        {
            if (events == null) return;
            foreach (var e in events) _notes.Enqueue(new SessionNote(SessionNoteKind.Event, Event: e));
        });
        _connection.Reconnecting += _ =>
        {
            _notes.Enqueue(new SessionNote(SessionNoteKind.Reconnecting));
            return Task.CompletedTask;
        };
        _connection.Reconnected += _ => SignInAgain();
        _connection.Closed += error =>
        {
            if (!_closed) _notes.Enqueue(new SessionNote(SessionNoteKind.Lost, Text: "the connection to the server was lost"));
            return Task.CompletedTask;
        };
        _ = Task.Run(StartAndSignIn);
    }

    async Task StartAndSignIn()
    {
        var connection = _connection;
        try
        {
            using var timeout = new CancellationTokenSource(ConnectTimeout);
            await connection.StartAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _notes.Enqueue(new SessionNote(SessionNoteKind.Unreachable, Text: e.GetType().Name));
            return;
        }
        await SignIn(SessionNoteKind.SignedIn).ConfigureAwait(false);
    }

    Task SignInAgain() => SignIn(SessionNoteKind.Reconnected);

    async Task SignIn(SessionNoteKind success)
    {
        try
        {
            var result = await _connection.InvokeAsync<RoomResult>("SignIn", _device.DeviceId, _device.Token).ConfigureAwait(false);
            _notes.Enqueue(result is { Accepted: true }
                ? new SessionNote(success)
                : new SessionNote(SessionNoteKind.SignInRefused, Text: result?.Refusal));
        }
        catch (Exception e)
        {
            _notes.Enqueue(new SessionNote(SessionNoteKind.SignInRefused, Text: e is HubException ? e.Message : "the sign-in failed"));
        }
    }

    public void Send(string room, RoomRequest request)
    {
        var connection = _connection;
        if (connection == null || _closed)
        {
            _notes.Enqueue(new SessionNote(SessionNoteKind.Lost, request, Text: "not connected"));
            return;
        }
        _ = Task.Run(() => Ask(connection, room, request));
    }

    /// <summary>The hub method that carries a request, with its arguments.</summary>
    static Task<RoomResult> Invoke(HubConnection c, string room, RoomRequest request) => request switch
    {
        CreateRoomRequest r => c.InvokeAsync<RoomResult>("CreateRoom", r.DisplayName, r.Nonce, r.Hat),
        JoinRoomRequest r => c.InvokeAsync<RoomResult>("Join", r.Code, r.DisplayName, r.Nonce, r.Hat),
        SetSeatRequest r => c.InvokeAsync<RoomResult>("SetSeat", room, r.Seat, r.Kind),
        ReadyRequest r => c.InvokeAsync<RoomResult>("Ready", room, r.Ready),
        StartRequest => c.InvokeAsync<RoomResult>("Start", room),
        RollRequest => c.InvokeAsync<RoomResult>("Roll", room),
        MoveRequest r => c.InvokeAsync<RoomResult>("Move", room, r.Piece),
        LeaveRequest => c.InvokeAsync<RoomResult>("Leave", room),
        CatchUpRequest r => c.InvokeAsync<RoomResult>("CatchUp", room, r.AfterSequence),
        _ => Task.FromResult(RoomResult.Refused(Refusals.UnknownRequest)),
    };

    async Task Ask(HubConnection connection, string room, RoomRequest request)
    {
        try
        {
            var result = await Invoke(connection, room, request).ConfigureAwait(false);
            _notes.Enqueue(new SessionNote(SessionNoteKind.Result, request, result ?? RoomResult.Refused(Refusals.UnknownRequest)));
        }
        catch (HubException e)
        {
            _notes.Enqueue(new SessionNote(SessionNoteKind.Result, request, RoomResult.Refused(e.Message)));
        }
        catch (Exception e)
        {
            // Whatever went wrong on the way, the game hears of it: a task left to fail would leave it waiting.
            _notes.Enqueue(new SessionNote(SessionNoteKind.Lost, request, Text: "the server could not be asked (" + e.GetType().Name + ")"));
        }
    }

    public bool TryTake(out SessionNote note) => _notes.TryDequeue(out note);

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        var connection = _connection;
        _connection = null;
        _notes.Enqueue(new SessionNote(SessionNoteKind.Closed));
        if (connection != null) _ = Task.Run(() => connection.DisposeAsync().AsTask());
    }

    public void Dispose() => Close();
}
