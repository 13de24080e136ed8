using Ludo.Rules;

namespace Ludo.Online;

/// <summary>
/// One online room, whole: its code and creator, four seats, the match played strictly by the rules
/// (<see cref="Position"/>, <see cref="TurnState"/>, <see cref="MoveRules"/>, <see cref="TurnOrder"/>,
/// <see cref="ComputerPlayer"/>), the dice drawn from seeds committed to before anyone joined, every event since the
/// room was made, and the turn's timers.
/// A room keeps no clock and draws no randomness of its own: each call is handed the acting device and the current
/// time, and answers with a <see cref="RoomResult"/>: accepted with the events it added, or refused with a reason,
/// having changed nothing. <see cref="Tick"/> lets time pass: it plays the computer's moves and the turns of players
/// whose time ran out. Not thread-safe: its holder calls it from one thread at a time.
/// </summary>
public sealed partial class Room
{
    enum Phase { Lobby, Playing, Over }

    readonly Seat[] _seats = new Seat[Board.Seats];
    readonly List<RoomEvent> _log = new();
    readonly DiceSeeds _seeds;
    readonly List<RevealedSeed> _revealed = new();
    Phase _phase = Phase.Lobby;
    bool _created;
    int _creator = -1;
    int _winner = -1;

    /// <summary>A room with this code (as <see cref="RoomCodes.Draw"/> gives it), its dice's seeds drawn from
    /// <paramref name="entropy"/> now, before anyone joins. It opens with <see cref="Create"/>.</summary>
    public Room(string code, IEntropy entropy)
    {
        Code = RoomCodes.Normalize(code) ?? throw new ArgumentException("Not a room code: " + code, nameof(code));
        _seeds = new DiceSeeds(entropy);
        for (int s = 0; s < Board.Seats; s++) _seats[s] = new Seat();
    }

    public string Code { get; }

    /// <summary>SHA-256 of the first seed of the dice, hex: public from the room's first event on.</summary>
    public string Commitment => _seeds.Commitment;

    /// <summary>The sequence number of the last event (0 before the first).</summary>
    public long LastSequence => _log.Count;

    public bool IsStarted => _phase != Phase.Lobby;

    public bool IsOver => _phase == Phase.Over;

    /// <summary>The winning seat once the match is won; −1 before, or when the room ended without a winner.</summary>
    public int Winner => _winner;

    /// <summary>The seat the device sits on, or −1.</summary>
    public int SeatOf(string deviceId)
    {
        for (int s = 0; s < Board.Seats; s++)
            if (_seats[s].Kind == SeatKind.Human && _seats[s].DeviceId == deviceId) return s;
        return -1;
    }

    /// <summary>The earliest time at which <see cref="Tick"/> has something to do (a computer's move, a player's
    /// deadline), or null while nothing waits on time.</summary>
    public DateTimeOffset? NextTick => _phase != Phase.Playing ? null : _computer != null ? _nextComputer : _deadline;

    /// <summary>Every event after sequence number <paramref name="sequence"/>, in order (all of them for 0).</summary>
    public IReadOnlyList<RoomEvent> EventsSince(long sequence)
    {
        if (sequence < 0) sequence = 0;
        if (sequence >= _log.Count) return [];
        return _log.GetRange((int)sequence, _log.Count - (int)sequence);
    }

    /// <summary>The room as it stands, for a client that joins late or comes back; the events after its
    /// <see cref="RoomSnapshot.LastSequence"/> follow on from it.</summary>
    public RoomSnapshot Snapshot()
    {
        var seats = new SeatView[Board.Seats];
        for (int s = 0; s < Board.Seats; s++) seats[s] = _seats[s].View(s);
        var pieces = new int[Board.Seats * Board.PiecesPerSeat];
        for (int s = 0; s < Board.Seats; s++)
            for (int k = 0; k < Board.PiecesPerSeat; k++)
                pieces[s * Board.PiecesPerSeat + k] = _phase == Phase.Lobby ? Board.YardIndex : _position.FieldIndex(s, k);
        string phase = _phase switch { Phase.Lobby => "lobby", Phase.Playing => "playing", _ => "over" };
        return new RoomSnapshot(Code, Commitment, phase, _creator, seats, pieces, _turnSeat, _turn.AllInYard,
            _turn.RollsAllowed, _turn.Sixes, _rollsMade, _pendingRoll, _rolls,
            _phase == Phase.Playing && _computer == null ? _deadline : null, _phase == Phase.Playing ? _computer : null,
            _winner, _nonces.ToArray(), _revealed.ToArray(), LastSequence);
    }

    /// <summary>Carries out a request from the device: the one entry point a server needs. A create or join must name
    /// the same device the request came from.</summary>
    public RoomResult Handle(string deviceId, RoomRequest request, DateTimeOffset now) => request switch
    {
        CreateRoomRequest r => r.DeviceId == deviceId ? Create(r, now) : RoomResult.Refused(Refusals.DeviceNotAllowed),
        JoinRoomRequest r => r.DeviceId == deviceId ? Join(r, now) : RoomResult.Refused(Refusals.DeviceNotAllowed),
        SetSeatRequest r => SetSeat(deviceId, r.Seat, r.Kind, now),
        ReadyRequest r => Ready(deviceId, r.Ready, now),
        StartRequest => Start(deviceId, now),
        RollRequest => Roll(deviceId, now),
        MoveRequest r => Move(deviceId, r.Piece, now),
        LeaveRequest => Leave(deviceId, now),
        CatchUpRequest r => RoomResult.Done(EventsSince(r.AfterSequence)),
        _ => RoomResult.Refused(Refusals.UnknownRequest),
    };

    // The next event's sequence number.
    long Next => _log.Count + 1;

    void Add(RoomEvent e) => _log.Add(e);

    /// <summary>The events added since <paramref name="mark"/> (the log's length when the call began), after ending a
    /// room whose log has run away.</summary>
    RoomResult Since(int mark)
    {
        if (_phase != Phase.Over && _log.Count >= RoomLimits.MaxEvents - EndReserve) End(-1, EndedRunaway);
        return RoomResult.Done(_log.GetRange(mark, _log.Count - mark));
    }

    // Room for the events that end a room whose log is full: the end itself and a turn's last events before it.
    const int EndReserve = 16;

    public const string EndedWon = "won";
    public const string EndedRunaway = "the room ran too long";
}
