using System.Text.Json.Serialization;

namespace Ludo.Online;

/// <summary>
/// What a client may ask of a room. The acting device is never part of a request: the server knows which device a
/// connection belongs to and hands it to the room with the request. Sent as JSON with a "type" member naming the kind.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(CreateRoomRequest), "createRoom")]
[JsonDerivedType(typeof(JoinRoomRequest), "joinRoom")]
[JsonDerivedType(typeof(SetSeatRequest), "setSeat")]
[JsonDerivedType(typeof(ReadyRequest), "ready")]
[JsonDerivedType(typeof(StartRequest), "start")]
[JsonDerivedType(typeof(RollRequest), "roll")]
[JsonDerivedType(typeof(MoveRequest), "move")]
[JsonDerivedType(typeof(LeaveRequest), "leave")]
[JsonDerivedType(typeof(CatchUpRequest), "catchUp")]
public abstract record RoomRequest;

/// <summary>Opens a new room and takes its first seat. <paramref name="Nonce"/> is 16–64 random bytes of the
/// client's, as hex, mixed into every roll of the match.</summary>
public sealed record CreateRoomRequest(string DisplayName, string DeviceId, string DeviceToken, string Nonce, int Hat = 0)
    : RoomRequest;

/// <summary>Takes the first empty seat of the room with this code (typed in any case, with spaces around it). A device
/// already seated there comes back to its seat instead, when its token matches.</summary>
public sealed record JoinRoomRequest(string Code, string DisplayName, string DeviceId, string DeviceToken, string Nonce,
    int Hat = 0) : RoomRequest;

/// <summary>The room's creator, before the start, makes a seat nobody sits on played by the computer, left out of the
/// match, or open again.</summary>
public sealed record SetSeatRequest(int Seat, SeatKind Kind) : RoomRequest;

/// <summary>The player is ready for the start (or no longer ready).</summary>
public sealed record ReadyRequest(bool Ready = true) : RoomRequest;

/// <summary>The room's creator starts the match: at least two seats must play and every other human must be ready.</summary>
public sealed record StartRequest : RoomRequest;

/// <summary>The seat in turn rolls the die.</summary>
public sealed record RollRequest : RoomRequest;

/// <summary>The seat in turn moves its piece <paramref name="Piece"/> (0–3) with the roll it has just made.</summary>
public sealed record MoveRequest(int Piece) : RoomRequest;

/// <summary>The player leaves: before the start the seat is open again, after it the computer plays the seat to the
/// end of the match.</summary>
public sealed record LeaveRequest : RoomRequest;

/// <summary>Every event after sequence number <paramref name="AfterSequence"/> (0 for all of them).</summary>
public sealed record CatchUpRequest(long AfterSequence) : RoomRequest;
