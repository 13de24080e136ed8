using System.Diagnostics;
using System.Security.Cryptography;
using Ludo.Online;
using Ludo.Rules;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.ServerBench;

/// <summary>
/// One device's connection to the hub, playing its seat as the computer would: it follows the board from the room's
/// events (the rules' own <see cref="Position"/> and <see cref="MoveRules"/>), and when a turn timer says its seat is
/// to act it rolls after the computer's pause, or moves the piece <see cref="ComputerPlayer"/> picks at once. Every
/// event's arrival is handed to its <see cref="BenchRoom"/>, which times the requests.
/// </summary>
public sealed class SeatClient : IAsyncDisposable
{
    static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(30);

    readonly BenchRoom _room;
    readonly BenchStats _stats;
    readonly HubConnection _connection;
    readonly TimeSpan _pause;
    readonly Lock _gate = new();
    readonly IUniform _uniform = new SharedUniform();
    readonly string _deviceId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    readonly string _token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    // The match as this client has seen it.
    Position _position = Position.Empty;
    int _pendingRoll;
    int _sixes;
    bool _turnAllInYard;
    bool _over;
    // Counts the times this seat was told to act: an action still waiting for its pause gives up if a newer one came
    // (or the computer took the turn over).
    int _turn;
    // The latest action, which may still wait for its answer when the match ends: the winning move's events reach
    // every client before its own answer does, and the room is opened again at once.
    Task _acting = Task.CompletedTask;

    public SeatClient(Uri hub, BenchRoom room, int index, BenchStats stats, TimeSpan pause)
    {
        _room = room;
        Index = index;
        _stats = stats;
        _pause = pause;
        _connection = new HubConnectionBuilder()
            .WithUrl(hub, o =>
            {
                // Straight to the WebSocket: with a negotiation first, each connection's HTTP client keeps a second
                // socket open beside it, and the benchmark runs out of file descriptors at half the rooms.
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            })
            .AddJsonProtocol(o => o.PayloadSerializerOptions.TypeInfoResolverChain.Insert(0, OnlineJsonContext.Default))
            .Build();
        _connection.On<RoomEvent[]>("Events", OnEvents);
        _connection.Closed += OnClosed;
    }

    /// <summary>This client's place among the room's four (0 the creator).</summary>
    public int Index { get; }

    /// <summary>The seat the room gave this client.</summary>
    public int Seat { get; private set; } = -1;

    public string? Code { get; set; }

    public async Task Connect(CancellationToken cancel)
    {
        using var limit = Limit(cancel);
        await _connection.StartAsync(limit.Token);
    }

    public Task<RoomResult> SignIn(CancellationToken cancel) => Call("SignIn", [_deviceId, _token], cancel);

    public async Task<RoomResult> Create(CancellationToken cancel)
    {
        var result = await Call("CreateRoom", ["Room " + Index, Nonce(), 0], cancel);
        if (result.Accepted && result.Events.Count > 0 && result.Events[0] is RoomCreated created) Code = created.Code;
        TakeSeat(result);
        return result;
    }

    public async Task<RoomResult> Join(string code, CancellationToken cancel)
    {
        var result = await Call("Join", [code, "Seat " + Index, Nonce(), 0], cancel);
        if (result.Accepted) Code = code;
        TakeSeat(result);
        return result;
    }

    public Task<RoomResult> Call(string method, object?[] args, CancellationToken cancel) => Invoke(method, args, cancel);

    void TakeSeat(RoomResult result)
    {
        foreach (var e in result.Events)
            if (e is SeatJoined joined) Seat = joined.Seat;
    }

    async Task<RoomResult> Invoke(string method, object?[] args, CancellationToken cancel)
    {
        using var limit = Limit(cancel);
        return await _connection.InvokeCoreAsync<RoomResult>(method, args, limit.Token);
    }

    static CancellationTokenSource Limit(CancellationToken cancel)
    {
        var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(CallLimit);
        return limit;
    }

    void OnEvents(RoomEvent[] events)
    {
        long now = Stopwatch.GetTimestamp();
        _stats.Received(events.Length, now);
        bool act = false, over;
        int turn = 0, piece = -1;
        lock (_gate)
        {
            foreach (var e in events)
            {
                _room.Arrived(e.Sequence, Index, now);
                switch (e)
                {
                    case MatchStarted started:
                        _position = Position.Empty;
                        foreach (var seat in started.Seats)
                            if (seat.Kind is SeatKind.Human or SeatKind.Computer)
                                _position = _position.WithSeat(seat.Seat, true, SeatPieces.InYard);
                        break;
                    case TurnPassed:
                        _sixes = 0;
                        _pendingRoll = 0;
                        act = false;
                        break;
                    case Rolled rolled:
                        if (rolled.Value == Die.Six) _sixes++;
                        _turnAllInYard = rolled.AllInYard;
                        // As the room judges it: a move is due when one is possible, except with the third six.
                        _pendingRoll = MoveRules.AnyMove(_position, rolled.Seat, rolled.Value) &&
                            _sixes < TurnState.SixesForfeited ? rolled.Value : 0;
                        act = false;
                        break;
                    case Moved moved:
                        _position = _position.With(moved.Seat, moved.Piece, moved.To);
                        foreach (var captured in moved.Captured)
                            _position = _position.With(captured.Seat, captured.Piece, Board.YardIndex);
                        _pendingRoll = 0;
                        act = false;
                        break;
                    case TurnTimer timer:
                        act = timer.Seat == Seat;
                        break;
                    case ComputerPlayed played when played.Seat == Seat:
                        act = false;
                        _turn++;
                        break;
                    case MatchEnded:
                        _over = true;
                        act = false;
                        break;
                }
            }
            if (act)
            {
                turn = ++_turn;
                piece = _pendingRoll != 0 ? PieceFor(_pendingRoll) : -1;
            }
            over = _over;
        }
        if (act) _acting = Act(turn, piece);
        if (over) _room.Ended(Index);
    }

    /// <summary>The computer's pick for the roll; where the rules would not let that piece go, the first that can.</summary>
    int PieceFor(int roll)
    {
        int piece = ComputerPlayer.Choose(_position, Seat, roll, _turnAllInYard, _uniform);
        if (piece != ComputerPlayer.NoPiece && CanMove(piece, roll)) return piece;
        for (int k = 0; k < Board.PiecesPerSeat; k++)
            if (CanMove(k, roll)) return k;
        return 0;
    }

    bool CanMove(int piece, int roll) =>
        (!_position.Seat(Seat).IsInYard(piece) || roll == Die.Six) && MoveRules.Apply(_position, Seat, piece, roll).Moved;

    /// <summary>A roll (piece −1) after the computer's pause, or a move of the piece at once.</summary>
    async Task Act(int turn, int piece)
    {
        try
        {
            if (piece < 0)
            {
                await Task.Delay(_pause);
                lock (_gate)
                    if (turn != _turn || _over) return;
            }
            string? code = Code;
            long sent = Stopwatch.GetTimestamp();
            var result = piece < 0
                ? await Invoke("Roll", [code], CancellationToken.None)
                : await Invoke("Move", [code, piece], CancellationToken.None);
            _stats.Requested(sent, move: piece >= 0);
            if (result.Accepted && result.Events.Count > 0) _room.Requested(result.Events[0].Sequence, sent);
            else if (!result.Accepted) _stats.Refused((piece < 0 ? "roll: " : "move: ") + result.Refusal);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!_room.Stopping) _stats.Failed("request: " + e.GetType().Name + ": " + FirstLine(e.Message));
        }
    }

    Task OnClosed(Exception? error)
    {
        if (!_room.Stopping)
        {
            _stats.ConnectionLost();
            _room.Lost(error is null ? "closed by the server" : error.GetType().Name + ": " + FirstLine(error.Message));
        }
        return Task.CompletedTask;
    }

    static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end].TrimEnd();
    }

    static string Nonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public async ValueTask DisposeAsync()
    {
        // Let an action in flight have its answer first, or closing the connection under it would count as a failure.
        // Act never throws; it gives up within the call limit.
        try
        {
            await _acting.WaitAsync(CallLimit);
        }
        catch (TimeoutException)
        {
            // Closed under it after all.
        }
        _connection.Closed -= OnClosed;
        await _connection.DisposeAsync();
    }

    /// <summary>The computer's random pick among equal moves; any fair source will do for a load.</summary>
    sealed class SharedUniform : IUniform
    {
        public float Value() => Random.Shared.NextSingle();

        public int Range(int minInclusive, int maxExclusive) => Random.Shared.Next(minInclusive, maxExclusive);
    }
}
