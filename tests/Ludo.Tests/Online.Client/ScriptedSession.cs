using Ludo.Online;

namespace Ludo.Tests.Online.Client;

/// <summary>
/// A session with no network: the server is one real <see cref="Room"/> held here, so requests get the very answers
/// and events a room gives. Answers are queued at once, as notes the game takes in its next frame. A test sets
/// <see cref="Reachable"/> or <see cref="SignInRefusal"/> to play a server that cannot be reached or turns the device
/// away, acts for other players with <see cref="Other"/>, and can hold the room's news back to see a catch-up fill the gap.
/// </summary>
public sealed class ScriptedSession : IOnlineSession
{
    sealed class Entropy(int seed) : IEntropy
    {
        readonly Random _random = new(seed);
        public void Fill(Span<byte> bytes) => _random.NextBytes(bytes);
    }

    readonly Queue<SessionNote> _notes = new();
    public Room Room;
    public DateTimeOffset Now = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    public bool Reachable = true;
    public string SignInRefusal;
    /// <summary>The room's news to everyone is sent to this device too.</summary>
    public bool Broadcast = true;
    public readonly List<RoomRequest> Sent = new();
    public string Address;
    public DeviceIdentity Device;
    public bool Disposed;
    readonly int _seed;

    public ScriptedSession(int seed = 7) => _seed = seed;

    public void Connect(string address, DeviceIdentity device)
    {
        Address = address;
        Device = device;
        if (!Reachable) _notes.Enqueue(new SessionNote(SessionNoteKind.Unreachable));
        else if (SignInRefusal != null) _notes.Enqueue(new SessionNote(SessionNoteKind.SignInRefused, Text: SignInRefusal));
        else _notes.Enqueue(new SessionNote(SessionNoteKind.SignedIn));
    }

    /// <summary>The room code each request named, in order.</summary>
    public readonly List<string> Rooms = new();

    public void Send(string room, RoomRequest request)
    {
        Sent.Add(request);
        Rooms.Add(room);
        if (request is CreateRoomRequest) Room ??= new Room("QWERTY", new Entropy(_seed));
        var result = Room == null ? RoomResult.Refused(Refusals.NoSuchRoom) : Room.Handle(Device.DeviceId, request, Now);
        _notes.Enqueue(new SessionNote(SessionNoteKind.Result, request, result));
        if (request is not CatchUpRequest) Tell(result);
    }

    /// <summary>Another device's request, whose events the room sends to everyone.</summary>
    public RoomResult Other(string deviceId, RoomRequest request)
    {
        var result = Room.Handle(deviceId, request, Now);
        Tell(result);
        return result;
    }

    /// <summary>The room's own clock: the computer's moves and the turn timer.</summary>
    public RoomResult Tick(TimeSpan later)
    {
        Now += later;
        var result = Room.Tick(Now);
        Tell(result);
        return result;
    }

    void Tell(RoomResult result)
    {
        if (!Broadcast || !result.Accepted) return;
        foreach (var e in result.Events) _notes.Enqueue(new SessionNote(SessionNoteKind.Event, Event: e));
    }

    public void Note(SessionNote note) => _notes.Enqueue(note);

    public void Close() => Disposed = true;

    public bool TryTake(out SessionNote note) => _notes.TryDequeue(out note);

    public void Dispose() => Close();
}
