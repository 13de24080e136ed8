using System.Security.Cryptography;
using System.Text;
using Ludo.Rules;

namespace Ludo.Online;

// Before the start: opening the room, taking and leaving seats, the creator's choices, readiness and the start.
public sealed partial class Room
{
    /// <summary>Opens the room: its commitment is published first, then the creator takes seat 0.</summary>
    public RoomResult Create(CreateRoomRequest request, DateTimeOffset now)
    {
        if (_created) return RoomResult.Refused(Refusals.RoomExists);
        string? refusal = CheckPlayer(request.DisplayName, request.DeviceId, request.DeviceToken, request.Nonce, request.Hat);
        if (refusal != null) return RoomResult.Refused(refusal);
        int mark = _log.Count;
        _created = true;
        Add(new RoomCreated(Next, Code, Commitment));
        Sit(0, request.DisplayName!, request.DeviceId!, request.DeviceToken!, request.Nonce!, request.Hat);
        _creator = 0;
        return Since(mark);
    }

    /// <summary>Takes the first empty seat; a device already seated here with the same token comes back to its seat.</summary>
    public RoomResult Join(JoinRoomRequest request, DateTimeOffset now)
    {
        if (!_created || RoomCodes.Normalize(request.Code) != Code) return RoomResult.Refused(Refusals.NoSuchRoom);
        int seated = request.DeviceId == null ? -1 : SeatOf(request.DeviceId);
        if (seated >= 0)
        {
            if (!TokenMatches(_seats[seated], request.DeviceToken)) return RoomResult.Refused(Refusals.WrongToken);
            if (_seats[seated].Left) return RoomResult.Refused(Refusals.LeftMatch);
            return Reconnected(request.DeviceId!, now);
        }
        if (_phase != Phase.Lobby) return RoomResult.Refused(_phase == Phase.Over ? Refusals.MatchOver : Refusals.RoomStarted);
        string? refusal = CheckPlayer(request.DisplayName, request.DeviceId, request.DeviceToken, request.Nonce, request.Hat);
        if (refusal != null) return RoomResult.Refused(refusal);
        int seat = -1;
        for (int s = 0; s < Board.Seats && seat < 0; s++)
            if (_seats[s].Kind == SeatKind.Empty) seat = s;
        if (seat < 0) return RoomResult.Refused(Refusals.RoomFull);
        int mark = _log.Count;
        // CheckPlayer has seen every one of them.
        Sit(seat, request.DisplayName!, request.DeviceId!, request.DeviceToken!, request.Nonce!, request.Hat);
        if (_creator < 0)
        {
            _creator = seat;
            Add(new CreatorChanged(Next, seat));
        }
        return Since(mark);
    }

    /// <summary>The creator, before the start, makes a seat nobody sits on the computer's, off, or open again.</summary>
    public RoomResult SetSeat(string deviceId, int seat, SeatKind kind, DateTimeOffset now)
    {
        string? refusal = CheckLobbyMember(deviceId, out int acting);
        if (refusal != null) return RoomResult.Refused(refusal);
        if (acting != _creator) return RoomResult.Refused(Refusals.CreatorOnly);
        if ((uint)seat >= Board.Seats) return RoomResult.Refused(Refusals.NoSuchSeat);
        if (kind is not (SeatKind.Computer or SeatKind.Off or SeatKind.Empty)) return RoomResult.Refused(Refusals.SeatKindNotAllowed);
        if (_seats[seat].Kind == SeatKind.Human) return RoomResult.Refused(Refusals.SeatTaken);
        int mark = _log.Count;
        if (_seats[seat].Kind != kind)
        {
            _seats[seat].Kind = kind;
            Add(new SeatSet(Next, seat, kind));
        }
        return Since(mark);
    }

    /// <summary>The player is ready for the start, or no longer.</summary>
    public RoomResult Ready(string deviceId, bool ready, DateTimeOffset now)
    {
        string? refusal = CheckLobbyMember(deviceId, out int seat);
        if (refusal != null) return RoomResult.Refused(refusal);
        int mark = _log.Count;
        if (_seats[seat].Ready != ready)
        {
            _seats[seat].Ready = ready;
            Add(new SeatReady(Next, seat, ready));
        }
        return Since(mark);
    }

    /// <summary>The creator starts the match: at least two seats play (players and computer seats; open seats sit
    /// out) and every other player is ready. The seat that begins is drawn as the local game draws it.</summary>
    public RoomResult Start(string deviceId, DateTimeOffset now)
    {
        string? refusal = CheckLobbyMember(deviceId, out int acting);
        if (refusal != null) return RoomResult.Refused(refusal);
        if (acting != _creator) return RoomResult.Refused(Refusals.CreatorOnly);
        int playing = 0;
        for (int s = 0; s < Board.Seats; s++)
        {
            if (_seats[s].Plays) playing++;
            if (_seats[s].Kind == SeatKind.Human && s != acting && !_seats[s].Ready) return RoomResult.Refused(Refusals.NotReady);
        }
        if (playing < 2) return RoomResult.Refused(Refusals.TooFewSeats);

        int mark = _log.Count;
        Span<int> seats = stackalloc int[Board.Seats];
        int count = 0;
        for (int s = 0; s < Board.Seats; s++)
        {
            _nonces[s] = _seats[s].Kind == SeatKind.Human ? _seats[s].Nonce : null;
            if (_seats[s].Plays) seats[count++] = s;
        }
        _nonceBytes = DiceVerifier.NonceBytes(_nonces) ?? [];
        _phase = Phase.Playing;
        _position = Position.NewMatch(seats[..count]);
        BeginEpoch(0, 1);
        int first = TurnOrder.First(_position, _pick!);
        var views = new SeatView[Board.Seats];
        for (int s = 0; s < Board.Seats; s++) views[s] = _seats[s].View(s);
        Add(new MatchStarted(Next, views, first, Commitment, _nonces.ToArray()));
        BeginTurn(first, now);
        return Since(mark);
    }

    /// <summary>The player leaves. Before the start the seat is open again (and if the creator left, the first other
    /// player becomes the creator); during the match the computer plays the seat to the end, and the seed in use is
    /// made public while the rolls go on from the next seed of the chain.</summary>
    public RoomResult Leave(string deviceId, DateTimeOffset now)
    {
        int seat = SeatOf(deviceId);
        if (seat < 0) return RoomResult.Refused(Refusals.NotInRoom);
        var s = _seats[seat];
        if (s.Left) return RoomResult.Refused(Refusals.LeftMatch);
        int mark = _log.Count;
        if (_phase == Phase.Lobby)
        {
            s.Clear();
            Add(new SeatLeft(Next, seat, false));
            if (seat == _creator)
            {
                _creator = -1;
                for (int o = 0; o < Board.Seats && _creator < 0; o++)
                    if (_seats[o].Kind == SeatKind.Human) _creator = o;
                Add(new CreatorChanged(Next, _creator));
            }
            return Since(mark);
        }
        s.Left = true;
        s.Connected = false;
        Add(new SeatLeft(Next, seat, _phase == Phase.Playing));
        if (_phase == Phase.Playing)
        {
            RevealEarly();
            if (seat == _turnSeat) TakeOver(ComputerReason.Left, now);
        }
        return Since(mark);
    }

    /// <summary>The server lost the device's connection. During the match the computer plays the seat's turns, from
    /// the one under way on, until the device is back.</summary>
    public RoomResult Disconnected(string deviceId, DateTimeOffset now)
    {
        int seat = SeatOf(deviceId);
        if (seat < 0) return RoomResult.Refused(Refusals.NotInRoom);
        var s = _seats[seat];
        int mark = _log.Count;
        if (!s.Connected || s.Left || _phase == Phase.Over) return Since(mark);
        s.Connected = false;
        Add(new SeatAway(Next, seat));
        if (_phase == Phase.Playing && seat == _turnSeat && _computer == null) TakeOver(ComputerReason.Away, now);
        return Since(mark);
    }

    /// <summary>The device is back. If its seat is in turn and the computer took it over only because the device was
    /// away, the player has the turn again with a fresh deadline.</summary>
    public RoomResult Reconnected(string deviceId, DateTimeOffset now)
    {
        int seat = SeatOf(deviceId);
        if (seat < 0) return RoomResult.Refused(Refusals.NotInRoom);
        var s = _seats[seat];
        if (s.Left) return RoomResult.Refused(Refusals.LeftMatch);
        int mark = _log.Count;
        if (s.Connected || _phase == Phase.Over) return Since(mark);
        s.Connected = true;
        Add(new SeatReconnected(Next, seat));
        if (_phase == Phase.Playing && seat == _turnSeat && _computer == ComputerReason.Away)
        {
            _computer = null;
            StartTimer(now);
        }
        return Since(mark);
    }

    void Sit(int seat, string name, string deviceId, string token, string nonce, int hat)
    {
        var s = _seats[seat];
        s.Kind = SeatKind.Human;
        s.DeviceId = deviceId;
        s.TokenHash = HashToken(token);
        s.Name = name;
        s.Hat = hat;
        s.Ready = false;
        s.Connected = true;
        s.Left = false;
        s.Nonce = nonce.ToLowerInvariant();
        Add(new SeatJoined(Next, seat, name, hat));
    }

    /// <summary>Why a player's details are not taken, or null.</summary>
    static string? CheckPlayer(string? name, string? deviceId, string? token, string? nonce, int hat)
    {
        if (!PlayerName.IsAllowed(name)) return Refusals.NameNotAllowed;
        if (string.IsNullOrWhiteSpace(deviceId) || deviceId.Length > RoomLimits.MaxDeviceIdLength) return Refusals.DeviceNotAllowed;
        foreach (char c in deviceId)
            if (c is < '!' or > '~') return Refusals.DeviceNotAllowed;
        if (token == null || token.Length < RoomLimits.MinTokenLength || token.Length > RoomLimits.MaxTokenLength)
            return Refusals.TokenNotAllowed;
        if (nonce == null || nonce.Length < 2 * RoomLimits.MinNonceBytes || nonce.Length > 2 * RoomLimits.MaxNonceBytes
            || DiceVerifier.FromHex(nonce) == null)
            return Refusals.NonceNotAllowed;
        if (hat < 0 || hat > RoomLimits.MaxHat) return Refusals.NoSuchHat;
        return null;
    }

    /// <summary>Why the device may not act in the lobby, or null with its seat.</summary>
    string? CheckLobbyMember(string deviceId, out int seat)
    {
        seat = SeatOf(deviceId);
        if (seat < 0) return Refusals.NotInRoom;
        if (_phase == Phase.Playing) return Refusals.RoomStarted;
        if (_phase == Phase.Over) return Refusals.MatchOver;
        return null;
    }

    static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    static bool TokenMatches(Seat seat, string? token) =>
        token != null && seat.TokenHash != null && CryptographicOperations.FixedTimeEquals(HashToken(token), seat.TokenHash);
}
