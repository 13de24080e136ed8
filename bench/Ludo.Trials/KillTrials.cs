/*
 * Starts writer processes on a temporary folder, ends them at random moments, and compares the
 * file they leave with the generations they reported. Run does this with SIGKILL for one or two
 * writers, and Stopped with SIGTERM for a writer that should finish its queued saves. The folder
 * is kept for all trials of a run, so each new writer starts on what the last one left behind. The
 * children's output lines say who got the lock and how far saving went, and Contents.Inspect says
 * whether the file is whole. Both runs print their counts and return 0 only when no fault was
 * counted.
 */
using Ludo.Platform;

namespace Ludo.Trials;

/// <summary>Writers killed with SIGKILL at random moments of their saves, one alone or two on one folder.</summary>
static class KillTrials
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Counts over all trials of one run. One trial can add to several of them, so their sum is not
    /// a number of bad trials.
    /// </summary>
    sealed class Tally
    {
        public int Trials, KilledAfterSaving, Lost, Empty, Torn, Blocked, BothSaving, WroteWithoutLock,
            TempLeft, TempSurvivedNextStart, MovedAside, Saves;

        /// <summary>
        /// TempLeft is left out because a kill in the middle of a save may well leave a temporary
        /// file; it becomes a fault only when it outlives the next start that gets the lock.
        /// </summary>
        public int Faults => Lost + Empty + Torn + Blocked + BothSaving + WroteWithoutLock + TempSurvivedNextStart + MovedAside;
    }

    /// <param name="mode">"" for saves on the writing thread, "bg" for saves through the background writer.</param>
    public static int OneWriter(int count, int seed, string mode = "") => Run(count, seed, writers: 1, mode);

    public static int TwoWriters(int count, int seed) => Run(count, seed, writers: 2, "");

    /// <summary>
    /// The seed fixes the delays, but not where in a save a kill lands, so a run with the same seed
    /// can still give other counts.
    /// </summary>
    static int Run(int count, int seed, int writers, string mode)
    {
        var rng = new Random(seed);
        string name = writers == 1 ? (mode == "bg" ? "kill-bg" : "kill") : "two";
        string dir = Path.Combine(Path.GetTempPath(), $"ludo-trials-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, SettingsStore.DefaultFileName);
        var t = new Tally();
        // The highest generation reported as saved in any trial so far, or -1 for none. It makes a
        // missing file count as lost even in a trial whose own writers saved nothing.
        int everAcked = -1;
        var started = DateTime.UtcNow;
        Console.WriteLine(writers == 1
            ? $"{name}: {count} trials of one saving process{(mode == "bg" ? ", saving through its background writer," : "")} killed at a random moment (seed {seed}), folder {dir}"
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
                    // Unique for each process, as in "A12" and "B12" for trial 12, so the tag in
                    // the file tells which writer saved it.
                    tags[w] = $"{(char)('A' + w)}{trial}";
                    children[w] = ChildProcess.Start(new[] { "writer", dir, tags[w], mode });
                }
                foreach (var c in children)
                    if (!c.WaitForFirstLine(StartLimit))
                        throw new InvalidOperationException("a writer did not start: " + string.Join(" | ", c.Errors));

                // Whoever holds the lock has already removed what earlier, killed writers left behind.
                int locked = 0;
                // Counted only after every child has printed its first line. Exactly one holder is
                // right, whether one or two writers run: none counts as Blocked, two as
                // BothSaving.
                foreach (var c in children) if (c.FirstLine == "lock") locked++;
                if (locked == 0) t.Blocked++;
                if (locked > 1) t.BothSaving++;
                // Clearing up is the lock holder's work, so leftovers are judged only when there
                // is one. Files of the children now running are passed over, as they may be in the
                // middle of a save.
                if (locked > 0)
                    foreach (var tmp in Directory.GetFiles(dir, SettingsStore.DefaultFileName + ".*.tmp"))
                        if (!IsFrom(tmp, children)) t.TempSurvivedNextStart++;

                // Independent random moments; most land in the middle of a save.
                var delays = new int[writers];
                for (int w = 0; w < writers; w++) delays[w] = rng.Next(0, 150);
                // Kills in order of delay, sleeping only for the difference. With delays of 120
                // and 45 ms, the second writer dies after 45 ms and the first 75 ms later; the
                // sorting keeps the sleep from going negative.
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
                // Entries are null when a start failed part of the way. The counts below are read
                // from the children after this, so ChildProcess must keep its results once
                // disposed.
                foreach (var c in children) c?.Dispose();
            }

            int acked = -1;
            for (int w = 0; w < writers; w++)
            {
                t.Saves += children[w].Saves;
                // A negative LastSaved means this writer reported no save.
                if (children[w].LastSaved < 0) continue;
                if (children[w].FirstLine != "lock") t.WroteWithoutLock++;
                acked = Math.Max(acked, children[w].LastSaved);
            }
            if (acked >= 0) t.KilledAfterSaving++;
            everAcked = Math.Max(everAcked, acked);

            var state = Contents.Inspect(file, out int gen, out string writer);
            switch (state)
            {
                // A missing file is a fault only once some save has been reported; before that, no
                // case matches and nothing is counted.
                case Contents.State.Missing when everAcked >= 0: t.Lost++; break;
                case Contents.State.Empty: t.Empty++; break;
                case Contents.State.Torn: t.Torn++; break;
                case Contents.State.Whole:
                    // With 41 reported, a file at 40 has lost a save, while one at 42 is fine: the
                    // kill can fall between the save and its report.
                    if (gen < acked) t.Lost++;
                    // Catches a writer without the lock by its tag in the file, even if it was
                    // killed before it could report the save.
                    for (int w = 0; w < writers; w++)
                        if (writer == tags[w] && children[w].FirstLine != "lock") t.WroteWithoutLock++;
                    break;
            }
            if (Directory.GetFiles(dir, SettingsStore.DefaultFileName + ".*.tmp").Length > 0) t.TempLeft++;
            if ((trial + 1) % 100 == 0)
                Console.WriteLine($"  {trial + 1} trials: lost {t.Lost}, empty {t.Empty}, torn {t.Torn}");
        }
        // Counted once at the end, since nothing here removes such files between trials. Each one
        // means a store took a file left by a kill for a damaged one.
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

    /// <summary>A process saving through its background writer without waiting for it, sent SIGTERM at a random
    /// moment: it must end by itself, with a whole file holding every generation it had handed over by then. Every
    /// other trial the process takes the signal as the game does, as a request to quit (it stops saving and returns
    /// from Main without closing the store); the rest leave the signal to end the process.</summary>
    public static int Stopped(int count, int seed)
    {
        var rng = new Random(seed);
        string dir = Path.Combine(Path.GetTempPath(), $"ludo-trials-term-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, SettingsStore.DefaultFileName);
        int lost = 0, torn = 0, hung = 0, handedOver = 0, behind = 0;
        var started = DateTime.UtcNow;
        Console.WriteLine($"term: {count} trials of one process saving in the background, stopped with SIGTERM at a random moment " +
                          $"(seed {seed}), folder {dir}");
        for (int trial = 0; trial < count; trial++)
        {
            // Even trials ask the writer to quit on the signal, odd ones let the signal end it.
            bool quits = trial % 2 == 0;
            using var child = ChildProcess.Start(new[] { "writer", dir, "T" + trial, quits ? "stop" : "queue" });
            if (!child.WaitForFirstLine(StartLimit))
                throw new InvalidOperationException("a writer did not start: " + string.Join(" | ", child.Errors));
            Thread.Sleep(rng.Next(0, 150));
            // What it had reported handed over before the signal (it may hand over more before it stops).
            int queued = child.LastQueued;
            child.Signal(15);
            // A child that did not end counts as hung, and the file is inspected all the same.
            if (!child.WaitForExit(TimeSpan.FromSeconds(30))) hung++;
            if (quits) queued = child.LastQueued; // it stopped saving: everything it reported must be there
            if (queued >= 0) handedOver++;
            switch (Contents.Inspect(file, out int gen, out _))
            {
                case Contents.State.Whole:
                    // With 30 reported, a file at 29 has lost a save. One at 31 only counts as
                    // behind, which is printed but is no fault.
                    if (gen < queued) lost++;
                    else if (gen > queued) behind++; // handed over after the line read last
                    break;
                case Contents.State.Missing:
                    if (queued >= 0) lost++;
                    break;
                // Empty and Torn are counted together here.
                default:
                    torn++;
                    break;
            }
            if ((trial + 1) % 100 == 0) Console.WriteLine($"  {trial + 1} trials: lost {lost}, torn {torn}, hung {hung}");
        }
        Console.WriteLine($"  trials {count}; stopped after handing over at least one save {handedOver}");
        Console.WriteLine($"  a save handed over and not on the disk after the stop {lost}, empty or torn files {torn}, " +
                          $"processes that did not end {hung}; files past the last generation reported {behind}");
        Console.WriteLine($"  {(DateTime.UtcNow - started).TotalSeconds:0} s");
        try { Directory.Delete(dir, true); } catch (Exception) { }
        return lost + torn + hung == 0 ? 0 : 1;
    }

    /// <summary>
    /// Tells whether a temporary file belongs to one of these processes, from the process id in its
    /// name. The '-' after the id matters: without it, id 432 would also claim the files of process
    /// 4321.
    /// </summary>
    static bool IsFrom(string tmp, ChildProcess[] children)
    {
        string name = Path.GetFileName(tmp);
        foreach (var c in children)
            if (name.StartsWith($"{SettingsStore.DefaultFileName}.{c.Id}-", StringComparison.Ordinal)) return true;
        return false;
    }
}
