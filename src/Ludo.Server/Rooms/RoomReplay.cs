using System.Text.Json;
using Ludo.Online;

namespace Ludo.Server;

/// <summary>
/// Carries out one call on a room, and rebuilds a room from its stored calls by carrying them out again in order
/// over the entropy it drew.
/// </summary>
public static class RoomReplay
{
    public static RoomResult Apply(Room room, RoomCall call)
    {
        var now = new DateTimeOffset(call.TimeTicks, TimeSpan.Zero);
        return call.Kind switch
        {
            RoomCallKind.Request when ParseRequest(call.RequestJson) is { } request && call.DeviceId is not null =>
                room.Handle(call.DeviceId, request, now),
            RoomCallKind.Tick => room.Tick(now),
            RoomCallKind.Away when call.DeviceId is not null => room.Disconnected(call.DeviceId, now),
            _ => RoomResult.Refused(Refusals.UnknownRequest),
        };
    }

    /// <summary>The request in this JSON, or null when it is not one (malformed, or of no known kind).</summary>
    public static RoomRequest? ParseRequest(string? json)
    {
        if (json is null) return null;
        try
        {
            return JsonSerializer.Deserialize(json, OnlineJsonContext.Default.RoomRequest);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    public static string Json(RoomRequest request) => JsonSerializer.Serialize(request, OnlineJsonContext.Default.RoomRequest);

    /// <summary>The room the state describes, or null for a state that holds no room. Throws when the calls do not
    /// rebuild the room the state was stored from (a stored call refused now, or a different last event).</summary>
    public static (Room Room, RecordingEntropy Entropy)? Rebuild(RoomGrainState state)
    {
        if (state.Code is null) return null;
        var entropy = new RecordingEntropy(state.Entropy);
        var room = new Room(state.Code, entropy);
        for (int i = 0; i < state.Calls.Count; i++)
        {
            var result = Apply(room, state.Calls[i]);
            if (!result.Accepted)
                throw new InvalidOperationException($"Room {state.Code}: stored call {i + 1} is refused when replayed ({result.Refusal}).");
        }
        if (room.LastSequence != state.LastSequence || !entropy.ReplayUsedUp || entropy.TakeFresh().Length != 0)
            throw new InvalidOperationException(
                $"Room {state.Code}: replayed to event {room.LastSequence}, stored at {state.LastSequence}.");
        return (room, entropy);
    }
}
