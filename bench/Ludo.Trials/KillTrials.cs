/*
 * Starts child processes that keep saving to one folder, kills them after random delays, and
 * checks what is left of the settings file against what they reported as saved. OneWriter and
 * TwoWriters both run the same loop in Run, and its counts gather in a Tally whose fault sum
 * decides the exit code. The folder lasts for the whole run, so each trial starts from whatever
 * the previous kill left there.
 */
using Ludo.Platform;

namespace Ludo.Trials;

/// <summary>Writers killed with SIGKILL at random moments of their saves, one alone or two on one folder.</summary>
static class KillTrials
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    sealed class Tally
    {
        public int Trials, KilledAfterSaving, Lost, Empty, Torn, Blocked, BothSaving, WroteWithoutLock,
            TempLeft, TempSurvivedNextStart, MovedAside, Saves;

        /// <summary>
        /// TempLeft stays out of the sum: a kill may leave a temporary file, which becomes a fault
        /// only if it is still there once a later writer holds the lock.
        /// </summary>
        public int Faults => Lost + Empty + Torn + Blocked + BothSaving + WroteWithoutLock + TempSurvivedNextStart + MovedAside;
    }

    public static int OneWriter(int count, int seed) => Run(count, seed, writers: 1);

    public static int TwoWriters(int count, int seed) => Run(count, seed, writers: 2);

    static int Run(int count, int seed, int writers)
    {
        var rng = new Random(seed);
        string dir = Path.Combine(Path.GetTempPath(), $"ludo-trials-{(writers == 1 ? "kill" : "two")}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, SettingsStore.DefaultFileName);
        var t = new Tally();
        // Spans all trials, unlike acked below: once any writer has reported a save, a missing
        // file is a loss even in a trial that saved nothing. -1 means no save yet.
        int everAcked = -1;
        var started = DateTime.UtcNow;
        Console.WriteLine(writers == 1
            ? $"kill: {count} trials of one saving process killed at a random moment (seed {seed}), folder {dir}"
            : $"two: {count} trials of two processes saving on one folder, each killed at a random moment (seed {seed}), folder {dir}");

        for (int trial = 0; trial < count; trial++)
        {
            t.Trials++;
            var children = new ChildProcess[writers];
            var tags = new string[writers];
            try
            {
                for (int w = 0; w < writers; w++)
                {
                    // Letter plus trial number, such as B17, is unique within the run, so a tag
                    // read back from the file names one child of one trial.
                    tags[w] = $"{(char)('A' + w)}{trial}";
                    children[w] = ChildProcess.Start(new[] { "writer", dir, tags[w] });
                }
                foreach (var c in children)
                    if (!c.WaitForFirstLine(StartLimit))
                        throw new InvalidOperationException("a writer did not start: " + string.Join(" | ", c.Errors));

                // Whoever holds the lock has already removed what earlier, killed writers left behind.
                int locked = 0;
                foreach (var c in children) if (c.FirstLine == "lock") locked++;
                if (locked == 0) t.Blocked++;
                if (locked > 1) t.BothSaving++;
                if (locked > 0)
                    foreach (var tmp in Directory.GetFiles(dir, SettingsStore.DefaultFileName + ".*.tmp"))
                        if (!IsFrom(tmp, children)) t.TempSurvivedNextStart++;

                // Independent random moments; most land in the middle of a save.
                var delays = new int[writers];
                for (int w = 0; w < writers; w++) delays[w] = rng.Next(0, 150);
                // Sorted so that each sleep covers only the time since the previous kill and is
                // never negative: delays of 120 and 40 sleep 40, kill B, sleep 80 more, kill A.
                var order = Enumerable.Range(0, writers).OrderBy(w => delays[w]).ToArray();
                int waited = 0;
                foreach (int w in order)
                {
                    Thread.Sleep(delays[w] - waited);
                    waited = delays[w];
                    children[w].Kill();
                }
            }
            finally
            {
                // Entries are null when a start failed. The save counts read below are kept in
                // ChildProcess itself, so they outlive this.
                foreach (var c in children) c?.Dispose();
            }

            int acked = -1;
            for (int w = 0; w < writers; w++)
            {
                t.Saves += children[w].Saves;
                if (children[w].LastSaved < 0) continue;
                if (children[w].FirstLine != "lock") t.WroteWithoutLock++;
                acked = Math.Max(acked, children[w].LastSaved);
            }
            if (acked >= 0) t.KilledAfterSaving++;
            everAcked = Math.Max(everAcked, acked);

            var state = Contents.Inspect(file, out int gen, out string writer);
            switch (state)
            {
                case Contents.State.Missing when everAcked >= 0: t.Lost++; break;
                case Contents.State.Empty: t.Empty++; break;
                case Contents.State.Torn: t.Torn++; break;
                case Contents.State.Whole:
                    // Older than this trial's last report is a loss: 6 in the file after "saved
                    // 7". A newer generation passes, since the kill can fall between a save and
                    // its report.
                    if (gen < acked) t.Lost++;
                    // Catches a lockless writer whose save reached the file even if it never
                    // reported one.
                    for (int w = 0; w < writers; w++)
                        if (writer == tags[w] && children[w].FirstLine != "lock") t.WroteWithoutLock++;
                    break;
            }
            if (Directory.GetFiles(dir, SettingsStore.DefaultFileName + ".*.tmp").Length > 0) t.TempLeft++;
            if ((trial + 1) % 100 == 0)
                Console.WriteLine($"  {trial + 1} trials: lost {t.Lost}, empty {t.Empty}, torn {t.Torn}");
        }
        // Counted once, after the loop, because these files pile up in the shared folder.
        t.MovedAside = Directory.GetFiles(dir, SettingsStore.DefaultFileName + ".corrupt-*").Length;

        Console.WriteLine($"  trials {t.Trials}; saves reported {t.Saves}; trials with at least one save before the kill {t.KilledAfterSaving}");
        Console.WriteLine($"  lost {t.Lost}, empty {t.Empty}, torn {t.Torn}, moved aside as damaged {t.MovedAside}");
        Console.WriteLine($"  kills that left a temporary file {t.TempLeft}; of those still there once the next writer held the lock {t.TempSurvivedNextStart}");
        if (writers == 1)
            Console.WriteLine($"  starts that found the lock still held after the kill {t.Blocked}");
        else
            Console.WriteLine($"  trials with both copies saving {t.BothSaving}, with neither {t.Blocked}, " +
                              $"saves by the copy without the lock {t.WroteWithoutLock}");
        Console.WriteLine($"  {(DateTime.UtcNow - started).TotalSeconds:0} s");
        try { Directory.Delete(dir, true); } catch (Exception) { }
        return t.Faults == 0 ? 0 : 1;
    }

    /// <summary>
    /// Reads the process ids, so call it before the children are disposed. The dash after the id
    /// keeps 12 from matching 123.
    /// </summary>
    static bool IsFrom(string tmp, ChildProcess[] children)
    {
        string name = Path.GetFileName(tmp);
        foreach (var c in children)
            if (name.StartsWith($"{SettingsStore.DefaultFileName}.{c.Id}-", StringComparison.Ordinal)) return true;
        return false;
    }
}
