/*
 * Builds the game's main scene once on a headless host and reuses it for the whole run, so state
 * such as the seat rows and the probe's counters carries over from match to match. For each match,
 * Run picks a seating through Pick, presses play, and steps one frame at a time until the turn
 * routine stops or the time limit passes. Check then judges the result from the controller's state
 * and from the log file in a data folder made for this process. Failed matches are printed and
 * counted without stopping the run, and the return value is 0 only if there were none.
 */
using System.Diagnostics;
using Ludo.Platform;

namespace Ludo.Bench;

/// <summary>
/// Plays whole computer-only matches back to back on one headless host, as PLAY AGAIN does: two, three and four
/// seats in turn, every seat combination in rotation, with the die's bytes and the uniform draws from fixed seeds.
/// Every match must end with a winner whose four pieces are home and with no failure in the log. Prints how often
/// the computer's watchdog fired, simulated seconds per wall second, and bytes allocated per frame.
/// </summary>
public static class MatchSoak
{
    /// <summary>Counts the watchdog's firings: its Update runs before the controller's, and sees the counter over the limit.</summary>
    sealed class WatchdogProbe : Component
    {
        public GameController Game;
        public int Fired;
        public float LongestWait;
        public override void Update()
        {
            // Game stays null for the first frame, because Run steps the host once before it hands
            // the controller over.
            if (Game == null) return;
            if (Game._LoopCounter > LongestWait) LongestWait = Game._LoopCounter;
            if (Game._IsLocal && Game._LoopCounter > GameController.WatchdogLimit) Fired++;
        }
    }

    /// <summary>
    /// Seat numbers start at 1. Pick finds each group by its offset here (0, 6 and 10) and its
    /// length (6, 4 and 1), so adding or moving a row means changing those numbers too.
    /// </summary>
    static readonly int[][] Seatings =
    {
        // two seats
        new[] { 1, 2 }, new[] { 1, 3 }, new[] { 1, 4 }, new[] { 2, 3 }, new[] { 2, 4 }, new[] { 3, 4 },
        // three seats
        new[] { 1, 2, 3 }, new[] { 1, 2, 4 }, new[] { 1, 3, 4 }, new[] { 2, 3, 4 },
        // four seats
        new[] { 1, 2, 3, 4 },
    };

    public static int Run(int matches, int seed)
    {
        Log.Quiet = true;
        string root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        string dir = Path.Combine(root, "ludo-soak-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // Set before the log is reset and the host is built. Check reads the log from this same
        // folder.
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", dir);
        Log.Reset();
        Console.WriteLine($"Soak: {matches} computer-only matches, seed {seed}, data folder {dir}");

        var host = new HeadlessHost(uniformSeed: seed);
        var rt = host.Runtime;
        rt.Services.RandomBytes = new SeededRandomBytes(seed);
        WatchdogProbe probe = null;
        MainScene.Refs refs = null;
        rt.Build(() =>
        {
            // The probe is created ahead of the scene because its count relies on its Update
            // running before the controller's in the same frame.
            probe = new SceneObject(rt, "Watchdog Probe").AddComponent<WatchdogProbe>();
            refs = MainScene.BuildScene(rt);
        });
        host.Step(1);
        var game = refs.Game;
        probe.Game = game;

        // Indexed directly by the number of seats, so only slots 2 to 4 are used.
        var bySeats = new int[5];
        var firedBySeats = new int[5];
        var simBySeats = new double[5];
        long frames = 0, zeroFrames = 0, totalBytes = 0, worstFrame = 0;
        double simulated = 0, longest = 0;
        int failures = 0;
        var wall = Stopwatch.StartNew();
        // Six hours, or 21,600 seconds, of simulated time and not wall time. A match that reaches
        // it leaves the turn routine running, which Check reports as a failure.
        const double Limit = 6 * 3600;

        for (int i = 0; i < matches; i++)
        {
            // A fresh log per match, to find any failure in it.
            Log.Reset();
            // Without this, the previous match's winner line could satisfy Check, or an old
            // failure could be blamed on this match. Deleting a file that does not exist is not an
            // error.
            File.Delete(Path.Combine(dir, Log.FileName));

            // Two, three and four seats in turn; every seat combination of that size in rotation.
            int size = 2 + i % 3;
            // For i = 7 the size is 2 + 7 % 3 = 3 and the round is 7 / 3 = 2, so Pick returns row
            // 6 + 2 % 4 = 8, which is seats 1, 3 and 4.
            int[] seating = Pick(size, i / 3);
            // All four rows are set every time, since a seat used in the last match would
            // otherwise stay on.
            for (int n = 1; n <= 4; n++)
                refs.SeatRows[n - 1].SetIndex(Array.IndexOf(seating, n) >= 0 ? PlayerPanelController.Computer : PlayerPanelController.Off);
            int firedBefore = probe.Fired;
            double start = host.Time;
            game.PlayButton();

            while (game.IsRoutineRunning(GameController.TurnRoutine) && host.Time - start < Limit)
            {
                // This counter covers the current thread only, so allocations made on other
                // threads are not in the figures.
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                totalBytes += bytes;
                if (bytes == 0) zeroFrames++;
                if (bytes > worstFrame) worstFrame = bytes;
            }
            double length = host.Time - start;
            simulated += length;
            longest = Math.Max(longest, length);
            bySeats[size]++;
            simBySeats[size] += length;
            // The probe counts over the whole run, so one match's share is the difference from its
            // value at the start.
            firedBySeats[size] += probe.Fired - firedBefore;

            string problem = Check(game, seating, dir);
            if (problem != null)
            {
                failures++;
                Console.WriteLine($"match {i + 1} ({size} seats {string.Join(",", seating)}): {problem}");
            }
        }
        wall.Stop();

        Console.WriteLine($"matches: {matches} ({bySeats[2]} with two seats, {bySeats[3]} with three, {bySeats[4]} with four); " +
            $"{matches - failures} ended with a winner and no failure, {failures} did not");
        Console.WriteLine($"watchdog fired {probe.Fired} times in all ({firedBySeats[2]} / {firedBySeats[3]} / {firedBySeats[4]} " +
            $"in two- / three- / four-seat matches), {probe.Fired / (double)matches:0.000} per match; " +
            $"the longest a computer seat waited in one turn was {probe.LongestWait:0.00} s of the {GameController.WatchdogLimit:0} s allowed");
        // Math.Max(1, ...) keeps the averages at 0 when a seat count was never played, as happens
        // with fewer than three matches.
        Console.WriteLine($"simulated {simulated:0} s in {wall.Elapsed.TotalSeconds:0.0} s of wall time: " +
            $"{simulated / wall.Elapsed.TotalSeconds:0} simulated seconds per wall second; " +
            $"average match {simBySeats[2] / Math.Max(1, bySeats[2]):0} / {simBySeats[3] / Math.Max(1, bySeats[3]):0} / " +
            $"{simBySeats[4] / Math.Max(1, bySeats[4]):0} s (two / three / four seats), longest {longest:0} s");
        Console.WriteLine($"frames: {frames}; {(double)totalBytes / Math.Max(1, frames):0.0} bytes allocated per frame on average; " +
            $"{zeroFrames * 100.0 / Math.Max(1, frames):0.0}% of frames allocate nothing; worst frame {worstFrame} bytes");

        host.Dispose();
        Log.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return failures == 0 ? 0 : 1;
    }

    static int[] Pick(int size, int round)
    {
        // Start and length of the group for this size. The round wraps within the group: size 2 in
        // round 7 gives row 0 + 7 % 6 = 1, seats 1 and 3.
        int from = size == 2 ? 0 : size == 3 ? 6 : 10;
        int count = size == 2 ? 6 : size == 3 ? 4 : 1;
        return Seatings[from + round % count];
    }

    /// <summary>
    /// Returns null for a good match, otherwise the first problem found. The running check comes
    /// first because the seat in turn only means the winner once the turn routine has ended.
    /// </summary>
    static string Check(GameController game, int[] seating, string dir)
    {
        if (game.IsRoutineRunning(GameController.TurnRoutine)) return "no winner within the time limit";
        var winner = game._CurrentPlayer;
        if (winner == null) return "the match ended with no seat in turn";
        if (Array.IndexOf(seating, winner.PlayerIndex) < 0) return $"seat {winner.PlayerIndex} won without playing";
        foreach (var p in winner._Pieces)
            if (p._FieldIndex != BoardLayout.GoalIndex) return $"seat {winner.PlayerIndex} won with a piece on {p._FieldIndex}";
        // Pushes out pending log lines before the file is read, as the winner line is among the
        // last written.
        Log.Flush();
        string log = ReadShared(Path.Combine(dir, Log.FileName));
        if (!log.Contains("Player: " + winner._PlayerName + " Wins!")) return "no winner in the log";
        foreach (var line in log.Split('\n'))
            if (line.Contains(" failed", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal))
                return "log: " + line.Trim();
        return null;
    }

    static string ReadShared(string path)
    {
        // A missing log becomes empty text, which Check then reports as having no winner.
        if (!File.Exists(path)) return "";
        // The wide sharing flags let the file be opened even while the log still holds it open for
        // writing.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }
}
