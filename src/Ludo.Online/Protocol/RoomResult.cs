namespace Ludo.Online;

/// <summary>What a room made of a request: accepted, with the events it added to the log (for a catch-up, the events
/// asked for), or refused with the reason, having changed nothing.</summary>
public sealed record RoomResult(bool Accepted, string? Refusal, IReadOnlyList<RoomEvent> Events)
{
    static readonly RoomEvent[] None = [];

    public static RoomResult Refused(string reason) => new(false, reason, None);

    public static RoomResult Done(IReadOnlyList<RoomEvent> events) => new(true, null, events);
}

/// <summary>A refusal as the server sends it back to the one client that asked.</summary>
public sealed record RequestRefused(string Reason);
