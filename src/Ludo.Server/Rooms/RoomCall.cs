using Ludo.Online;

namespace Ludo.Server;

/// <summary>What a recorded call to a room was. The requests a match is made of have kinds of their own, so that
/// they are stored in a few bytes; any other request is kept as its JSON.</summary>
public enum RoomCallKind
{
    /// <summary>A client's request, kept as its JSON (a create or a join: once per player).</summary>
    Request,
    /// <summary>Time passed: the room's timers ran.</summary>
    Tick,
    /// <summary>The device's connection dropped (it comes back by joining again).</summary>
    Away,
    Roll,
    /// <summary><see cref="RoomCall.Argument"/> is the piece.</summary>
    Move,
    /// <summary><see cref="RoomCall.Argument"/> is 1 for ready, 0 for not.</summary>
    Ready,
    /// <summary><see cref="RoomCall.Argument"/> is the seat times 8 plus the seat's kind.</summary>
    SetSeat,
    Start,
    Leave,
}

/// <summary>
/// One call that changed a room, as the room grain keeps it: what it was, who made it (an index into the room's
/// stored devices, −1 for none) and the room's time then, as the ticks since the call before (the first: since
/// 0001-01-01). A room draws all its randomness through the entropy it was made with and reads no clock, so the
/// calls that changed it, replayed in order over the same entropy, rebuild it exactly. The whole list is written at
/// every change, so each call is a handful of bytes in Orleans' binary form.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomCall(
    [property: Id(0)] RoomCallKind Kind,
    [property: Id(1)] int Device,
    [property: Id(2)] int Argument,
    [property: Id(3)] string? RequestJson,
    [property: Id(4)] long TimeDelta)
{
    const int SeatKinds = 8;

    /// <summary>The call that carries <paramref name="request"/>.</summary>
    public static RoomCall Of(RoomRequest request, int device, long timeDelta) => request switch
    {
        RollRequest => new(RoomCallKind.Roll, device, 0, null, timeDelta),
        MoveRequest move => new(RoomCallKind.Move, device, move.Piece, null, timeDelta),
        ReadyRequest ready => new(RoomCallKind.Ready, device, ready.Ready ? 1 : 0, null, timeDelta),
        SetSeatRequest set when set.Seat is >= 0 and < 1024 && (int)set.Kind is >= 0 and < SeatKinds =>
            new(RoomCallKind.SetSeat, device, set.Seat * SeatKinds + (int)set.Kind, null, timeDelta),
        StartRequest => new(RoomCallKind.Start, device, 0, null, timeDelta),
        LeaveRequest => new(RoomCallKind.Leave, device, 0, null, timeDelta),
        _ => new(RoomCallKind.Request, device, 0, RoomReplay.Json(request), timeDelta),
    };

    /// <summary>The request this call carried, or null for a tick, an away or a call that is not one.</summary>
    public RoomRequest? Request() => Kind switch
    {
        RoomCallKind.Request => RoomReplay.ParseRequest(RequestJson),
        RoomCallKind.Roll => new RollRequest(),
        RoomCallKind.Move => new MoveRequest(Argument),
        RoomCallKind.Ready => new ReadyRequest(Argument != 0),
        RoomCallKind.SetSeat when Argument >= 0 => new SetSeatRequest(Argument / SeatKinds, (SeatKind)(Argument % SeatKinds)),
        RoomCallKind.Start => new StartRequest(),
        RoomCallKind.Leave => new LeaveRequest(),
        _ => null,
    };
}
