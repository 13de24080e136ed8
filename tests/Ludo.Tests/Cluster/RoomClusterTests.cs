#nullable enable

using System.Text.Json;
using Ludo.Online;
using Ludo.Server;
using Ludo.Tests.Server;
using Orleans;
using Orleans.Runtime;
using Xunit;
using Xunit.Abstractions;

namespace Ludo.Tests.Cluster;

/// <summary>The server's own room and device grains on three silos of one cluster: rooms spread over the silos, and
/// a room whose silo stops comes back on another from what it stored, with its log whole, and plays its match on.</summary>
public sealed class RoomClusterTests(ITestOutputHelper output)
{
    const int Rooms = 30;

    static string Create(string device) => RoomReplay.Json(new CreateRoomRequest("Ann", device,
        Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)), TestClient.Nonce()));

    static RoomEvent[] Events(string json) => JsonSerializer.Deserialize(json, OnlineJsonContext.Default.RoomEventArray)!;

    static RoomResult Result(string json) => JsonSerializer.Deserialize(json, OnlineJsonContext.Default.RoomResult)!;

    static async Task<bool> Eventually(Func<Task<bool>> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            await Task.Delay(20);
        }
        return true;
    }

    [Fact]
    public async Task Rooms_spread_over_the_silos_and_a_room_whose_silo_stops_comes_back_on_another_and_plays_on()
    {
        await using var cluster = await RoomCluster.Start(3);
        var grains = cluster.Client;
        var entropy = new CryptoEntropy();

        // Rooms made one after the other, each by a device of its own that signed in first.
        var rooms = new List<(IRoomGrain Grain, string Device)>();
        var devices = new List<(IDeviceGrain Grain, byte[] Hash)>();
        while (rooms.Count < Rooms)
        {
            string device = RunningServer.NewId();
            byte[] hash = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
            var deviceGrain = grains.GetGrain<IDeviceGrain>(device);
            Assert.True(await deviceGrain.SignIn(hash));
            devices.Add((deviceGrain, hash));
            var room = grains.GetGrain<IRoomGrain>(RoomCodes.Draw(entropy));
            var made = Result(await room.Request(device, "connection-" + rooms.Count, Create(device)));
            Assert.True(made.Accepted, made.Refusal);
            rooms.Add((room, device));
        }
        var perSilo = cluster.RoomsPerSilo();
        output.WriteLine("rooms per silo: " + string.Join(", ", perSilo.Select(p => $"{p.Key} {p.Value}")));
        Assert.Equal(Rooms, perSilo.Values.Sum());
        Assert.True(perSilo.Values.Count(n => n > 0) > 1, "every room is on one silo");

        // The first room plays a match: three computer seats, and the creator's own seat is played by the computer
        // when the turn timer runs out.
        var (playing, creator) = rooms[0];
        foreach (int seat in new[] { 1, 2, 3 })
            Assert.True(Result(await playing.Request(creator, "connection-0", RoomReplay.Json(new SetSeatRequest(seat, SeatKind.Computer)))).Accepted);
        var started = Result(await playing.Request(creator, "connection-0", RoomReplay.Json(new StartRequest())));
        Assert.True(started.Accepted, started.Refusal);
        Assert.True(await Eventually(async () => Events(await playing.Log()).OfType<Moved>().Count() >= 10, RoomCluster.Wait));

        var management = grains.GetGrain<IManagementGrain>(0);
        var home = await management.GetActivationAddress(playing);
        Assert.NotNull(home);
        var silo = cluster.Cluster.GetSiloForAddress(home)!;
        var before = Events(await playing.Log());
        await cluster.Cluster.StopSiloAsync(silo);
        output.WriteLine($"stopped {silo.Name} at event {before[^1].Sequence} of the match");

        // The room comes back on a silo that still runs, with every event it had, and its match goes on to the end.
        var after = Events(await playing.Log());
        var now = await management.GetActivationAddress(playing);
        Assert.NotNull(now);
        Assert.NotEqual(home, now);
        Assert.True(after.Length >= before.Length);
        Assert.Equal(JsonSerializer.Serialize(before, OnlineJsonContext.Default.RoomEventArray),
            JsonSerializer.Serialize(after[..before.Length], OnlineJsonContext.Default.RoomEventArray));
        Assert.True(await Eventually(async () => Events(await playing.Log())[^1] is MatchEnded, RoomCluster.Wait),
            "the match did not end after its silo stopped");
        var log = Events(await playing.Log());
        var ended = Assert.IsType<MatchEnded>(log[^1]);
        Assert.InRange(ended.Winner, 0, 3);
        for (int i = 0; i < log.Length; i++) Assert.Equal(i + 1, log[i].Sequence);
        Assert.Null(await playing.Check());
        output.WriteLine($"the match ended after {log.Length} events; its last state write was " +
            $"{cluster.Store.LastWriteBytes.Where(p => p.Key.Contains(playing.GetPrimaryKeyString())).Select(p => p.Value).Single()} bytes");

        // Every room and every device, those of the stopped silo among them, is still there from its stored state.
        foreach (var (room, _) in rooms) Assert.True(await room.Exists());
        foreach (var (device, hash) in devices)
        {
            Assert.True(await device.SignIn(hash));
            Assert.False(await device.SignIn(new byte[32]));
        }
        output.WriteLine("rooms per silo after the stop: " + string.Join(", ", cluster.RoomsPerSilo().Select(p => $"{p.Key} {p.Value}")));
    }

    [Fact]
    public async Task A_room_whose_write_is_refused_goes_and_its_match_plays_on_from_what_was_stored()
    {
        await using var cluster = await RoomCluster.Start(1);
        string device = RunningServer.NewId();
        string code = RoomCodes.Draw(new CryptoEntropy());
        var room = cluster.Client.GetGrain<IRoomGrain>(code);
        Assert.True(Result(await room.Request(device, "connection", Create(device))).Accepted);
        foreach (int seat in new[] { 1, 2, 3 })
            Assert.True(Result(await room.Request(device, "connection", RoomReplay.Json(new SetSeatRequest(seat, SeatKind.Computer)))).Accepted);
        Assert.True(Result(await room.Request(device, "connection", RoomReplay.Json(new StartRequest()))).Accepted);
        Assert.True(await Eventually(async () => Events(await room.Log()).OfType<Moved>().Count() >= 10, RoomCluster.Wait));
        var first = await room.Activation();

        // Another activation of the room wrote it meanwhile (as one may for a moment while a node leaves): this
        // one's next tick cannot be stored. Its room went ahead of what is stored, so it must go, and the next
        // activation plays the match on from what was stored.
        Assert.True(cluster.Store.WriteBehindItsBack(code));
        Assert.True(await Eventually(async () => await room.Activation() != first, RoomCluster.Wait),
            "the activation whose write was refused went on");
        int moved = Events(await room.Log()).OfType<Moved>().Count();
        Assert.True(await Eventually(async () => Events(await room.Log()) is var now && (now[^1] is MatchEnded ||
            now.OfType<Moved>().Count() >= moved + 10), RoomCluster.Wait), "the match did not go on");
        var log = Events(await room.Log());
        for (int i = 0; i < log.Length; i++) Assert.Equal(i + 1, log[i].Sequence);
        Assert.Null(await room.Check());
    }
}
