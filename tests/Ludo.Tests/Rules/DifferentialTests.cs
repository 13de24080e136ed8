using Ludo.Bench.Differential;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Rules;

/// <summary>The game and the rules alone play the same seeded computer-only matches alike: the same rolls, moves and
/// captures in the same order, the same forced sixes, the same winner. (The benchmarks' differential run plays ten
/// thousand and more.)</summary>
public class DifferentialTests
{
    // Ten matches of each number of seats (match i has 2 + i % 3), the three run side by side.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Ten_seeded_matches_go_the_same_through_the_scene_and_through_the_rules_alone(int seatCount)
    {
        using var dir = new TempDataDir();
        // The store keeps its keys in memory and never writes (let go at once), as in the benchmarks' run.
        var settings = new SettingsStore(dir.File("settings.json"));
        settings.Dispose();
        using var host = new HeadlessHost(services: new Services { Settings = settings });
        var scene = new SceneMatches(host);
        var seatCounts = new int[5];
        host.Log.Quiet = true;
        try
        {
            for (int i = seatCount - 2; i < 30; i += 3)
            {
                var seats = MatchSeatings.Of(i);
                var seeds = MatchSeeds.For(31, i);
                var viaScene = scene.Play(seats, seeds);
                var viaRules = RulesMatches.Play(seats, seeds);
                Assert.True(viaScene.Winner >= 0, $"match {i + 1} ended without a winner");
                Assert.True(viaScene.Events.Count > 100, $"match {i + 1} has only {viaScene.Events.Count} events");
                Assert.Null(MatchTrace.FirstDifference(viaScene, viaRules));
                seatCounts[seats.Length]++;
            }
        }
        finally { host.Log.Quiet = false; }
        Assert.Equal(10, seatCounts[seatCount]);
        Assert.Equal(0, scene.WatchdogFired);
    }
}
