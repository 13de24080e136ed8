/*
 * Puts a settings file into a broken state, lets a separate process load and save it, and judges
 * what is left on the disk. Run hands each case to Case as two callbacks: setup builds the
 * surroundings before the child "probe" starts, and kept inspects them after it has ended.
 * DiskFull instead works on a store inside this process, because it has to fill and free the disk
 * between saves. Sync runs one probe under strace and checks the order of its system calls. Run
 * and Sync return 0 when all is as expected and 1 otherwise, for use as an exit code.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Ludo.Platform;

namespace Ludo.Trials;

/// <summary>
/// The settings store started by a real process in broken surroundings: a file it may not read (the child runs as
/// the unprivileged user "nobody", since root may read anything), a read error, a named pipe, a link to /dev/zero,
/// a folder, files over the size limit, a folder it may not write, a lock file left by a killed copy. Each case
/// reports how long the start took, the child's peak memory, what the store told the player, and whether the
/// file that was there is still there byte for byte.
/// </summary>
static class EnvironmentTrials
{
    /// <summary>
    /// Serves both as the user the child runs as and as the owner and group that Chown gives a
    /// folder, so the two must stay the same number.
    /// </summary>
    const int Nobody = 65534;
    /// <summary>The store's size limit (<c>SettingsStore.MaxFileBytes</c>), written out so this builds against older stores.</summary>
    const int SizeLimit = 16 * 1024 * 1024;
    /// <summary>
    /// Bounds the probe's whole run as well as the wait for a writer's first line; a probe that is
    /// still running after it is reported as HUNG.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    /// <summary>
    /// A small valid file that the cases compare byte for byte. It has no "Gen" value, so
    /// Contents.Inspect reads it as Torn, which the case with the running copy relies on.
    /// </summary>
    static readonly byte[] Good = "{\"version\":1,\"ints\":{\"Coins\":120},\"strings\":{\"PlayerName\":\"Ada\"}}"u8.ToArray();

    sealed record Outcome(bool Hung, Dictionary<string, string> Report, string Log);

    /// <summary>
    /// Adds up the 0 or 1 that each case returns, so one bad case does not stop the later ones. A
    /// setup that throws does end the run, since Case does not catch it.
    /// </summary>
    public static int Run()
    {
        if (Environment.UserName != "root" && Environment.GetEnvironmentVariable("USER") != "root")
            Console.WriteLine("env: not root: the cases run as \"nobody\" are skipped");
        string root = Path.Combine(Path.GetTempPath(), $"ludo-trials-env-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        // A child running as another user must be able to pass through this folder to reach its
        // case.
        Chmod(root, "755");
        Console.WriteLine($"env: settings store in broken surroundings, folder {root}");
        Console.WriteLine($"  {"case",-52} {"load",8} {"peak MB",8}  {"kept",-5} {"saved",-6} told the player");
        int faults = 0;

        faults += Case(root, "file the game may not read (as nobody)", asUser: Nobody, setup: dir =>
        {
            // The child owns the folder and can write in it, so the mode 000 on the file is the
            // only obstacle. The check afterwards reads the file as this process's user, which as
            // root is not held back by the mode.
            Chown(dir, Nobody);
            File.WriteAllBytes(Settings(dir), Good);
            Chmod(Settings(dir), "000");
        }, kept: dir => SameBytes(Settings(dir), Good));

        // The check compares the link's target instead of reading through it, because a read would
        // only repeat the error. It fails if the link was replaced by a regular file.
        faults += Case(root, "read error (link to /proc/self/mem, EIO)", setup: dir =>
            File.CreateSymbolicLink(Settings(dir), "/proc/self/mem"),
            kept: dir => new FileInfo(Settings(dir)).LinkTarget == "/proc/self/mem");

        // Opening a pipe for reading blocks until somebody writes to it, so the check asks for the
        // kind of file and never opens it.
        faults += Case(root, "named pipe in place of the file", setup: dir => Run("mkfifo", Settings(dir)),
            kept: dir => IsPipe(Settings(dir)));

        faults += Case(root, "link to /dev/zero", setup: dir => File.CreateSymbolicLink(Settings(dir), "/dev/zero"),
            kept: dir => new FileInfo(Settings(dir)).LinkTarget == "/dev/zero");

        faults += Case(root, "folder in place of the file", setup: dir =>
        {
            Directory.CreateDirectory(Settings(dir));
            File.WriteAllBytes(Path.Combine(Settings(dir), "inside"), Good);
        }, kept: dir => SameBytes(Path.Combine(Settings(dir), "inside"), Good), logMust: "is a folder");

        // Shared by the two callbacks: setup stores the hash, and kept reads it later. This works
        // because Case runs setup first.
        string hash16 = null;
        faults += Case(root, "file of 16 MB + 1 byte (over the limit)", setup: dir =>
        {
            var big = new byte[SizeLimit + 1];
            // Spaces after the closing brace leave the JSON valid, so the size of 16,777,217 bytes
            // is the only thing wrong with this file.
            big.AsSpan().Fill((byte)' ');
            Good.CopyTo(big, 0);
            File.WriteAllBytes(Settings(dir), big);
            hash16 = Hash(Settings(dir));
        }, kept: dir => AsideHash(dir) == hash16, expectSaving: true);

        faults += Case(root, "sparse file of 3 GB (over 2 GB)", setup: dir =>
        {
            using var fs = new FileStream(Settings(dir), FileMode.CreateNew);
            fs.Write(Good);
            // Extends the file without writing data, so it takes hardly any disk space. 3L << 30
            // is 3,221,225,472, beyond the largest int of 2,147,483,647; the L is needed, as the
            // same shift on an int would overflow.
            fs.SetLength(3L << 30);
        }, kept: dir => AsideLength(dir) == 3L << 30, expectSaving: true);

        // The folder is not handed to the child here: it stays with the user who made it, at mode
        // 755, so "nobody" can read the file but cannot create or rename anything beside it.
        faults += Case(root, "data folder the game may not write (as nobody)", asUser: Nobody, setup: dir =>
            File.WriteAllBytes(Settings(dir), Good), kept: dir => SameBytes(Settings(dir), Good));

        faults += Case(root, "lock file left by a killed copy", setup: dir =>
        {
            File.WriteAllBytes(Settings(dir), Good);
            using var w = ChildProcess.Start(new[] { "writer", dir, "killed" });
            // Waiting for the first line makes sure the writer has got as far as reporting on its
            // lock before it is killed.
            w.WaitForFirstLine(Limit);
            w.Kill();
            // Older stores make no lock file: leave one as a killed copy would, with a process id no one has.
            if (!File.Exists(Settings(dir) + ".lock")) File.WriteAllText(Settings(dir) + ".lock", "999999\n");
        }, kept: dir => File.ReadAllText(Settings(dir)).Contains("\"Probe\""), expectSaving: true);

        // Passes only if the file is whole, carries the tag "holder" and has no "Probe" value. As
        // the starting file would read as Torn, the holder must also have completed a save of its
        // own before it was killed.
        faults += Case(root, "another copy running (holds the lock)", setup: dir => File.WriteAllBytes(Settings(dir), Good),
            kept: dir => Contents.Inspect(Settings(dir), out _, out string w) == Contents.State.Whole && w == "holder"
                         && !File.ReadAllText(Settings(dir)).Contains("\"Probe\""), holdLock: true);

        // Counts as no fault when no tmpfs could be mounted.
        faults += DiskFull(root);

        try { Directory.Delete(root, true); } catch (Exception) { }
        Console.WriteLine(faults == 0 ? "  every case as it should be" : $"  {faults} cases went wrong");
        return faults == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs one case and prints its row, returning 1 for a fault. A case is good only if the probe
    /// ended in time, kept held, the log has logMust when one is given, and saving matched
    /// expectSaving. That last test works both ways: a save where none is expected is a fault too.
    /// </summary>
    static int Case(string root, string name, Action<string> setup, Func<string, bool> kept, int? asUser = null,
        string logMust = null, bool expectSaving = false, bool holdLock = false)
    {
        string dir = Path.Combine(root, "case-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        Chmod(dir, "755");
        setup(dir);

        ChildProcess holder = null;
        if (holdLock)
        {
            // Started before the probe and killed only after it has ended or run out of time, so
            // the lock is held throughout the probe's run.
            holder = ChildProcess.Start(new[] { "writer", dir, "holder" });
            holder.WaitForFirstLine(Limit);
        }
        var watch = Stopwatch.StartNew();
        using var probe = ChildProcess.Start(new[] { "probe", dir }, asUser);
        bool finished = probe.WaitForExit(Limit);
        watch.Stop();
        holder?.Kill();
        holder?.Dispose();

        var report = new Dictionary<string, string>();
        foreach (var line in probe.Lines)
        {
            // Splits at the first '=' only, so "problem=a=b" gives the key "problem" and the value
            // "a=b". Lines without a key are dropped, and a repeated key keeps its last value.
            int eq = line.IndexOf('=');
            if (eq > 0) report[line[..eq]] = line[(eq + 1)..];
        }
        string log = File.Exists(Path.Combine(dir, Log.FileName)) ? File.ReadAllText(Path.Combine(dir, Log.FileName)) : "";
        // A check that throws, for instance because the file is gone, counts as not kept.
        bool isKept = Safe(() => kept(dir));
        // "False" is how .NET writes a false bool. A probe that never reported the value counts as
        // not having saved.
        bool saved = report.TryGetValue("unsaved", out var u) && u == "False";
        bool ok = finished && isKept && saved == expectSaving && (logMust == null || log.Contains(logMust));
        string start = finished ? (report.TryGetValue("load_ms", out var ms) ? ms + " ms" : "?") : "HUNG";
        string peak = report.TryGetValue("peak_kb", out var kb) && long.TryParse(kb, out long k) ? (k / 1024.0).ToString("0") : "?";
        // Without a reported problem, the first two lines of the child's error output are shown,
        // which helps when it crashed.
        string told = report.TryGetValue("problem", out var p) ? p : string.Join(" | ", probe.Errors.Take(2));
        Console.WriteLine($"  {(ok ? "ok  " : "BAD ")}{name,-48} {start,8} {peak,8}  {(isKept ? "yes" : "NO"),-5} {(saved ? "yes" : "no"),-6} {told}");
        if (!ok && !finished) Console.WriteLine("      the start did not end within " + Limit.TotalSeconds + " s");
        if (!ok && saved != expectSaving) Console.WriteLine(expectSaving ? "      the game did not save" : "      the game saved");
        Chmod(dir, "755");
        return ok ? 0 : 1;
    }

    /// <summary>A disk with no room left (a small tmpfs, filled up), in this process: ten changes of turn each try
    /// to save and fail. The last good file must stay as it was, the failure must be logged once, and once there is
    /// room again the next save must write everything and say so. Needs root (for mount).</summary>
    static int DiskFull(string root)
    {
        const string name = "disk full (a small tmpfs filled up), ten saves";
        string disk = Path.Combine(root, "full");
        // The log lies outside the small disk, so the failed saves can still be logged while that
        // disk is full.
        string logs = Path.Combine(root, "full-logs");
        Directory.CreateDirectory(disk);
        Directory.CreateDirectory(logs);
        var mount = Process.Start("mount", new[] { "-t", "tmpfs", "-o", "size=256k", "tmpfs", disk });
        mount.WaitForExit();
        if (mount.ExitCode != 0)
        {
            Console.WriteLine($"  --  {name,-48} skipped: no tmpfs could be mounted");
            return 0;
        }
        string previous = Environment.GetEnvironmentVariable(DataFolder.Variable);
        Environment.SetEnvironmentVariable(DataFolder.Variable, logs);
        Log.Quiet = true;
        Log.Reset();
        try
        {
            string file = Path.Combine(disk, SettingsStore.DefaultFileName);
            // Written while there is still room: these are the bytes that must survive all ten
            // failed saves.
            File.WriteAllBytes(file, Good);
            var watch = Stopwatch.StartNew();
            var store = Optional.InBackground(file);
            watch.Stop();
            // Fill what is left of the disk.
            string filler = Path.Combine(disk, "filler");
            using (var fs = new FileStream(filler, FileMode.CreateNew))
            {
                var block = new byte[4096];
                // The write that finds no room throws, and that exception is the way out of the
                // loop. Flushing each block brings the error up here.
                try { while (true) { fs.Write(block); fs.Flush(true); } }
                catch (IOException) { }
            }
            for (int turn = 1; turn <= 10; turn++)
            {
                store.SetInt("Turn", turn);
                // The text grows from 2,097 characters on turn 1 to 2,970 on turn 10, so each save
                // has new content to write.
                store.SetString("DiceRecord", new string('3', 2000 + turn * 97));
                store.Save();
                Optional.Flush(store);
            }
            // Two conditions: the old file is untouched, and the store still knows that its
            // changes are not on the disk.
            bool kept = SameBytes(file, Good) && store.HasUnsavedChanges;
            string told = Optional.Problem(store) ?? "(none)";
            Log.Flush();
            string log = File.ReadAllText(Path.Combine(logs, Log.FileName));
            int failures = Count(log, "could not be saved");

            File.Delete(filler);
            // No value is set before this save, so turn 10 can reach the file only if the store
            // held on to the changes from the failed saves.
            store.Save();
            Optional.Flush(store);
            Log.Flush();
            log = File.ReadAllText(Path.Combine(logs, Log.FileName));
            bool savedAgain = !store.HasUnsavedChanges && Count(log, "again.") == 1
                              && File.ReadAllText(file).Contains("\"Turn\": 10", StringComparison.Ordinal);
            // Closed before the finally block unmounts the disk, because umount fails while a file
            // on it is open.
            Optional.Dispose(store);
            bool ok = kept && failures == 1 && savedAgain;
            Console.WriteLine($"  {(ok ? "ok  " : "BAD ")}{name,-48} {watch.ElapsedMilliseconds + " ms",8} {"-",8}  " +
                              $"{(kept ? "yes" : "NO"),-5} {(savedAgain ? "yes" : "no"),-6} {told}");
            Console.WriteLine($"      logged the failure {failures} time(s) over ten failed saves; with room again the next save " +
                              (savedAgain ? "wrote it all and said so" : "did NOT write it all"));
            return ok ? 0 : 1;
        }
        finally
        {
            Log.Reset();
            Environment.SetEnvironmentVariable(DataFolder.Variable, previous);
            Process.Start("umount", new[] { disk }).WaitForExit();
        }
    }

    /// <summary>
    /// Counts ordinal matches, moving on by one character after each, so overlapping ones count as
    /// well: "aa" occurs twice in "aaa".
    /// </summary>
    static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>One save under strace: the temporary file is flushed, renamed over the settings file, and then the
    /// folder is flushed.</summary>
    public static int Sync()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"ludo-trials-sync-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        // Placed beside the probe's folder rather than in it, so strace adds nothing to the folder
        // under test; it therefore needs its own delete.
        string trace = Path.Combine(dir, "..", Path.GetFileName(dir) + ".strace");
        var psi = new ProcessStartInfo("strace")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -f makes strace follow threads and child processes, without which calls made off the
        // first thread would be missed. The rename variants are all listed because any of them may
        // carry out the rename.
        foreach (var a in new[] { "-f", "-e", "trace=openat,fsync,fdatasync,rename,renameat,renameat2,close", "-o", trace,
                     ChildProcess.DotnetHost(), typeof(Program).Assembly.Location, "probe", dir })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi))
        {
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
        }
        var lines = File.ReadAllLines(trace);
        File.Delete(trace);
        // The probe's one save: find the temporary file's descriptor, its fsync, the rename, the folder's fsync.
        string tmpFd = null, dirFd = null;
        // Its count is the state of the search: each branch accepts only the step that comes next,
        // so five entries prove the right order. An fsync of the folder before the rename, for
        // example, matches nothing.
        var steps = new List<string>();
        foreach (var line in lines)
        {
            if (tmpFd == null && line.Contains("openat(") && line.Contains(".tmp\"") && line.Contains("O_CREAT"))
            {
                // The descriptor is the call's return value, after the last '=': a line ending in
                // "O_CREAT, 0600) = 27" gives "27".
                tmpFd = line[(line.LastIndexOf('=') + 1)..].Trim();
                steps.Add("open temporary file, fd " + tmpFd);
            }
            else if (tmpFd != null && line.Contains($"fsync({tmpFd})") && steps.Count == 1) steps.Add("fsync temporary file");
            else if (steps.Count == 2 && line.Contains("rename") && line.Contains("settings.json\"")) steps.Add("rename over settings.json");
            else if (steps.Count == 3 && line.Contains("openat(") && line.Contains($"\"{dir}\""))
            {
                // The folder's path was matched with its closing quote, so opening a file inside
                // the folder does not count as opening the folder.
                dirFd = line[(line.LastIndexOf('=') + 1)..].Trim();
                steps.Add("open the folder, fd " + dirFd);
            }
            else if (steps.Count == 4 && line.Contains($"fsync({dirFd})") && line.TrimEnd().EndsWith("= 0")) steps.Add("fsync the folder");
        }
        Console.WriteLine("sync: the system calls of one save, in order:");
        foreach (var s in steps) Console.WriteLine("  " + s);
        try { Directory.Delete(dir, true); } catch (Exception) { }
        bool ok = steps.Count == 5;
        // The steps found are always the first ones in the list, so skipping that many names the
        // missing ones: after three, "open the folder, fsync the folder".
        Console.WriteLine(ok ? "  the folder is flushed after the rename" : "  MISSING: " + string.Join(", ",
            new[] { "open temporary file", "fsync temporary file", "rename", "open the folder", "fsync the folder" }.Skip(steps.Count)));
        return ok ? 0 : 1;
    }

    static string Settings(string dir) => Path.Combine(dir, SettingsStore.DefaultFileName);

    /// <summary>
    /// A file that is missing or cannot be read counts as different.
    /// </summary>
    static bool SameBytes(string path, byte[] expected)
    {
        try { return File.ReadAllBytes(path).AsSpan().SequenceEqual(expected); }
        catch (Exception) { return false; }
    }

    static string Hash(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(fs));
    }

    /// <summary>
    /// Null unless there is exactly one copy set aside, so neither a missing copy nor a second one
    /// can match the expected hash.
    /// </summary>
    static string AsideHash(string dir)
    {
        var asides = Directory.GetFiles(dir, SettingsStore.DefaultFileName + ".corrupt-*");
        return asides.Length == 1 ? Hash(asides[0]) : null;
    }

    /// <summary>
    /// Gives -1, which no file length equals, unless exactly one copy was set aside. Only the
    /// length is compared, which spares reading 3 GB.
    /// </summary>
    static long AsideLength(string dir)
    {
        var asides = Directory.GetFiles(dir, SettingsStore.DefaultFileName + ".corrupt-*");
        return asides.Length == 1 ? new FileInfo(asides[0]).Length : -1;
    }

    /// <summary>
    /// stat reports the kind of file without opening it, so this cannot block on the pipe.
    /// </summary>
    static bool IsPipe(string path)
    {
        var psi = new ProcessStartInfo("stat", $"-c %F \"{path}\"") { RedirectStandardOutput = true };
        using var p = Process.Start(psi);
        string kind = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return kind == "fifo";
    }

    static bool Safe(Func<bool> f)
    {
        try { return f(); }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// Passes each argument as it is, without a shell, so spaces in a path need no quoting. A
    /// non-zero exit code throws, so a case never goes on with surroundings that were not set up.
    /// </summary>
    static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed");
    }

    static void Chmod(string path, string mode) => Run("chmod", mode, path);
    static void Chown(string path, int uid) => Run("chown", $"{uid}:{uid}", path);
}
