#nullable enable

using Ludo.Online;
using Ludo.Server;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Tests.Server;

/// <summary>
/// A game client as the tests drive it: one hub connection for one device, the events its rooms sent it in the
/// order they came, and every event it knows of by sequence number (sent, answered or caught up). Every call and
/// every wait is bounded in time.
/// </summary>
public sealed class TestClient : IAsyncDisposable
{
    static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    readonly HubConnection _connection;
    readonly Lock _gate = new();
    readonly List<RoomEvent> _sent = [];
    readonly SortedDictionary<long, RoomEvent> _known = [];
    TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TestClient(Uri hub, string deviceId, string token)
    {
        DeviceId = deviceId;
        Token = token;
        _connection = new HubConnectionBuilder()
            .WithUrl(hub)
            .AddJsonProtocol(o => o.PayloadSerializerOptions.TypeInfoResolverChain.Insert(0, OnlineJsonContext.Default))
            .Build();
        _connection.On<RoomEvent[]>(GameHub.EventsMethod, events =>
        {
            lock (_gate)
            {
                _sent.AddRange(events);
                foreach (var e in events) _known[e.Sequence] = e;
                Signal();
            }
        });
    }

    public string DeviceId { get; }

    public string Token { get; }

    public string? Code { get; private set; }

    public HubConnectionState State => _connection.State;

    /// <summary>The client acts in this room from now on (a join by a code typed otherwise).</summary>
    public TestClient WithCode(string code)
    {
        Code = code;
        return this;
    }

    public Task Connect()
    {
        using var timeout = new CancellationTokenSource(CallTimeout);
        return _connection.StartAsync(timeout.Token);
    }

    public Task Stop() => _connection.StopAsync();

    /// <summary>The events the server sent this connection, in the order they came.</summary>
    public RoomEvent[] Sent
    {
        get
        {
            lock (_gate) return [.. _sent];
        }
    }

    /// <summary>Every event this client knows of, by sequence number.</summary>
    public RoomEvent[] Known
    {
        get
        {
            lock (_gate) return [.. _known.Values];
        }
    }

    public long LastKnown
    {
        get
        {
            lock (_gate) return _known.Count == 0 ? 0 : _known.Keys.Max();
        }
    }

    public async Task<RoomResult> Call(string method, params object?[] args)
    {
        using var timeout = new CancellationTokenSource(CallTimeout);
        var result = await _connection.InvokeCoreAsync<RoomResult>(method, args, timeout.Token);
        lock (_gate)
        {
            foreach (var e in result.Events) _known[e.Sequence] = e;
            Signal();
        }
        return result;
    }

    public async Task<RoomSnapshot?> Snapshot(string? code = null)
    {
        using var timeout = new CancellationTokenSource(CallTimeout);
        return await _connection.InvokeAsync<RoomSnapshot?>("Snapshot", code ?? Code, timeout.Token);
    }

    public Task<RoomResult> SignIn() => Call("SignIn", DeviceId, Token);

    public async Task<RoomResult> Create(string name = "Ann")
    {
        var result = await Call("CreateRoom", name, Nonce(), 0);
        if (result.Accepted) Code = ((RoomCreated)result.Events[0]).Code;
        return result;
    }

    public async Task<RoomResult> Join(string code, string name = "Bob")
    {
        var result = await Call("Join", code, name, Nonce(), 0);
        if (result.Accepted) Code = code;
        return result;
    }

    /// <summary>Waits until the condition holds over what the client knows, at most <paramref name="limit"/>.</summary>
    public async Task<bool> WaitFor(Func<TestClient, bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            Task changed;
            lock (_gate) changed = _changed.Task;
            if (condition(this)) return true;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            await Task.WhenAny(changed, Task.Delay(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200)));
        }
    }

    public bool Saw<T>(Func<T, bool>? which = null) where T : RoomEvent
    {
        foreach (var e in Known)
            if (e is T t && (which is null || which(t))) return true;
        return false;
    }

    void Signal()
    {
        var old = _changed;
        _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        old.TrySetResult();
    }

    public static string Nonce() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync();
}
