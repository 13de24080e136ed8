#nullable enable

using System.Diagnostics;
using Ludo.Online;
using Ludo.Server;
using Ludo.Tests.Server;
using StackExchange.Redis;
using Xunit;
using Xunit.Abstractions;

namespace Ludo.Tests.Cluster;

/// <summary>
/// Three server processes of one cluster on a redis-server of their own, played by test clients on every node: a
/// match across two nodes, a node killed (SIGKILL) in the middle of many matches, a node drained (SIGTERM). Every
/// match must end with a winner, every client must know every event of its room exactly once and in order, and every
/// client's dice check must pass. Skipped where redis-server is not installed.
/// </summary>
public sealed class ClusterProcessTests(ClusterProcessTests.Fixture fixture, ITestOutputHelper output)
    : IClassFixture<ClusterProcessTests.Fixture>
{
    public sealed class Fixture : IAsyncLifetime
    {
        public ClusterNodes Cluster { get; } = new();

        public Task InitializeAsync() => Task.CompletedTask;

        public async Task DisposeAsync() => await Cluster.DisposeAsync();
    }

    static readonly TimeSpan MatchLimit = TimeSpan.FromSeconds(120);
    static readonly TimeSpan LineLimit = TimeSpan.FromSeconds(60);

    /// <summary>A room and the clients that play in it (none for a quiet room, whose creator left after the start:
    /// nobody calls it, the computer plays every seat).</summary>
    sealed class Match(string code, ClusterPlayer creator, ClusterPlayer? partner)
    {
        public string Code { get; } = code;

        public ClusterPlayer Creator { get; } = creator;

        public ClusterPlayer? Partner { get; } = partner;

        /// <summary>Its players' play from the start on: true for each that saw the match to its end.</summary>
        public Task<bool[]> Playing { get; set; } = Task.FromResult(Array.Empty<bool>());

        public bool Quiet => Partner is null;

        public IEnumerable<ClusterPlayer> Players => Partner is null ? [Creator] : [Creator, Partner];
    }

    IReadOnlyList<NodeProcess> Nodes() => fixture.Cluster.Nodes;

    /// <summary>A room made on one node, ready to start: a second player on the next node, the other seats the
    /// computer's. A quiet one has its creator alone with three computers.</summary>
    static async Task<Match> Open(IReadOnlyList<NodeProcess> nodes, int index, bool quiet)
    {
        var creator = await ClusterPlayer.On(nodes[index % nodes.Count], "Ann" + index);
        await creator.Create();
        ClusterPlayer? partner = null;
        if (!quiet)
        {
            partner = await ClusterPlayer.On(nodes[(index + 1) % nodes.Count], "Bob" + index);
            await partner.Join(creator.Code);
        }
        for (int seat = quiet ? 1 : 2; seat < 4; seat++) await creator.Ask("SetSeat", seat, SeatKind.Computer);
        if (partner is not null) await partner.Ask("Ready", true);
        return new Match(creator.Code, creator, partner);
    }

    /// <summary>Starts the match; its players play it from then on, but a quiet room's creator leaves, and the
    /// computer plays its seat.</summary>
    async Task Start(Match match)
    {
        await match.Creator.Ask("Start");
        if (match.Partner is not { } partner)
        {
            await match.Creator.Leave();
            return;
        }
        match.Playing = Task.WhenAll(Task.Run(() => match.Creator.Play(Nodes, MatchLimit)), Task.Run(() => partner.Play(Nodes, MatchLimit)));
    }

    /// <summary>Rooms opened a few at a time, as players come, then all their matches started at once.</summary>
    async Task<List<Match>> OpenMany(IReadOnlyList<NodeProcess> nodes, int count, int quiet)
    {
        var matches = new Match[count];
        for (int first = 0; first < count; first += 20)
        {
            var batch = new List<Task>();
            for (int i = first; i < Math.Min(count, first + 20); i++)
            {
                int index = i;
                batch.Add(Task.Run(async () => matches[index] = await Open(nodes, index, index < quiet)));
            }
            await Task.WhenAll(batch);
        }
        await Task.WhenAll(matches.Select(m => Task.Run(() => Start(m))));
        return [.. matches];
    }

    /// <summary>Waits until every match with players is well under way: forty moves made.</summary>
    static async Task UnderWay(IReadOnlyList<Match> matches)
    {
        var deadline = DateTime.UtcNow + LineLimit;
        while (DateTime.UtcNow < deadline &&
               matches.Any(m => !m.Quiet && m.Creator.Known().Values.Count(e => e is Moved) < 40))
            await Task.Delay(50);
    }

    static NodeProcess? WhereMade(IReadOnlyList<NodeProcess> nodes, string code) =>
        nodes.FirstOrDefault(n => n.Said($"Room {code} was made"));

    static bool Over(IEnumerable<NodeProcess> nodes, string code) => nodes.Any(n => n.Said($"Room {code}: the match is over"));

    /// <summary>Bytes of what the cluster's Redis holds for the room now: the last state it wrote.</summary>
    async Task<long> StoredBytes(string code)
    {
        var redis = fixture.Cluster.Redis.Client;
        var server = redis.GetServer(redis.GetEndPoints()[0]);
        await foreach (var key in server.KeysAsync(pattern: $"{fixture.Cluster.ClusterId}/state/*{code}*"))
            return await redis.GetDatabase().HashStringLengthAsync(key, "data");
        return 0;
    }

    /// <summary>Waits for every match to end, then checks what each client knows against its room's log.</summary>
    async Task<string[]> Finish(IReadOnlyList<Match> matches, IReadOnlyList<NodeProcess> everyNode)
    {
        var problems = new List<string>();
        foreach (var match in matches.Where(m => !m.Quiet))
            if ((await match.Playing).Contains(false))
                problems.Add($"{match.Code} (made on {WhereMade(everyNode, match.Code)?.Name}): a player's match did not end in time: " +
                    string.Join("; ", match.Players.Select(p => p.State())));
        foreach (var match in matches.Where(m => m.Quiet))
        {
            // Nobody calls a quiet room: its match goes on by itself, or by its reminder once its node is gone.
            var deadline = DateTime.UtcNow + MatchLimit;
            while (!Over(everyNode, match.Code) && DateTime.UtcNow < deadline) await Task.Delay(50);
            if (!Over(everyNode, match.Code)) { problems.Add($"{match.Code}: the quiet match did not end in time"); continue; }
            // Its creator comes back to look at it.
            if (!await match.Creator.Play(Nodes, MatchLimit, act: false)) problems.Add($"{match.Code}: the quiet creator could not catch up");
        }
        var secrets = new List<string>();
        foreach (var match in matches)
        {
            string log = await match.Creator.Log();
            foreach (var player in match.Players)
            {
                if (player.Verify() is { } wrong) problems.Add(wrong);
                else if (player.Json() != log) problems.Add($"{player.Name} in {match.Code}: what it knows is not the room's log");
                secrets.Add(player.Token);
            }
            // Every seed of the match was a secret until the event that made it public.
            foreach (var e in match.Creator.Known().Values)
                if (e is SeedRevealed revealed) secrets.Add(revealed.Seed);
                else if (e is MatchEnded ended) secrets.Add(ended.Seed);
        }
        foreach (var node in everyNode)
            foreach (var line in node.Lines)
                foreach (string secret in secrets)
                    if (line.Text.Contains(secret, StringComparison.OrdinalIgnoreCase))
                        problems.Add($"{node.Name} logged a secret: {line.Text}");
        foreach (string problem in problems) output.WriteLine(problem);
        if (problems.Count > 0)
            foreach (var node in everyNode)
                foreach (string line in node.Lines.Select(l => l.Text).Where(t => t.Contains("fail:") || t.Contains("warn:")).Distinct().Take(15))
                    output.WriteLine($"{node.Name} said: {(line.Length > 400 ? line[..400] : line)}");
        return [.. problems];
    }

    static async ValueTask DisposeAll(IEnumerable<Match> matches)
    {
        foreach (var match in matches)
            foreach (var player in match.Players)
                await player.DisposeAsync();
    }

    [RedisFact]
    public async Task Two_players_on_different_nodes_play_a_whole_match_and_a_device_is_known_on_every_node()
    {
        var nodes = await fixture.Cluster.Running();
        var matches = await OpenMany(nodes, 1, 0);
        try
        {
            var match = matches[0];
            Assert.NotEqual(match.Creator.Node, match.Partner!.Node);
            Assert.Empty(await Finish(matches, nodes));
            Assert.Equal(0, match.Creator.Reconnections + match.Partner.Reconnections);
            // Each was sent every event from its seat on, wherever the room was: none went missing on the way.
            Assert.Equal(0, match.Creator.SentGaps() + match.Partner.SentGaps());
            long stored = await StoredBytes(match.Code);
            output.WriteLine($"room {match.Code} made on {WhereMade(nodes, match.Code)?.Name}, players on {match.Creator.Node.Name} " +
                $"and {match.Partner.Node.Name}; {match.Creator.Known().Count} events; its last state write in Redis {stored} bytes");
            Assert.True(stored > 0);

            // The nodes share one device-token salt, which the first of them made and none of them logged.
            string? salt = await fixture.Cluster.Redis.Client.GetDatabase().StringGetAsync(ClusterSalt.KeyOf(fixture.Cluster.ClusterId));
            Assert.True(Convert.FromBase64String(salt!).Length >= TokenHasher.MinimumSaltBytes);
            Assert.All(nodes, n => Assert.DoesNotContain(n.Lines, l => l.Text.Contains(salt!, StringComparison.Ordinal)));

            // The device signed in on one node is the same device on the others: its token is taken there, another is not.
            await using var elsewhere = new TestClient(nodes[2].Hub, match.Creator.DeviceId, match.Creator.Token);
            await elsewhere.Connect();
            Assert.True((await elsewhere.SignIn()).Accepted);
            await using var impostor = new TestClient(nodes[1].Hub, match.Creator.DeviceId, RunningServer.NewId() + RunningServer.NewId());
            await impostor.Connect();
            Assert.Equal(ServerRefusals.WrongToken, (await impostor.SignIn()).Refusal);
        }
        finally
        {
            await DisposeAll(matches);
        }
    }

    [RedisFact]
    public async Task A_node_killed_in_the_middle_of_many_matches_loses_none_of_them()
    {
        const int Count = 100, Quiet = 15;
        var nodes = await fixture.Cluster.Running();
        var clock = Stopwatch.StartNew();
        var matches = await OpenMany(nodes, Count, Quiet);
        try
        {
            output.WriteLine($"{Count} matches started after {clock.Elapsed.TotalSeconds:F1} s");
            await UnderWay(matches);
            foreach (var node in nodes)
                output.WriteLine($"node {node.Name}: {matches.Count(m => WhereMade(nodes, m.Code) == node)} rooms made there, " +
                    $"{matches.Count(m => m.Players.Any(p => p.Node == node))} rooms with a client there");
            // The node that holds the most quiet matches goes, all at once, in the middle of every match.
            var victim = nodes.MaxBy(n => matches.Count(m => m.Quiet && WhereMade(nodes, m.Code) == n))!;
            var quietThere = matches.Where(m => m.Quiet && WhereMade(nodes, m.Code) == victim).ToList();
            Assert.NotEmpty(quietThere);
            Assert.All(matches, m => Assert.False(m.Players.Any(p => p.Ended) || Over(nodes, m.Code), $"{m.Code} ended before the kill"));
            var killedAt = DateTime.UtcNow;
            victim.Kill();
            var survivors = nodes.Where(n => n != victim).ToList();

            var seen = await Task.WhenAll(survivors.Select(n => n.WaitForLine($"Node {victim.Name} was seen dead", LineLimit)));
            Assert.All(seen, s => Assert.NotNull(s));
            output.WriteLine($"killed {victim.Name} {(killedAt - DateTime.UtcNow + clock.Elapsed).TotalSeconds:F1} s after the first room opened; seen dead after {string.Join(" and ", seen.Select(s => $"{(s!.Value.At - killedAt).TotalSeconds:F2} s"))}");

            Assert.Empty(await Finish(matches, nodes));
            // The clients of the killed node went on through the others; the rest stayed where they were.
            foreach (var player in matches.Where(m => !m.Quiet).SelectMany(m => m.Players))
                if (player.FirstNode == victim) Assert.True(player.Reconnections > 0 && player.Node != victim, $"{player.Name} did not move");
                else Assert.Equal(0, player.Reconnections);
            // The killed node's rooms, the quiet ones among them (nobody called them: their reminders did), ended on
            // the nodes left.
            Assert.All(matches.Where(m => WhereMade(nodes, m.Code) == victim), m => Assert.True(Over(survivors, m.Code), $"{m.Code} did not end elsewhere"));
            await Report(matches, victim, clock);
        }
        finally
        {
            await DisposeAll(matches);
        }
    }

    [RedisFact]
    public async Task A_node_drained_with_SIGTERM_hands_its_matches_over_and_exits_by_itself()
    {
        const int Count = 30, Quiet = 6;
        var nodes = await fixture.Cluster.Running();
        var clock = Stopwatch.StartNew();
        var matches = await OpenMany(nodes, Count, Quiet);
        try
        {
            await UnderWay(matches);
            var leaving = nodes.MaxBy(n => matches.Count(m => m.Quiet && WhereMade(nodes, m.Code) == n))!;
            var quietThere = matches.Where(m => m.Quiet && WhereMade(nodes, m.Code) == leaving).ToList();
            Assert.NotEmpty(quietThere);
            Assert.All(matches, m => Assert.False(m.Players.Any(p => p.Ended) || Over(nodes, m.Code), $"{m.Code} ended before the drain"));
            var stoppedAt = DateTime.UtcNow;
            leaving.Terminate();

            // It stops by itself, in order, saying so.
            int? exitCode = await leaving.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.Equal(0, exitCode);
            output.WriteLine($"{leaving.Name} exited with code 0 {(DateTime.UtcNow - stoppedAt).TotalSeconds:F2} s after SIGTERM");
            Assert.True(leaving.Said($"Node {leaving.Name} is draining"));
            var handedOver = leaving.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l.Text, $@"Node {leaving.Name} handed over (\d+) rooms"))
                .Single(m => m.Success);
            int rooms = int.Parse(handedOver.Groups[1].Value);
            output.WriteLine($"{leaving.Name} handed over {rooms} rooms");
            Assert.True(rooms >= quietThere.Count);
            Assert.True(leaving.Said($"Node {leaving.Name} stopped"));
            var survivors = nodes.Where(n => n != leaving).ToList();
            Assert.All(survivors, n => Assert.True(n.Said($"Node {leaving.Name} left the cluster"), $"{n.Name} did not see it leave"));

            Assert.Empty(await Finish(matches, nodes));
            foreach (var player in matches.Where(m => !m.Quiet).SelectMany(m => m.Players))
                if (player.FirstNode == leaving) Assert.True(player.Reconnections > 0 && player.Node != leaving, $"{player.Name} did not move");
                else Assert.Equal(0, player.Reconnections);
            Assert.All(matches.Where(m => WhereMade(nodes, m.Code) == leaving), m => Assert.True(Over(survivors, m.Code), $"{m.Code} did not end elsewhere"));
            await Report(matches, leaving, clock);
        }
        finally
        {
            await DisposeAll(matches);
        }
    }

    async Task Report(IReadOnlyList<Match> matches, NodeProcess lost, Stopwatch clock)
    {
        var players = matches.SelectMany(m => m.Players).ToList();
        var bytes = new List<long>();
        foreach (var match in matches) bytes.Add(await StoredBytes(match.Code));
        bytes.Sort();
        var events = matches.Select(m => m.Creator.Known().Count).Order().ToList();
        output.WriteLine($"{matches.Count} matches ended with a winner after {clock.Elapsed.TotalSeconds:F1} s; " +
            $"{matches.Count(m => WhereMade(Nodes(), m.Code) == lost)} of them were made on {lost.Name}, " +
            $"{matches.Count(m => m.Quiet && WhereMade(Nodes(), m.Code) == lost)} quiet ones brought back by their reminder");
        output.WriteLine($"{players.Count(p => p.Reconnections > 0)} of {players.Count} clients moved to another node; " +
            $"{players.Sum(p => p.SentGaps())} gaps in what a connection was sent, all caught up on; " +
            $"{players.Sum(p => p.CaughtUp)} catch-ups brought events not (yet) sent");
        output.WriteLine($"events per match: median {events[events.Count / 2]}, max {events[^1]}; last state write per room in Redis: " +
            $"median {bytes[bytes.Count / 2]} bytes, max {bytes[^1]} bytes");
        foreach (var node in Nodes().Append(lost).Distinct())
        {
            var failures = node.Lines.Select(l => l.Text).Where(t => t.Contains("fail:")).ToList();
            output.WriteLine($"{node.Name} logged {failures.Count} failures" +
                string.Concat(failures.Select(f => f.Length > 300 ? f[..300] : f).Distinct().Take(3).Select(f => "\n  " + f)));
        }
    }
}
