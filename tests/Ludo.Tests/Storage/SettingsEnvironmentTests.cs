/*
 * Puts something awkward at or around the settings file, opens a SettingsStore there, and checks
 * what the store reports, what it logs and what is left on disk. Files that cannot be read go
 * through AssertKeptAndSavesNothing, which expects a store that works in memory and leaves the
 * disk alone. The other tests cover a file that is too long, leftovers of a crash, temporary names
 * and a folder that cannot be written. FaultyDisk stands in for the real disk where a fault cannot
 * be produced with files. Two tests measure the bytes allocated on their own thread, so they build
 * the store directly on it.
 */
using System.Diagnostics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Storage;

/// <summary>Disk faults on demand. The tests run as root, whom the system lets read any file, so "no permission"
/// cannot be made with chmod; this throws what the system would throw instead.</summary>
sealed class FaultyDisk : SettingsDisk
{
    /// <summary>
    /// While this is null, reads go to the real disk; a test can set or clear it between calls.
    /// </summary>
    public Exception ReadFails;
    public Exception ReplaceFails;

    /// <summary>
    /// Throws only when the file exists, so a missing file is still reported as missing by the base
    /// class.
    /// </summary>
    public override ReadResult Read(string path, int maxBytes) =>
        ReadFails != null && File.Exists(path) ? throw ReadFails : base.Read(path, maxBytes);

    public override void Replace(string path, ReadOnlySpan<byte> contents)
    {
        // Thrown before the base call, so a replace that fails leaves the target as it was.
        if (ReplaceFails != null) throw ReplaceFails;
        base.Replace(path, contents);
    }
}

/// <summary>Settings files in broken surroundings: things in the file's place that are not a settings file, files
/// the system will not let the game read, leftovers of a crash.</summary>
[Collection(MeasuredAllocations.Name)]
public class SettingsEnvironmentTests
{
    static string SettingsPath(TempDataDir d) => d.File(SettingsStore.DefaultFileName);

    static int Occurrences(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Leaves Coins at 42, the value later checks look for, and returns the same store so that a
    /// caller can dispose it in one expression. It does not check that the save worked, because
    /// some callers expect it not to.
    /// </summary>
    static SettingsStore SaveSomething(SettingsStore s)
    {
        s.SetInt("Coins", 42);
        s.SetString("SavedMatch", "seat line");
        s.Save();
        return s;
    }

    /// <summary>Builds a store on another thread, so a store that would hang fails the test instead of the run.</summary>
    static SettingsStore OpenWithoutHanging(TempDataDir d)
    {
        SettingsStore store = null;
        var t = new Thread(() =>
        {
            // The new thread has no log of its own yet, so it takes this folder's log; the tests
            // read the store's messages from there.
            using (Log.Use(d.Log)) store = new SettingsStore(d.Settings);
        })
        { IsBackground = true };
        t.Start();
        // Join also makes the store assigned on the other thread visible here. The thread is a
        // background one, so a hung store cannot keep the process alive.
        Assert.True(t.Join(TimeSpan.FromSeconds(20)), "making the store hung");
        return store;
    }

    static NativeFiles.Kind KindOf(string path)
    {
        // Without O_NONBLOCK, opening a pipe for reading would wait for a writer and hang the
        // check itself.
        int fd = NativeFiles.Open(path, NativeFiles.O_RDONLY | NativeFiles.O_NONBLOCK);
        Assert.True(fd >= 0, "cannot open " + path);
        try
        {
            Assert.True(NativeFiles.Stat(fd, out var kind, out _));
            return kind;
        }
        finally { NativeFiles.Close(fd); }
    }

    /// <summary>
    /// Expects a store just opened on something unreadable. The order matters: the key must be
    /// missing before SaveSomething sets it, and the value must be found in memory afterwards.
    /// </summary>
    static void AssertKeptAndSavesNothing(TempDataDir d, SettingsStore s, string logPart)
    {
        Assert.False(s.CanSave);
        Assert.Equal(SettingsProblem.Unreadable, s.ProblemKind);
        Assert.Equal(SettingsStore.Describe(SettingsProblem.Unreadable), s.Problem);
        // Exactly once: the user's log should say that the file was left, without repeating it.
        Assert.Equal(1, Occurrences(d.LogText, "left as it is"));
        Assert.Contains(logPart, d.LogText);
        Assert.False(s.HasKey("Coins"));
        SaveSomething(s);
        // Save returns without throwing, and the changes stay marked as unsaved because nothing
        // reached the disk.
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(42, s.GetInt("Coins"));
        // The refused save leaves no temporary file, and the unreadable file was not copied or
        // moved aside as a damaged one.
        Assert.Empty(Directory.GetFiles(d.Path, "settings.json.*.tmp"));
        Assert.Empty(Directory.GetFiles(d.Path, "settings.json.corrupt-*"));
    }

    [Theory]
    [InlineData("permission")]
    [InlineData("read error")]
    public void A_file_the_system_will_not_let_us_read_is_never_written_over(string fault)
    {
        using var d = new TempDataDir();
        // Disposed at once so that the lock on the settings is free for the store under test.
        SaveSomething(new SettingsStore(d.Settings)).Dispose();
        var before = File.ReadAllBytes(SettingsPath(d));
        // UnauthorizedAccessException is not a kind of IOException, so the two cases need not be
        // caught by the same handler in the store.
        var disk = new FaultyDisk
        {
            ReadFails = fault == "permission"
                ? new UnauthorizedAccessException($"Access to the path '{SettingsPath(d)}' is denied.")
                : new IOException("Input/output error", 5),
        };

        using var s = new SettingsStore(d.Settings, disk);
        AssertKeptAndSavesNothing(d, s, "could not be read");
        Assert.Equal(before, File.ReadAllBytes(SettingsPath(d)));

        disk.ReadFails = null;
        // Releases the lock before the next store opens. The using statement disposes the store a
        // second time, which has to be harmless.
        s.Dispose();
        Assert.Equal(42, new SettingsStore(d.Settings).GetInt("Coins"));
    }

    [Fact]
    public void A_real_read_error_leaves_the_file_where_it_is()
    {
        // A link to this process's memory file: the system answers the first read with EIO, even for root.
        using var d = new TempDataDir();
        File.CreateSymbolicLink(SettingsPath(d), "/proc/self/mem");
        using var s = new SettingsStore(d.Settings);
        AssertKeptAndSavesNothing(d, s, "could not be read");
        // The link itself has to survive: a save that renamed a file over it would leave no link
        // target here.
        Assert.Equal("/proc/self/mem", new FileInfo(SettingsPath(d)).LinkTarget);
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_file_does_not_hang_the_start_and_stays()
    {
        using var d = new TempDataDir();
        var mkfifo = Process.Start("mkfifo", SettingsPath(d));
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);

        // Opened on another thread because a plain open of a pipe with no writer would block.
        using var s = OpenWithoutHanging(d);
        AssertKeptAndSavesNothing(d, s, "a named pipe");
        Assert.Equal(NativeFiles.Kind.Pipe, KindOf(SettingsPath(d)));
    }

    [Fact]
    public void A_link_to_dev_zero_is_not_read()
    {
        using var d = new TempDataDir();
        File.CreateSymbolicLink(SettingsPath(d), "/dev/zero");
        // The device never ends, so reading it to the end would use up memory. The counter covers
        // only the current thread, which is why the store is built here and not through
        // OpenWithoutHanging.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var s = new SettingsStore(d.Settings);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1024 * 1024, $"making the store allocated {allocated} bytes");
        AssertKeptAndSavesNothing(d, s, "a device");
        Assert.Equal("/dev/zero", new FileInfo(SettingsPath(d)).LinkTarget);
        s.Dispose();
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_logged_at_start_and_left_alone()
    {
        using var d = new TempDataDir();
        Directory.CreateDirectory(SettingsPath(d));
        File.WriteAllText(Path.Combine(SettingsPath(d), "inside.txt"), "mine");

        using var s = new SettingsStore(d.Settings);
        Assert.Contains("is a folder", d.LogText);
        AssertKeptAndSavesNothing(d, s, "is a folder");
        Assert.Equal("mine", File.ReadAllText(Path.Combine(SettingsPath(d), "inside.txt")));
    }

    /// <summary>
    /// One byte over the limit, and 3,221,225,472 bytes, which is more than an int can hold
    /// (2,147,483,647).
    /// </summary>
    [Theory]
    [InlineData(SettingsStore.MaxFileBytes + 1L)]
    [InlineData(3L << 30)] // over 2 GB, more than one read can return
    public void A_file_over_the_size_limit_is_moved_aside_unread(long length)
    {
        using var d = new TempDataDir();
        // The start is valid JSON with Coins at 12, so a store that read only the beginning of the
        // file would show the key.
        var head = "{\"version\":1,\"ints\":{\"Coins\":12}}"u8.ToArray();
        var tail = "\n  end of a long file\n"u8.ToArray();
        using (var fs = new FileStream(SettingsPath(d), FileMode.CreateNew))
        {
            fs.Write(head);
            fs.SetLength(length); // sparse: costs no disk
            fs.Seek(-tail.Length, SeekOrigin.End);
            fs.Write(tail);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var s = new SettingsStore(d.Settings);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1024 * 1024, $"making the store allocated {allocated} bytes");
        Assert.False(s.HasKey("Coins"));
        Assert.Equal(SettingsProblem.SetAside, s.ProblemKind);
        // Unlike an unreadable file, one that was moved aside leaves the place free, so saving
        // goes on.
        Assert.True(s.CanSave);
        Assert.Contains("over the", d.LogText);

        var aside = Assert.Single(Directory.GetFiles(d.Path, "settings.json.corrupt-*"));
        Assert.False(File.Exists(SettingsPath(d)));
        // Length, first bytes and last bytes together show that the file was moved whole, without
        // reading gigabytes.
        Assert.Equal(length, new FileInfo(aside).Length);
        using (var fs = new FileStream(aside, FileMode.Open, FileAccess.Read))
        {
            var start = new byte[head.Length];
            fs.ReadExactly(start);
            Assert.Equal(head, start);
            var end = new byte[tail.Length];
            fs.Seek(-tail.Length, SeekOrigin.End);
            fs.ReadExactly(end);
            Assert.Equal(tail, end);
        }

        SaveSomething(s);
        s.Dispose();
        Assert.Equal(42, new SettingsStore(d.Settings).GetInt("Coins"));
        File.Delete(aside);
    }

    [Fact]
    public void Temporary_files_left_by_a_crash_are_removed_at_the_next_load_and_nothing_else()
    {
        using var d = new TempDataDir();
        SaveSomething(new SettingsStore(d.Settings)).Dispose();
        string[] leftovers =
        {
            SettingsPath(d) + ".tmp",                       // older versions' single temporary name
            SettingsPath(d) + ".4242-7-0badf00d.tmp",       // a copy killed between writing and renaming
            SettingsPath(d) + ".4243-1-deadbeef.tmp",
        };
        // Each of these resembles a leftover but must stay: a damaged copy set aside, a .tmp name
        // without the number and hex parts, a name without .tmp, and a temporary file of another
        // settings file.
        string[] others =
        {
            SettingsPath(d) + ".corrupt-20240101T000000Z",
            SettingsPath(d) + ".backup.tmp",
            SettingsPath(d) + ".notes",
            d.File("other.json.4242-7-0badf00d.tmp"),
        };
        // Cut-off JSON with Coins at 9, so the 42 read below can only come from the real settings
        // file.
        foreach (var f in leftovers) File.WriteAllText(f, "{\"version\":1,\"ints\":{\"Coins\":9");
        foreach (var f in others) File.WriteAllText(f, "keep me");

        using var s = new SettingsStore(d.Settings);
        Assert.Equal(42, s.GetInt("Coins"));
        foreach (var f in leftovers) Assert.False(File.Exists(f), f);
        foreach (var f in others) Assert.Equal("keep me", File.ReadAllText(f));
        Assert.Equal(leftovers.Length, Occurrences(d.LogText, "temporary settings file an earlier run left"));
        Assert.Null(s.Problem);
    }

    [Fact]
    public void Each_save_writes_a_temporary_file_of_its_own_and_leaves_none()
    {
        using var d = new TempDataDir();
        var names = new HashSet<string>();
        // Only names are made here; three calls for the same target have to give three different
        // names.
        for (int i = 0; i < 3; i++) names.Add(DurableFile.TempPathFor(SettingsPath(d)));
        Assert.Equal(3, names.Count);
        foreach (var n in names)
        {
            Assert.StartsWith(SettingsPath(d) + "." + Environment.ProcessId + "-", n);
            // The check used on bare file names must accept what TempPathFor makes, or the
            // clean-up after a crash would miss such files.
            Assert.True(DurableFile.IsTemporaryFor(Path.GetFileName(n), SettingsStore.DefaultFileName), n);
        }

        using var s = new SettingsStore(d.Settings);
        for (int i = 0; i < 5; i++)
        {
            s.SetInt("Coins", i);
            s.Save();
        }
        Assert.Empty(Directory.GetFiles(d.Path, "*.tmp"));
        // The last pass saved 4. The first store is still open, and a second one can read the file
        // all the same.
        Assert.Equal(4, new SettingsStore(d.Settings).GetInt("Coins"));
    }

    [Fact]
    public void A_data_folder_that_cannot_exist_says_nothing_will_be_kept()
    {
        using var d = new TempDataDir();
        var blocker = d.File("a-file");
        File.WriteAllText(blocker, "a file where the data folder should be");

        using var s = new SettingsStore(Path.Combine(blocker, "settings.json"));
        // The problem is known as soon as the store is made, before anything is saved, so the
        // player can be told at the start.
        Assert.Equal(SettingsProblem.CannotWrite, s.ProblemKind);
        Assert.Equal("The game cannot write to its data folder, so nothing will be kept after you quit.", s.Problem);
        Assert.Contains("cannot be written", d.LogText);
        SaveSomething(s);
        Assert.True(s.HasUnsavedChanges);
        // A save that fails keeps the same problem, and the values stay usable in memory.
        Assert.Equal(SettingsProblem.CannotWrite, s.ProblemKind);
        Assert.Equal(42, s.GetInt("Coins"));
        Assert.Equal("a file where the data folder should be", File.ReadAllText(blocker));
    }
}
