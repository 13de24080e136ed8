using System.Diagnostics;
using Ludo.Bench.Differential;
using Ludo.Platform;

namespace Ludo.Bench;

/// <summary>
/// Plays the same seeded computer-only matches twice, through the real main scene on a headless host and through the
/// rules alone, and requires the same rolls, moves and captures in the same order and the same winner in every one.
/// Two, three and four seats in turn, every seat combination of that size in rotation. Prints the matches, the seed,
/// the split by seats, the matches that differ (with where the first of them parts), the watchdog's firings and the
/// time each side took.
/// </summary>
public static class DifferentialReport
{
    public static int Run(string[] args)
    {
        int matches = args.Length > 1 ? int.Parse(args[1]) : 10_000;
        long seed = args.Length > 2 ? long.Parse(args[2]) : 2024;
        Log.Quiet = true;
        string root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        string dir = Path.Combine(root, "ludo-differential-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", dir);
        Log.Reset();
        Console.WriteLine($"Differential: {matches:N0} computer-only matches, seed {seed}, through the scene and through the rules alone");

        // The store lives in memory: let go at once, it keeps every key it is given and never writes.
        var settings = new SettingsStore(Path.Combine(dir, "settings.json"));
        settings.Dispose();
        var host = new HeadlessHost(services: new Services { Settings = settings }) { FrameTime = Clock.FixedStep };
        var scene = new SceneMatches(host);
        // No one points at the screen: the widgets' pointer handling has nothing to do.
        host.Runtime.RemoveInputProcessor(UISystem.Find(host.Runtime));

        var bySeats = new int[5];
        int differing = 0, unfinished = 0;
        long events = 0;
        var sceneTime = new Stopwatch();
        var rulesTime = new Stopwatch();
        for (int i = 0; i < matches; i++)
        {
            var seats = MatchSeatings.Of(i);
            var seeds = MatchSeeds.For(seed, i);
            sceneTime.Start();
            var viaScene = scene.Play(seats, seeds);
            sceneTime.Stop();
            rulesTime.Start();
            var viaRules = RulesMatches.Play(seats, seeds);
            rulesTime.Stop();

            bySeats[seats.Length]++;
            events += viaScene.Events.Count;
            if (viaScene.Winner < 0) unfinished++;
            string difference = MatchTrace.FirstDifference(viaScene, viaRules);
            if (difference != null)
            {
                differing++;
                if (differing <= 10)
                    Console.WriteLine($"match {i + 1} (seats {string.Join(",", Array.ConvertAll(seats, s => s + 1))}, " +
                        $"seeds {seeds.Bytes}/{seeds.Uniform}): {difference}");
            }
            if ((i + 1) % 1000 == 0) Console.Error.WriteLine($"{i + 1:N0} matches, {differing} differ");
        }

        Console.WriteLine($"matches: {matches:N0} ({bySeats[2]:N0} with two seats, {bySeats[3]:N0} with three, {bySeats[4]:N0} with four), " +
            $"{events:N0} rolls, moves and captures compared");
        Console.WriteLine($"differing matches: {differing}; without a winner: {unfinished}; watchdog fired: {scene.WatchdogFired} times");
        Console.WriteLine($"time: scene {sceneTime.Elapsed.TotalSeconds:0.0} s ({matches / sceneTime.Elapsed.TotalSeconds:0.0} matches/s), " +
            $"rules alone {rulesTime.Elapsed.TotalSeconds:0.00} s ({matches / rulesTime.Elapsed.TotalSeconds:0} matches/s)");

        host.Dispose();
        Log.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return differing == 0 && unfinished == 0 ? 0 : 1;
    }
}
