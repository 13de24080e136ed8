using System.Text;
using System.Text.Json;
using Ludo.Platform;
using Ludo.Tests.Match;
using Xunit;

namespace Ludo.Tests.Storage;

/// <summary>A disk whose writes can be held at the door: each records the thread it came on and the "Turn" it
/// carries, then waits until <see cref="Release"/> is set (or gives up after a while and fails the save, so a
/// write that should not have waited fails the test instead of hanging it).</summary>
sealed class GatedDisk : SettingsDisk
{
    public readonly ManualResetEventSlim Entered = new();
    public readonly ManualResetEventSlim Release = new(true);
    public Exception Fails;
    readonly List<(int Thread, int Turn)> _writes = new();
    byte[] _last;

    public (int Thread, int Turn)[] Writes { get { lock (_writes) return _writes.ToArray(); } }

    /// <summary>The bytes of the last write that reached the file.</summary>
    public byte[] Last { get { lock (_writes) return _last; } }

    public override void Replace(string path, ReadOnlySpan<byte> contents)
    {
        int turn = -1;
        using (var doc = JsonDocument.Parse(contents.ToArray()))
            if (doc.RootElement.GetProperty("ints").TryGetProperty("Turn", out var t)) turn = t.GetInt32();
        lock (_writes) _writes.Add((Environment.CurrentManagedThreadId, turn));
        Entered.Set();
        if (!Release.Wait(TimeSpan.FromSeconds(5))) throw new IOException("the save was held and never let through");
        if (Fails != null) throw Fails;
        base.Replace(path, contents);
        lock (_writes) _last = contents.ToArray();
    }
}

/// <summary>Saves written in the background: the caller never waits for the disk, the newest state wins, a failed
/// save is tried again, and the end of the store (the game's quit) waits for the last one.</summary>
public class SettingsWriterTests
{
    static int Occurrences(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    static int TurnOnDisk(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("ints").GetProperty("Turn").GetInt32();
    }

    [Fact]
    public void A_save_returns_before_the_disk_is_written_and_the_newest_of_those_made_meanwhile_is_written_next()
    {
        using var d = new TempDataDir();
        var disk = new GatedDisk();
        disk.Release.Reset();
        using var s = new SettingsStore(d.Settings, disk, SettingsWrites.InBackground);

        s.SetInt("Turn", 1);
        s.Save();
        Assert.True(disk.Entered.Wait(TimeSpan.FromSeconds(20)), "the writer never started");
        // The first save is held at the disk; this thread goes on saving without waiting for it.
        for (int turn = 2; turn <= 4; turn++)
        {
            s.SetInt("Turn", turn);
            s.Save();
        }
        Assert.True(s.HasUnsavedChanges);
        Assert.False(File.Exists(s.FilePath));

        disk.Release.Set();
        s.Flush();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(4, TurnOnDisk(s.FilePath));
        var writes = disk.Writes;
        Assert.Equal(new[] { 1, 4 }, writes.Select(w => w.Turn)); // 2 and 3 were overtaken while they waited
        Assert.DoesNotContain(writes, w => w.Thread == Environment.CurrentManagedThreadId);
        Assert.Empty(Directory.GetFiles(d.Path, "settings.json.*.tmp"));
    }

    [Fact]
    public void A_background_save_that_fails_is_said_once_and_the_next_save_tries_again()
    {
        using var d = new TempDataDir();
        var disk = new GatedDisk { Fails = new IOException("No space left on device") };
        using var s = new SettingsStore(d.Settings, disk, SettingsWrites.InBackground);
        for (int turn = 1; turn <= 3; turn++)
        {
            s.SetInt("Turn", turn);
            s.Save();
            s.Flush();
        }
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(SettingsProblem.CannotWrite, s.ProblemKind);
        Assert.Equal(1, Occurrences(d.LogText, "could not be saved"));
        Assert.False(File.Exists(s.FilePath));

        // Room again: the next save writes what the failed ones could not, with no new change.
        disk.Fails = null;
        s.Save();
        s.Flush();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(SettingsProblem.None, s.ProblemKind);
        Assert.Equal(3, TurnOnDisk(s.FilePath));
    }

    [Fact]
    public void Disposing_the_store_waits_for_the_last_save_then_lets_the_next_copy_in()
    {
        using var d = new TempDataDir();
        var disk = new GatedDisk();
        disk.Release.Reset();
        var s = new SettingsStore(d.Settings, disk, SettingsWrites.InBackground);
        s.SetInt("Turn", 7);
        s.Save();
        Assert.True(disk.Entered.Wait(TimeSpan.FromSeconds(20)), "the writer never started");
        disk.Release.Set();
        s.Dispose();

        Assert.Equal(7, TurnOnDisk(s.FilePath));
        using var next = new SettingsStore(d.Settings);
        Assert.True(next.CanSave);
        Assert.Equal(7, next.GetInt("Turn"));
    }

    /// <summary>Lets a held save through when the scene is torn down, which the end of the game does just before it
    /// lets go of its services.</summary>
    sealed class OpenOnDestroy : Component
    {
        public GatedDisk Disk;
        public override void OnDestroy() => Disk.Release.Set();
    }

    [Fact]
    public void The_change_of_turn_writes_the_saved_game_off_the_frame_thread_and_the_end_of_the_game_waits_for_it()
    {
        var disk = new GatedDisk();
        using (var m = new MatchFixture())
        {
            var first = m.Runtime.Services.Settings;
            m.Runtime.Services.Settings = new SettingsStore(first.FilePath, disk, SettingsWrites.InBackground);
            first.Dispose();

            m.Save(0, new[] { "AI -1 -1 -1 -1 ", "AI -1 -1 -1 -1 ", "", "" });
            m.Dice(1, 1, 1);
            m.Uniform.EnqueueValue(0, 0, 0);
            m.Game.LoadLocalGame();
            m.RunUntil(() => m.Settings.GetInt("currentParticipant", 0) == 1, 10, "the change of turn");
            m.Settings.Flush();
            Assert.NotEmpty(disk.Writes);
            Assert.DoesNotContain(disk.Writes, w => w.Thread == Environment.CurrentManagedThreadId);

            // The game quits with its last save held at the disk until the scene is torn down.
            disk.Release.Reset();
            new SceneObject(m.Runtime, "Door").AddComponent<OpenOnDestroy>().Disk = disk;
            m.Settings.SetInt("Turn", 2);
            m.Settings.Save();
            m.Host.Quit();
        }
        using var doc = JsonDocument.Parse(disk.Last);
        var ints = doc.RootElement.GetProperty("ints");
        Assert.Equal(2, ints.GetProperty("Turn").GetInt32());
        Assert.Equal(1, ints.GetProperty("currentParticipant").GetInt32());
        Assert.Equal(1, ints.GetProperty("local").GetInt32());
        Assert.Equal("AI -1 -1 -1 -1 ", doc.RootElement.GetProperty("strings").GetProperty("P1").GetString());
    }

    /// <summary>The store's file as writing its values straight from dictionaries given the same changes gives it:
    /// the layout every earlier version wrote and reads.</summary>
    static byte[] Reference(Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var kv in ints) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in strings) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    [Theory]
    [InlineData(SettingsWrites.OnCallingThread)]
    [InlineData(SettingsWrites.InBackground)]
    public void Every_save_is_byte_for_byte_the_file_the_values_make_whatever_was_set_removed_and_cleared(SettingsWrites writes)
    {
        using var d = new TempDataDir();
        var rng = new Random(4711);
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        // A file of the game's with a key stored both ways: the store keeps the text, leaving a gap in the ints.
        File.WriteAllText(d.File(SettingsStore.DefaultFileName),
            "{\"version\":1,\"ints\":{\"A\":1,\"Both\":2,\"C\":3},\"strings\":{\"Both\":\"b\",\"S\":\"s\"}}");
        foreach (var (k, v) in new[] { ("A", 1), ("Both", 2), ("C", 3) }) ints[k] = v;
        ints.Remove("Both");
        strings["Both"] = "b";
        strings["S"] = "s";

        var s = new SettingsStore(d.Settings, writes);
        for (int step = 0; step < 400; step++)
        {
            string key = "K" + rng.Next(12);
            switch (rng.Next(10))
            {
                case < 4:
                    int v = rng.Next(5);
                    if (!(ints.TryGetValue(key, out int old) && old == v)) { strings.Remove(key); ints[key] = v; }
                    s.SetInt(key, v);
                    break;
                case < 8:
                    string t = "v" + rng.Next(5) + (rng.Next(4) == 0 ? "\n\"🎲" : "");
                    if (!(strings.TryGetValue(key, out var was) && was == t)) { ints.Remove(key); strings[key] = t; }
                    s.SetString(key, t);
                    break;
                case 8:
                    ints.Remove(key);
                    strings.Remove(key);
                    s.DeleteKey(key);
                    break;
                default:
                    if (rng.Next(8) > 0) break;
                    if (ints.Count > 0 || strings.Count > 0) { ints.Clear(); strings.Clear(); }
                    s.DeleteAll();
                    break;
            }
            if (rng.Next(3) > 0) continue;
            s.Save();
            s.Flush();
            Assert.Equal(Encoding.UTF8.GetString(Reference(ints, strings)), File.ReadAllText(s.FilePath));
        }
        s.Dispose();
    }
}
