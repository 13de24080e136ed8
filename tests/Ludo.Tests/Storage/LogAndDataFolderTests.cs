/*
 * Checks the log and the data folder against real files on disk. Most tests make a TempDataDir,
 * write through the static Log and then read ludo.log, and where it matters ludo.log.1, back.
 * Log.Line writes to the log in use on the calling thread, so a test that starts threads or builds
 * its own LogFile wraps its calls in Log.Use. The data folder tests hand
 * DataFolder.FromEnvironment a lookup function instead of changing the environment. The one test
 * that has to change a real variable sits in the ProcessEnvironment collection and puts the old
 * value back.
 */
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Storage;

/// <summary>The log: lines go to <c>ludo.log</c> in the data folder of whatever runs on the thread, whole and once,
/// and the file stays small and never stops working. The data folder: where the game keeps its files.</summary>
public class LogAndDataFolderTests
{
    [Fact]
    public void Lines_go_to_ludo_log_in_the_data_folder_of_the_thread_and_follow_it()
    {
        using var first = new TempDataDir();
        Log.Line("first folder line");
        Assert.Contains("first folder line", first.LogText);

        // The inner folder takes over the thread's log while it exists, and the first folder is
        // still there to be read, so a line sent to both would show.
        using (var second = new TempDataDir())
        {
            Log.Line("second folder line");
            Assert.Contains("second folder line", second.LogText);
            Assert.DoesNotContain("second folder line", first.LogText);
        }
    }

    [Fact]
    public void A_log_over_a_megabyte_at_start_moves_to_ludo_log_1()
    {
        using var d = new TempDataDir();
        // The file is 8 bytes over the limit ("old run\n" plus MaxFileBytes letters) and is
        // written before the first line is logged, so the log meets it when it starts.
        File.WriteAllText(d.File("ludo.log"), "old run\n" + new string('o', (int)Log.MaxFileBytes));
        Log.Line("new run");
        Log.Reset();
        Assert.StartsWith("old run", File.ReadAllText(d.File("ludo.log.1")));
        // Equal, not Contains: nothing of the old run may stay behind in the new file.
        Assert.Equal("new run" + Environment.NewLine, File.ReadAllText(d.File("ludo.log")));
    }

    [Fact]
    public void A_log_that_grows_past_a_megabyte_while_running_starts_over()
    {
        using var d = new TempDataDir();
        var filler = new string('f', 999);
        // A line takes 1,002 to 1,005 bytes with a one-byte line end, so 1,500 of them make about
        // 1.5 million bytes: enough to pass the limit once while the log is open.
        for (int i = 0; i < 1500; i++) Log.Line(i + " " + filler);
        Log.Reset();
        var current = new FileInfo(d.File("ludo.log"));
        // The slack of 1,100 bytes is a little more than one line, so the file may pass the limit
        // by the line that crosses it and no more.
        Assert.True(current.Length <= Log.MaxFileBytes + 1100, $"log is {current.Length} bytes");
        Assert.True(File.Exists(d.File("ludo.log.1")));
        // The newest line has to be in the current file, whichever lines were moved aside.
        Assert.StartsWith("1499 ", File.ReadAllLines(current.FullName)[^1]);
    }

    [Fact]
    public void A_line_cut_short_by_a_crash_is_ended_before_the_next_one()
    {
        using var d = new TempDataDir();
        // The text has no line end, so a plain append would give "half a linext run". The second
        // logged line shows that the extra line end is added once and not before every line.
        File.WriteAllText(d.File("ludo.log"), "whole line\nhalf a li");
        Log.Line("next run");
        Log.Line("and more");
        Assert.Equal(new[] { "whole line", "half a li", "next run", "and more" }, File.ReadAllLines(d.File("ludo.log")));
    }

    [Fact]
    public void Lines_another_copy_appends_are_never_written_over()
    {
        using var d = new TempDataDir();
        // This line makes the log open its file before the other copy writes. A log that kept its
        // own position would put "mine 2" at the end of "mine 1", over "theirs 1".
        Log.Line("mine 1");
        // A second copy of the game with the same log open, writing between our lines.
        using (var other = new FileStream(d.File("ludo.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            other.Write("theirs 1\n"u8);
        Log.Line("mine 2");
        using (var other = new FileStream(d.File("ludo.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            other.Write("theirs 2\n"u8);
        Log.Line("mine 3");
        Assert.Equal(new[] { "mine 1", "theirs 1", "mine 2", "theirs 2", "mine 3" }, File.ReadAllLines(d.File("ludo.log")));
    }

    [Fact]
    public void The_size_limit_counts_bytes_not_characters()
    {
        using var d = new TempDataDir();
        var wide = new string('中', 999); // three bytes each in UTF-8
        // About 500,000 characters but about 1.5 million bytes, so a limit that counted characters
        // would not be reached and ludo.log.1 would not appear.
        for (int i = 0; i < 500; i++) Log.Line(i + " " + wide);
        Log.Reset();
        long length = new FileInfo(d.File("ludo.log")).Length;
        // The longest line is 3,002 bytes (three digits, a space, 2,997 bytes of text, a line
        // end), so this again allows one line over the limit.
        Assert.True(length <= Log.MaxFileBytes + 3100, $"log is {length} bytes");
        Assert.True(File.Exists(d.File("ludo.log.1")));
        Assert.StartsWith("499 ", File.ReadAllLines(d.File("ludo.log"))[^1]);
    }

    [Fact]
    public void A_log_that_cannot_be_moved_aside_keeps_logging_to_the_file()
    {
        using var d = new TempDataDir();
        // Something the log cannot be renamed over: a folder with a file in it.
        Directory.CreateDirectory(d.File("ludo.log.1"));
        File.WriteAllText(Path.Combine(d.File("ludo.log.1"), "keep"), "x");
        var filler = new string('f', 999);
        // About 1.2 million bytes, so the limit is passed and the move is tried, and fails, while
        // lines keep coming.
        for (int i = 0; i < 1200; i++) Log.Line(i + " " + filler);
        Log.Line("still logging");
        Log.Reset();
        Assert.Equal("still logging", File.ReadAllLines(d.File("ludo.log"))[^1]);
        // 1,200 filler lines and the last one: the failed move neither loses nor repeats a line,
        // even though the file is now over its limit.
        Assert.Equal(1201, File.ReadAllLines(d.File("ludo.log")).Length);
        Assert.Equal("x", File.ReadAllText(Path.Combine(d.File("ludo.log.1"), "keep")));
    }

    [Fact]
    public void A_log_file_that_failed_is_tried_again_without_a_reset()
    {
        using var d = new TempDataDir();
        var blocker = d.File("a-file");
        File.WriteAllText(blocker, "not a folder");
        // A path below a plain file: the folder cannot be created until that file is deleted.
        var folder = Path.Combine(blocker, "data");
        var log = new LogFile(new DataFolder(folder)) { Quiet = true };
        using (Log.Use(log))
        {
            Log.Line("nowhere to go");

            // The folder can be made again (a drive mounted again): the log finds it by itself.
            File.Delete(blocker);
            // Runs from 0 to RetryAfterLines inclusive. Only the last line is checked below,
            // because earlier ones may be dropped before the log tries the file again.
            for (int i = 0; i <= Log.RetryAfterLines; i++) Log.Line("line " + i);
        }
        log.Dispose();
        Assert.Contains("line " + Log.RetryAfterLines, File.ReadAllText(Path.Combine(folder, Log.FileName)));
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_log_does_not_hang_the_game()
    {
        using var d = new TempDataDir();
        // Opening a pipe for writing normally blocks until someone reads from it, and nobody reads
        // from this one.
        var mkfifo = System.Diagnostics.Process.Start("mkfifo", d.File("ludo.log"));
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        // On a thread of its own, so a hang fails this test instead of stalling the run.
        var t = new Thread(() =>
        {
            // The log in use belongs to a thread, so the new thread has to choose this folder's
            // log itself.
            using (Log.Use(d.Log)) Log.Line("to standard error only");
        })
        { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(20)), "logging hung on the pipe");
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole_and_once()
    {
        using var d = new TempDataDir();
        const int threads = 8, perThread = 250;
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // A copy for the lambda: the loop variable is shared and would have moved on by the
            // time the thread reads it.
            int id = t;
            workers[t] = new Thread(() =>
            {
                using var logging = Log.Use(d.Log);
                for (int i = 0; i < perThread; i++) Log.Line($"thread {id} line {i} " + new string('x', 40));
            });
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
        Log.Reset();

        var lines = File.ReadAllLines(d.File("ludo.log"));
        // The exact count together with the search for each of the 2,000 different texts rules out
        // lost, repeated and torn lines.
        Assert.Equal(threads * perThread, lines.Length);
        var seen = new HashSet<string>(lines);
        for (int t = 0; t < threads; t++)
            for (int i = 0; i < perThread; i++)
                Assert.Contains($"thread {t} line {i} " + new string('x', 40), seen);
    }

    [Fact]
    public void Logging_never_throws_when_the_data_folder_cannot_exist()
    {
        using var d = new TempDataDir();
        var blocker = d.File("a-file");
        File.WriteAllText(blocker, "not a folder");
        using (var nowhere = new LogFile(new DataFolder(Path.Combine(blocker, "data"))))
        using (Log.Use(nowhere))
        {
            Log.Line("nowhere to go");
            Log.Flush();
        }

        // Leaving the block gives the thread its earlier log back, so the failed log must not
        // affect this one.
        Log.Line("back again");
        Assert.Contains("back again", d.LogText);
        Assert.DoesNotContain("nowhere to go", d.LogText);
    }

    [Fact]
    public void The_data_folder_follows_the_variable_and_is_created_when_missing()
    {
        using var d = new TempDataDir();
        var nested = Path.Combine(d.Path, "deeper", "still");
        // The lookup answers for the one variable and gives null for others, so the test does not
        // depend on the machine's environment. Two missing levels, "deeper" and "still", have to
        // be created.
        var folder = DataFolder.FromEnvironment(name => name == DataFolder.Variable ? nested : null);
        Assert.Equal(nested, folder.Path);
        Assert.Equal(Path.Combine(nested, "settings.json"), folder.File("settings.json"));
        Assert.True(Directory.Exists(nested));

        Assert.Equal(d.Path, DataFolder.FromEnvironment(name => name == DataFolder.Variable ? d.Path : null).Path);
    }

    /// <summary>
    /// Names that would leave the folder, go below it, or mean the folder itself: combining a path
    /// with an empty name gives the path back.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("sub/settings.json")]
    [InlineData("")]
    [InlineData("..")]
    public void Data_folder_files_are_plain_names(string name)
    {
        using var d = new TempDataDir();
        Assert.Throws<ArgumentException>(() => d.Folder.File(name));
    }
}

/// <summary>The per-user data folder, which the system finds from the process's environment.</summary>
[Collection(ProcessEnvironment.Name)]
public class DataFolderEnvironmentTests
{
    [Fact]
    public void Without_the_variable_the_data_folder_is_Ludo3D_in_the_users_local_data()
    {
        using var d = new TempDataDir();
        // On Linux the per-user data folder comes from XDG_DATA_HOME: point it here so the test leaves home alone.
        var previousXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", d.Path);
            // Hides only the data folder variable, in case the machine running the tests has it
            // set; other names are looked up for real.
            var folder = DataFolder.FromEnvironment(name => name == DataFolder.Variable ? null : Environment.GetEnvironmentVariable(name));
            // DoNotVerify returns the path even when the folder is missing, where the default
            // option would return an empty string.
            var expected = Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
                "Ludo3D");
            Assert.Equal(Path.GetFullPath(expected), folder.Path);
            // A second check on Linux against a path built without GetFolderPath, so it does not
            // rest on the call used for the expected value above.
            if (OperatingSystem.IsLinux()) Assert.Equal(Path.Combine(d.Path, "Ludo3D"), folder.Path);
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when an assertion
            // fails; a null value removes it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previousXdg);
        }
    }
}
