using System.Text.Json.Serialization;

namespace Ludo.Online;

/// <summary>The JSON of every request, event and snapshot, generated at build time: the game is a Native AOT program
/// and reads no JSON through reflection. Members are camelCase; kinds of request and event go in "type".</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RoomRequest))]
[JsonSerializable(typeof(CreateRoomRequest))]
[JsonSerializable(typeof(JoinRoomRequest))]
[JsonSerializable(typeof(SetSeatRequest))]
[JsonSerializable(typeof(ReadyRequest))]
[JsonSerializable(typeof(StartRequest))]
[JsonSerializable(typeof(RollRequest))]
[JsonSerializable(typeof(MoveRequest))]
[JsonSerializable(typeof(LeaveRequest))]
[JsonSerializable(typeof(CatchUpRequest))]
[JsonSerializable(typeof(RoomEvent))]
[JsonSerializable(typeof(RoomEvent[]))]
[JsonSerializable(typeof(IReadOnlyList<RoomEvent>))]
[JsonSerializable(typeof(RoomSnapshot))]
[JsonSerializable(typeof(RoomResult))]
[JsonSerializable(typeof(RequestRefused))]
[JsonSerializable(typeof(DiceVerdict))]
public sealed partial class OnlineJsonContext : JsonSerializerContext;
