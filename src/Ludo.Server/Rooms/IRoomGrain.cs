namespace Ludo.Server;

/// <summary>
/// One room, keyed by its code. Requests and answers cross the grain's boundary as the protocol's JSON (the
/// protocol's records are the game's, without Orleans' attributes): a request as a <c>RoomRequest</c>, the answer as
/// a <c>RoomResult</c>. The grain sends the room's new events to the room's connections itself, in order, after it
/// has stored the room.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Carries out the device's request; <paramref name="connectionId"/> is the connection it came on (a
    /// join or create makes it the device's connection in this room).</summary>
    Task<string> Request(string deviceId, string connectionId, string requestJson);

    /// <summary>The connection dropped: when it is the device's latest in this room, the device is away.</summary>
    Task Away(string deviceId, string connectionId);

    /// <summary>The room as it stands (a <c>RoomSnapshot</c> as JSON) for a device seated in it; null otherwise.</summary>
    Task<string?> Snapshot(string deviceId);

    /// <summary>Whether the room exists.</summary>
    Task<bool> Exists();

    /// <summary>Which activation holds the room: a new one after the grain was deactivated and rebuilt from storage.</summary>
    Task<Guid> Activation();

    /// <summary>Checks the room: its log numbered 1, 2, 3 … with no gaps, and the stored calls rebuilding exactly
    /// this room. Null when all is well, else what is wrong.</summary>
    Task<string?> Check();

    /// <summary>Every event of the room as JSON (a <c>RoomEvent[]</c>), for checks.</summary>
    Task<string> Log();
}
