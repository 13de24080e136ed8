using System.Runtime;
using Ludo.Platform;

namespace Ludo.Bench;

/// <summary>
/// Whether a player ever meets a garbage collection in a match. Plays four-seat computer-only matches on the real
/// main scene, headless, at 60 frames a second, with the music playing and the game's own services and GC mode
/// (workstation, concurrent: the game sets none): the settings and the preferences saved in the background at every
/// change of turn, as the game does, either to a fresh folder on the disk or (for comparison) to nowhere. Each save
/// reaches the disk before the next, as at the game's pace. A run plays whole matches until at least 30 minutes of
/// game time have passed (unless told otherwise); when a match ends sooner, the next starts after five seconds of its
/// end screen, as PLAY AGAIN does. One run at normal speed, one fast-forwarded at 8× (the » button pressed in each
/// match, 8× chosen in SETTINGS). The count starts on a collected heap, after the scene is made: what the making
/// left is not the match's (with <c>--no-collect</c> it starts straight after, as in a player's first match).
/// Prints per run the collections of every generation (<see cref="GC.CollectionCount"/> before and after) and their
/// pauses, the bytes allocated on every thread and on the frame thread, and the frame thread's bytes in three kinds
/// of frame: those that start a routine (a move, a capture check, a throw of the die, a step of the computer's
/// turn), those in which the turn changes (the saved game is written), and all others; then what one gen0
/// collection's worth of allocation is on this machine. Exits with 1 when any run saw a collection.
/// <code>dotnet run --project bench/Ludo.Bench -c Release -- --gc [minutes = 30] [--no-collect]</code>
/// </summary>
public static class GcReport
{
    const int FramesPerSecond = 60;
    const int Seed = 2024;
    const int FastForward = 8;
    /// <summary>The end screen of a match is on for this long before the next match starts.</summary>
    const double EndScreenSeconds = 5;
    /// <summary>How many of the other frames that allocated are told one by one.</summary>
    const int Told = 5;

    /// <summary>The real disk, or none: counts the writes that reach it, and makes them or drops them.</summary>
    sealed class CountingDisk : SettingsDisk
    {
        public readonly bool Writes;
        int _count;
        public CountingDisk(bool writes) { Writes = writes; }
        public int Count => Volatile.Read(ref _count);

        public override void Replace(string path, ReadOnlySpan<byte> contents)
        {
            Interlocked.Increment(ref _count);
            if (Writes) base.Replace(path, contents);
        }
    }

    /// <summary>The frame thread's bytes in one kind of frame.</summary>
    sealed class FrameKind
    {
        public long Frames, Bytes, Allocating, Worst;
        public readonly long[] FirstBytes = new long[Told];
        public readonly double[] FirstAt = new double[Told];

        public void Add(long bytes, double at)
        {
            Frames++;
            Bytes += bytes;
            if (bytes == 0) return;
            if (Allocating < Told)
            {
                FirstBytes[Allocating] = bytes;
                FirstAt[Allocating] = at;
            }
            Allocating++;
            Worst = Math.Max(Worst, bytes);
        }

        public override string ToString() =>
            $"{Frames} frames, {Bytes} B in {Allocating} of them" + (Allocating == 0 ? "" : $", the most {Worst} B");
    }

    sealed record Result(int Speed, bool Disk, int Matches, double GameSeconds, long Frames, int Turns, int Writes,
        int[] Collections, TimeSpan Paused, long AllBytes, long FrameThreadBytes, FrameKind Starts, FrameKind TurnChanges, FrameKind Others);

    public static int Run(string[] args)
    {
        double minutes = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double m) ? m : 30;
        bool collectFirst = Array.IndexOf(args, "--no-collect") < 0;
        Log.Quiet = true;
        GameSounds.Shared.WaitForMusic(); // the music is ready before the first match, as it is a few seconds into the menu

        Console.WriteLine($"Garbage collections in whole four-seat computer matches, at least {minutes:0} minutes of game time per run " +
                          "(60 frames a second), music playing, the saves at every change of turn written in the background; " +
                          (collectFirst ? "counted from a collected heap" : "counted straight after the scene is made"));
        Console.WriteLine($"GC: {(GCSettings.IsServerGC ? "server" : "workstation")}, " +
                          $"{(AppContext.TryGetSwitch("System.GC.Concurrent", out bool concurrent) && !concurrent ? "non-concurrent" : "concurrent")}, " +
                          $"latency mode {GCSettings.LatencyMode}; {Environment.ProcessorCount} processors");
        var results = new List<Result>();
        foreach (bool disk in new[] { true, false })
            foreach (int speed in new[] { 1, FastForward })
                results.Add(Measure(speed, disk, minutes, collectFirst));

        Console.WriteLine();
        Console.WriteLine("speed  saves    matches  game time   frames  turns writes   gen0 gen1 gen2  paused   all threads  frame thread");
        foreach (var r in results)
            Console.WriteLine($"{r.Speed,4}×  {(r.Disk ? "disk" : "nowhere"),-8} {r.Matches,7} {r.GameSeconds / 60,7:0.0} min {r.Frames,8} {r.Turns,6} {r.Writes,6}" +
                              $"   {r.Collections[0],4} {r.Collections[1],4} {r.Collections[2],4} {r.Paused.TotalMilliseconds,5:0.0} ms {Kb(r.AllBytes),11}  {Kb(r.FrameThreadBytes),11}");
        Console.WriteLine();
        Console.WriteLine("The frame thread's bytes by kind of frame:");
        foreach (var r in results)
        {
            Console.WriteLine($"{r.Speed}×, saves to {(r.Disk ? "disk" : "nowhere")}:");
            Console.WriteLine($"    starting a routine: {r.Starts}");
            Console.WriteLine($"    the turn changing:  {r.TurnChanges}");
            Console.WriteLine($"    all others:         {r.Others}");
            for (int i = 0; i < Math.Min(Told, r.Others.Allocating); i++)
                Console.WriteLine($"        {r.Others.FirstBytes[i]} B at {r.Others.FirstAt[i]:0.00} s of game time");
        }
        Console.WriteLine();
        Console.WriteLine($"One gen0 collection's worth of allocation here: {Kb(Gen0Budget())} (allocated between two gen0 collections)");
        int total = 0;
        foreach (var r in results) total += r.Collections[0] + r.Collections[1] + r.Collections[2];
        return total == 0 ? 0 : 1;
    }

    static string Kb(long bytes) => bytes < 10_000_000 ? $"{bytes / 1e3:0.0} kB" : $"{bytes / 1e6:0.0} MB";

    static Result Measure(int speed, bool disk, double minutes, bool collectFirst)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ludo-gc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable(DataFolder.Variable, dir);
        Log.Reset();
        try
        {
            // A player who has answered the consent question, which the game asks once, at the first start.
            using (var earlier = new SettingsStore(null))
            {
                earlier.SetInt(LocalAdvertising.ConsentKey, LocalAdvertising.ConsentDeclined);
                earlier.Save();
            }
            // The game's services (see Services.CreateLocal), the settings written through a counting disk, and a
            // seeded die and seeded picks so that every run plays the same matches.
            var writes = new CountingDisk(disk);
            var settings = new SettingsStore(null, writes, SettingsWrites.InBackground);
            var services = new Services
            {
                Settings = settings,
                Preferences = new SettingsStore(new DataFolder(dir).File(Services.PreferencesFileName), SettingsWrites.InBackground),
                RandomBytes = new SeededRandomBytes(Seed),
                Advertising = new LocalAdvertising(settings, null),
                Analytics = new LocalAnalytics(null),
                Gestures = new GestureRecognizer(),
            };
            using var host = new HeadlessHost(services: services, uniformSeed: Seed);
            var rt = host.Runtime;
            MainScene.Refs refs = null;
            rt.Build(() => refs = MainScene.BuildScene(rt));
            host.Step(FramesPerSecond); // a second of the menu
            var game = refs.Game;
            if (speed != 1) rt.FindComponent<Preferences>().SetFastForwardSpeed(speed);
            for (int n = 1; n <= 4; n++) refs.SeatRows[n - 1].SetIndex(PlayerPanelController.Computer);
            host.Step(FramesPerSecond);
            settings.Flush();

            if (collectFirst)
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
            }
            var before = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            var pausedBefore = GC.GetTotalPauseDuration();
            long allBefore = GC.GetTotalAllocatedBytes(precise: true);
            long threadBefore = GC.GetAllocatedBytesForCurrentThread();
            int writesBefore = writes.Count;

            var starting = new FrameKind();
            var turning = new FrameKind();
            var others = new FrameKind();
            long frames = 0;
            int matches = 0, turns = 0;
            double gameStart = host.Time, endedAt = -1;
            int seat = settings.GetInt(GameController.KeyCurrentParticipant, -1);
            bool pressed = false;
            while (true)
            {
                // A new match at the start, and five seconds after the end of one while the time is not yet up.
                if (matches == 0 || (endedAt >= 0 && rt.Clock.UnscaledTime - endedAt >= EndScreenSeconds))
                {
                    if (matches > 0 && host.Time - gameStart >= minutes * 60) break;
                    game.PlayButton();
                    matches++;
                    endedAt = -1;
                    pressed = speed == 1;
                }
                // The » button, once the match's turns run.
                if (!pressed && game.IsRoutineRunning(GameController.TurnRoutine))
                {
                    game.GetComponent<FastForward>().Press();
                    pressed = true;
                }

                long startsBefore = rt.Routines.Starts;
                long at = GC.GetAllocatedBytesForCurrentThread();
                host.Step(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - at;
                frames++;

                int now = settings.GetInt(GameController.KeyCurrentParticipant, -1);
                bool turnChanged = now != seat;
                if (turnChanged)
                {
                    seat = now;
                    turns++;
                    // Each change of turn's save reaches the disk before the next, as it does at the game's pace (a
                    // turn takes seconds, a write milliseconds); unpaced, the writer would fold saves together.
                    settings.Flush();
                }
                var kind = rt.Routines.Starts != startsBefore ? starting : turnChanged ? turning : others;
                kind.Add(bytes, host.Time - gameStart);
                if (endedAt < 0 && !game.IsRoutineRunning(GameController.TurnRoutine)) endedAt = rt.Clock.UnscaledTime;
            }
            double gameSeconds = host.Time - gameStart;
            long threadBytes = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
            settings.Flush(); // the last saves reach the disk inside the count
            long allBytes = GC.GetTotalAllocatedBytes(precise: true) - allBefore;
            var collections = new[]
            {
                GC.CollectionCount(0) - before[0], GC.CollectionCount(1) - before[1], GC.CollectionCount(2) - before[2],
            };
            var paused = GC.GetTotalPauseDuration() - pausedBefore;
            Console.WriteLine($"{speed}×, saves to {(disk ? "disk" : "nowhere")}: {matches} match{(matches == 1 ? "" : "es")} in {gameSeconds / 60:0.0} minutes " +
                              $"of game time, {collections[0]} / {collections[1]} / {collections[2]} collections");
            host.Quit();
            return new Result(speed, disk, matches, gameSeconds, frames, turns, writes.Count - writesBefore, collections,
                paused, allBytes, threadBytes, starting, turning, others);
        }
        finally
        {
            Log.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Bytes allocated between two gen0 collections of small garbage, on a collected heap.</summary>
    static long Gen0Budget()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int first = GC.CollectionCount(0);
        while (GC.CollectionCount(0) == first) GC.KeepAlive(new byte[64]);
        long start = GC.GetTotalAllocatedBytes(precise: true);
        int second = GC.CollectionCount(0);
        while (GC.CollectionCount(0) == second) GC.KeepAlive(new byte[64]);
        return GC.GetTotalAllocatedBytes(precise: true) - start;
    }
}
