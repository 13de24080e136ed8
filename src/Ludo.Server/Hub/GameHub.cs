using System.Security.Cryptography;
using System.Threading.RateLimiting;
using Ludo.Online;

namespace Ludo.Server;

/// <summary>
/// The one hub a game client talks to. A connection first signs in with its device; it then creates or joins rooms
/// and acts in them for the seat its device holds. Every method answers with a <see cref="RoomResult"/> (accepted
/// with events, or refused with one short reason); the rooms' events also reach every connection of the room as
/// <see cref="EventsMethod"/>(<see cref="RoomEvent"/>[]), in sequence order. The hub keeps nothing between calls
/// but the connection's own <see cref="ConnectionState"/>; every room lives in its grain.
/// </summary>
public sealed class GameHub(IGrainFactory grains, TokenHasher hasher, NodeState node, ILogger<GameHub> log) : Hub
{
    /// <summary>The client method that receives a room's new events.</summary>
    public const string EventsMethod = "Events";

    /// <summary>Rooms one connection may be in at once.</summary>
    public const int MaximumRoomsPerConnection = 4;

    const int CodeAttempts = 8;

    public static string GroupOf(string code) => "room-" + code;

    ConnectionState Connection => ConnectionState.Of(Context) ?? throw new InvalidOperationException("No connection state.");

    /// <summary>Signs the connection in. A device id seen for the first time is registered with its token; after that
    /// the same token must come with it.</summary>
    public async Task<RoomResult> SignIn(string deviceId, string token)
    {
        var connection = Connection;
        using (var lease = connection.SignIns.AttemptAcquire())
            if (!lease.IsAcquired) return RoomResult.Refused(ServerRefusals.TooManySignIns);
        if (!DeviceIds.IsValidId(deviceId)) return RoomResult.Refused(Refusals.DeviceNotAllowed);
        if (!DeviceIds.IsValidToken(token)) return RoomResult.Refused(Refusals.TokenNotAllowed);
        if (connection.SignedIn && connection.DeviceId != deviceId) return RoomResult.Refused(ServerRefusals.AlreadySignedIn);
        byte[] hash = hasher.Hash(token);
        if (!await grains.GetGrain<IDeviceGrain>(deviceId).SignIn(hash))
        {
            log.LogInformation("Sign-in refused for a device on connection {Connection}", Context.ConnectionId);
            return RoomResult.Refused(ServerRefusals.WrongToken);
        }
        // The rooms are handed the salted hash, never the token itself: it is what they keep and compare.
        connection.SignIn(deviceId, Convert.ToHexStringLower(hash));
        return RoomResult.Done([]);
    }

    /// <summary>Opens a room under a fresh code and takes its first seat; the code is in the first event.</summary>
    public async Task<RoomResult> CreateRoom(string name, string nonce, int hat)
    {
        if (node.Draining) return RoomResult.Refused(ServerRefusals.Closing);
        var connection = Connection;
        if (connection.DeviceId is not { } device || connection.RoomToken is not { } token)
            return RoomResult.Refused(ServerRefusals.SignInFirst);
        if (connection.Rooms.Count >= MaximumRoomsPerConnection) return RoomResult.Refused(ServerRefusals.TooManyRooms);
        using (var lease = connection.Joins.AttemptAcquire())
            if (!lease.IsAcquired) return RoomResult.Refused(ServerRefusals.TooManyJoins);
        var entropy = new CryptoEntropy();
        for (int attempt = 0; attempt < CodeAttempts; attempt++)
        {
            string code = RoomCodes.Draw(entropy);
            var result = await Enter(code, new CreateRoomRequest(name, device, token, nonce, hat));
            if (result.Accepted || result.Refusal != Refusals.RoomExists) return result;
        }
        return RoomResult.Refused(ServerRefusals.NoRoomCode);
    }

    /// <summary>Takes a seat in the room with this code, or comes back to the seat the device already holds there.</summary>
    public async Task<RoomResult> Join(string code, string name, string nonce, int hat)
    {
        if (node.Draining) return RoomResult.Refused(ServerRefusals.Closing);
        var connection = Connection;
        if (connection.DeviceId is not { } device || connection.RoomToken is not { } token)
            return RoomResult.Refused(ServerRefusals.SignInFirst);
        using (var lease = connection.Joins.AttemptAcquire())
            if (!lease.IsAcquired) return RoomResult.Refused(ServerRefusals.TooManyJoins);
        if (RoomCodes.Normalize(code) is not { } room) return RoomResult.Refused(Refusals.NoSuchRoom);
        if (!connection.Rooms.Contains(room) && connection.Rooms.Count >= MaximumRoomsPerConnection)
            return RoomResult.Refused(ServerRefusals.TooManyRooms);
        return await Enter(room, new JoinRoomRequest(room, name, device, token, nonce, hat));
    }

    public Task<RoomResult> SetSeat(string code, int seat, SeatKind kind) => Act(code, new SetSeatRequest(seat, kind));

    public Task<RoomResult> Ready(string code, bool ready) => Act(code, new ReadyRequest(ready));

    public Task<RoomResult> Start(string code) => Act(code, new StartRequest());

    public Task<RoomResult> Roll(string code) => Act(code, new RollRequest());

    public Task<RoomResult> Move(string code, int piece) => Act(code, new MoveRequest(piece));

    public async Task<RoomResult> Leave(string code)
    {
        var result = await Act(code, new LeaveRequest());
        if (result.Accepted && RoomCodes.Normalize(code) is { } room)
        {
            Connection.Rooms.Remove(room);
            await Groups.RemoveFromGroupAsync(Context.ConnectionId, GroupOf(room));
        }
        return result;
    }

    /// <summary>The room's events after sequence number <paramref name="afterSequence"/>.</summary>
    public Task<RoomResult> CatchUp(string code, long afterSequence) => Act(code, new CatchUpRequest(afterSequence));

    /// <summary>The room as it stands, for a connection in it; null otherwise.</summary>
    public async Task<RoomSnapshot?> Snapshot(string code)
    {
        var connection = Connection;
        if (connection.DeviceId is not { } device || RoomCodes.Normalize(code) is not { } room ||
            !connection.Rooms.Contains(room)) return null;
        string? json = await grains.GetGrain<IRoomGrain>(room).Snapshot(device);
        return json is null ? null : System.Text.Json.JsonSerializer.Deserialize(json, OnlineJsonContext.Default.RoomSnapshot);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var connection = ConnectionState.Of(Context);
        if (connection?.DeviceId is { } device)
            foreach (string room in connection.Rooms)
            {
                try
                {
                    await grains.GetGrain<IRoomGrain>(room).Away(device, Context.ConnectionId);
                }
                catch (Exception e)
                {
                    log.LogError("Room {Code}: could not mark a device away: {Error}", room, e.GetType().Name + ": " + e.Message);
                }
            }
        await base.OnDisconnectedAsync(exception);
    }

    /// <summary>A create or join: the connection is in the room's group before the room hears of it, so that it
    /// misses none of the events that follow.</summary>
    async Task<RoomResult> Enter(string code, RoomRequest request)
    {
        var connection = Connection;
        string group = GroupOf(code);
        bool wasIn = connection.Rooms.Contains(code);
        if (!wasIn) await Groups.AddToGroupAsync(Context.ConnectionId, group);
        var result = await Send(code, connection.DeviceId!, request);
        if (result.Accepted) connection.Rooms.Add(code);
        else if (!wasIn) await Groups.RemoveFromGroupAsync(Context.ConnectionId, group);
        return result;
    }

    /// <summary>A request in a room this connection is in. Any other code, whether a room has it or not, is refused
    /// with the same reason, so that acting tells nothing about which codes exist.</summary>
    async Task<RoomResult> Act(string code, RoomRequest request)
    {
        var connection = Connection;
        if (connection.DeviceId is not { } device) return RoomResult.Refused(ServerRefusals.SignInFirst);
        if (RoomCodes.Normalize(code) is not { } room || !connection.Rooms.Contains(room))
            return RoomResult.Refused(Refusals.NotInRoom);
        return await Send(room, device, request);
    }

    async Task<RoomResult> Send(string code, string device, RoomRequest request)
    {
        string answer = await grains.GetGrain<IRoomGrain>(code).Request(device, Context.ConnectionId, RoomReplay.Json(request));
        return System.Text.Json.JsonSerializer.Deserialize(answer, OnlineJsonContext.Default.RoomResult)
            ?? RoomResult.Refused(ServerRefusals.Failed);
    }
}
