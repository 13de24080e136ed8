namespace Ludo.Server;

/// <summary>What a recorded call to a room was.</summary>
public enum RoomCallKind
{
    /// <summary>A client's request, kept as its JSON.</summary>
    Request,
    /// <summary>Time passed: the room's timers ran.</summary>
    Tick,
    /// <summary>The device's connection dropped (it comes back by joining again).</summary>
    Away,
}

/// <summary>
/// One call that changed a room, as the room grain keeps it: who made it, what it was and the room's time then. A
/// room draws all its randomness through the entropy it was made with and reads no clock, so the calls that changed
/// it, replayed in order over the same entropy, rebuild it exactly.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomCall(
    [property: Id(0)] RoomCallKind Kind,
    [property: Id(1)] string? DeviceId,
    [property: Id(2)] string? RequestJson,
    [property: Id(3)] long TimeTicks);
