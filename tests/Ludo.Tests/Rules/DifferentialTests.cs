using Ludo.Bench;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Rules;

/// <summary>The game and the rules alone play the same seeded computer-only matches alike: the same rolls, moves and
/// captures in the same order, the same forced sixes, the same winner. (The benchmarks' differential run plays ten
/// thousand and more.)</summary>
public class DifferentialTests
{
    [Fact]
    public void Thirty_seeded_matches_go_the_same_through_the_scene_and_through_the_rules_alone()
    {
        using var dir = new TempDataDir();
        // The store keeps its keys in memory and never writes (let go at once), as in the benchmarks' run.
        var settings = new SettingsStore(dir.File("settings.json"));
        settings.Dispose();
        using var host = new HeadlessHost(services: new Services { Settings = settings });
        var scene = new SceneMatches(host);
        var seatCounts = new int[5];
        Log.Quiet = true;
        try
        {
            for (int i = 0; i < 30; i++)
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
        finally { Log.Quiet = false; }
        Assert.Equal(new[] { 0, 0, 10, 10, 10 }, seatCounts);
        Assert.Equal(0, scene.WatchdogFired);
    }
}
