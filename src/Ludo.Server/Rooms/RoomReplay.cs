using System.Text.Json;
using Ludo.Online;

namespace Ludo.Server;

/// <summary>
/// Carries out one call on a room, and rebuilds a room from its stored calls by carrying them out again in order
/// over the entropy it drew.
/// </summary>
public static class RoomReplay
{
    /// <summary>A tick, a device away, or <paramref name="request"/> by <paramref name="device"/> (any other kind).</summary>
    public static RoomResult Apply(Room room, RoomCallKind kind, RoomRequest? request, string? device, DateTimeOffset now) =>
        kind switch
        {
            RoomCallKind.Tick => room.Tick(now),
            RoomCallKind.Away when device is not null => room.Disconnected(device, now),
            RoomCallKind.Away => RoomResult.Refused(Refusals.UnknownRequest),
            _ when request is not null && device is not null => room.Handle(device, request, now),
            _ => RoomResult.Refused(Refusals.UnknownRequest),
        };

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
        long ticks = 0;
        for (int i = 0; i < state.Calls.Count; i++)
        {
            var call = state.Calls[i];
            ticks += call.TimeDelta;
            if (ticks is < 0 || ticks > DateTimeOffset.MaxValue.UtcTicks)
                throw new InvalidOperationException($"Room {state.Code}: stored call {i + 1} has no time.");
            var result = Apply(room, call.Kind, call.Request(), state.DeviceOf(call), new DateTimeOffset(ticks, TimeSpan.Zero));
            if (!result.Accepted)
                throw new InvalidOperationException($"Room {state.Code}: stored call {i + 1} is refused when replayed ({result.Refusal}).");
        }
        if (room.LastSequence != state.LastSequence || ticks != state.LastTicks || !entropy.ReplayUsedUp ||
            entropy.TakeFresh().Length != 0)
            throw new InvalidOperationException(
                $"Room {state.Code}: replayed to event {room.LastSequence}, stored at {state.LastSequence}.");
        return (room, entropy);
    }
}
