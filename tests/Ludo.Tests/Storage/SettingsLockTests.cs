/*
 * Checks who may save when several stores share one data folder. The lock is the system's lock on
 * an open settings.json.lock, not the existence of that file. HoldLockElsewhere and a flock shell
 * process play the other copy of the game, and the store opened meanwhile must read but change
 * nothing on disk. Further tests show that the lock goes away with its holder, by Dispose or by a
 * kill. The last one lets two stores of the same process save at once while a reader checks each
 * version of the file it sees.
 */
using System.Diagnostics;
using System.Text.Json;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Storage;

/// <summary>Two copies of the game on one data folder: the first saves, the second reads and says it will not
/// save; a copy that is killed never keeps the next one from saving.</summary>
public class SettingsLockTests
{
    static string SettingsPath(TempDataDir d) => d.File(SettingsStore.DefaultFileName);
    static string LockPath(TempDataDir d) => SettingsPath(d) + ".lock";

    static int Occurrences(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Disposes its store before returning, so the lock is free again for whoever the test lets
    /// take it next.
    /// </summary>
    static void SaveCoins(TempDataDir d, int coins)
    {
        using var s = new SettingsStore(d.Settings);
        s.SetInt("Coins", coins);
        s.Save();
    }

    /// <summary>The lock as another process holds it: an exclusive open of the lock file (the system's lock
    /// belongs to the open file, so this process's own store sees it as someone else's).</summary>
    static FileStream HoldLockElsewhere(TempDataDir d) =>
        new(LockPath(d), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    [Fact]
    public void A_second_copy_reads_the_settings_but_never_saves_and_says_so_once()
    {
        using var d = new TempDataDir();
        SaveCoins(d, 120);
        var before = File.ReadAllBytes(SettingsPath(d));
        // The name has the form of a crash leftover, which a store holding the lock would delete
        // at load; here it belongs to a save in progress and must stay.
        var othersTemp = SettingsPath(d) + ".999-1-deadbeef.tmp"; // the first copy, in the middle of a save
        File.WriteAllText(othersTemp, "half a save");

        using var first = HoldLockElsewhere(d);
        // Opened after the lock is taken; the other way round, this store would be the one that
        // saves.
        using var second = new SettingsStore(d.Settings);
        Assert.Equal(120, second.GetInt("Coins"));
        Assert.False(second.CanSave);
        Assert.Equal(SettingsProblem.AnotherCopyRunning, second.ProblemKind);
        Assert.Equal("Another copy of the game is open, so nothing you do here will be saved.", second.Problem);

        for (int i = 0; i < 3; i++)
        {
            second.SetInt("Coins", 500 + i);
            second.Save();
        }
        // The last of 500, 501 and 502: changes still work in memory although none is written.
        Assert.Equal(502, second.GetInt("Coins"));
        Assert.True(second.HasUnsavedChanges);
        Assert.Equal(before, File.ReadAllBytes(SettingsPath(d)));
        Assert.Equal("half a save", File.ReadAllText(othersTemp));
        Assert.Single(Directory.GetFiles(d.Path, "*.tmp"));
        // Three refused saves and the start together give one line in the log.
        Assert.Equal(1, Occurrences(d.LogText, "Another copy of the game"));
    }

    [Fact]
    public void A_damaged_file_is_left_to_the_copy_that_holds_the_lock()
    {
        using var d = new TempDataDir();
        // JSON cut off in the middle. A store with the lock would move it aside, but the copy
        // holding the lock may still be using the file.
        File.WriteAllText(SettingsPath(d), "{\"version\":1,\"ints\":{\"Coins\":12");
        using var first = HoldLockElsewhere(d);
        using var second = new SettingsStore(d.Settings);
        Assert.False(second.HasKey("Coins"));
        Assert.Equal(SettingsProblem.AnotherCopyRunning, second.ProblemKind);
        Assert.True(File.Exists(SettingsPath(d)));
        Assert.Empty(Directory.GetFiles(d.Path, "settings.json.corrupt-*"));
    }

    [Fact]
    public void A_lock_file_left_behind_does_not_stop_the_next_start()
    {
        using var d = new TempDataDir();
        // The file exists but no process holds a lock on it, so neither its presence nor its text
        // may count.
        File.WriteAllText(LockPath(d), "31337\n");
        using var s = new SettingsStore(d.Settings);
        Assert.True(s.CanSave);
        Assert.Null(s.Problem);
        s.SetInt("Coins", 7);
        s.Save();
        Assert.False(s.HasUnsavedChanges);
        // The lock file stays in place after a save; it is a thing to lock and says nothing by
        // existing.
        Assert.True(File.Exists(LockPath(d)));
    }

    [Fact]
    public void A_copy_killed_while_it_holds_the_lock_does_not_stop_the_next_start()
    {
        using var d = new TempDataDir();
        SaveCoins(d, 120);
        // A process that takes the same system lock the game takes (flock, exclusive) and then waits.
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, UseShellExecute = false };
        // The path after the script becomes $0. Descriptor 9 opens it for appending, flock locks
        // that descriptor, and exec turns the shell into sleep, which keeps the descriptor. The
        // process killed below is therefore the one holding the lock.
        foreach (var a in new[] { "-c", "exec 9>>\"$0\"; flock -x 9; echo locked; exec sleep 60", LockPath(d) })
            psi.ArgumentList.Add(a);
        using var holder = Process.Start(psi);
        try
        {
            // Waits until the lock is really held; without this the store could open first and get
            // it.
            Assert.Equal("locked", holder.StandardOutput.ReadLine());
            using (var while_held = new SettingsStore(d.Settings))
                Assert.Equal(SettingsProblem.AnotherCopyRunning, while_held.ProblemKind);
        }
        finally
        {
            holder.Kill(); // SIGKILL: the process gets no chance to let go of anything
            // The lock ends when the system closes the dead process's files, so the next store
            // must not open before the exit is complete.
            holder.WaitForExit();
        }

        using var next = new SettingsStore(d.Settings);
        Assert.True(next.CanSave);
        Assert.Null(next.Problem);
        Assert.Equal(120, next.GetInt("Coins"));
        next.SetInt("Coins", 121);
        next.Save();
        Assert.False(next.HasUnsavedChanges);
    }

    [Fact]
    public void Disposing_the_store_lets_the_next_copy_take_the_lock()
    {
        using var d = new TempDataDir();
        var s = new SettingsStore(d.Settings);
        // Opening fails although nothing was saved: the store takes the lock when it is made. The
        // Dispose call closes the stream should the open succeed after all.
        Assert.Throws<IOException>(() => HoldLockElsewhere(d).Dispose());
        s.Dispose();
        // Opening without an exception is the whole check, and the lock is released at once.
        using (HoldLockElsewhere(d)) { }
        // A disposed store accepts the calls without throwing but writes nothing: it no longer
        // holds the lock, and no settings file appears.
        s.SetInt("Coins", 1);
        s.Save();
        Assert.False(File.Exists(SettingsPath(d)));
    }

    [Fact]
    public void Two_stores_saving_at_once_never_leave_an_empty_or_torn_file()
    {
        using var d = new TempDataDir();
        // Two stores in one process can both save, unlike two processes; the checks at the end
        // require that neither has unsaved changes.
        var stores = new[] { new SettingsStore(d.Settings), new SettingsStore(d.Settings) };
        stores[0].SetInt("Coins", 0);
        stores[0].SetString("Text", new string('a', 2000));
        // Saved before the reader starts, so the file exists from the first read on. Its values
        // fit the reader's rule for 0: the letter a, 2,000 times.
        stores[0].Save();
        int faults = 0, reads = 0;
        string firstFault = null;
        using var done = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            while (!done.IsCancellationRequested)
            {
                byte[] bytes;
                try { bytes = File.ReadAllBytes(SettingsPath(d)); }
                catch (IOException e)
                {
                    // Missing, or still locked by a save that is writing it: either way not a whole file in place.
                    Interlocked.Increment(ref faults);
                    firstFault ??= e.Message;
                    continue;
                }
                Interlocked.Increment(ref reads);
                try
                {
                    using var doc = JsonDocument.Parse(bytes);
                    string text = doc.RootElement.GetProperty("strings").GetProperty("Text").GetString();
                    int n = doc.RootElement.GetProperty("ints").GetProperty("Coins").GetInt32();
                    // Coins decides the text, so the pair shows whether it came from one save: 27
                    // needs the letter b (27 % 26 = 1) 2,027 times. The changing length would also
                    // show the tail of a longer, older file.
                    if (text != new string((char)('a' + n % 26), 2000 + n)) throw new InvalidDataException("mixed saves");
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidDataException)
                {
                    Interlocked.Increment(ref faults);
                    firstFault ??= bytes.Length == 0 ? "empty" : e.Message;
                }
            }
        });
        reader.Start();
        var writers = new Thread[2];
        for (int w = 0; w < 2; w++)
        {
            var store = stores[w];
            int offset = w;
            writers[w] = new Thread(() =>
            {
                for (int i = 0; i < 150; i++)
                {
                    // The first store counts 1, 3 to 299 and the second 2, 4 to 300, so no two
                    // saves carry the same number.
                    int n = i * 2 + offset + 1;
                    store.SetInt("Coins", n);
                    store.SetString("Text", new string((char)('a' + n % 26), 2000 + n));
                    store.Save();
                }
            });
            writers[w].Start();
        }
        // The reader runs until both writers are done and is joined before its counters are read,
        // so they no longer change.
        foreach (var w in writers) w.Join();
        done.Cancel();
        reader.Join();

        Assert.True(faults == 0, $"{faults} of {reads} reads found a bad file; first: {firstFault}");
        Assert.Empty(Directory.GetFiles(d.Path, "*.tmp"));
        foreach (var s in stores)
        {
            // Each store's last save has to have succeeded, even if the other store wrote the file
            // after it.
            Assert.False(s.HasUnsavedChanges);
            s.Dispose();
        }
    }
}
