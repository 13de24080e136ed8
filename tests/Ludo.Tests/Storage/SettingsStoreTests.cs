/*
 * Checks what the settings store keeps, refuses and reports, using real files in a temporary
 * folder made for each test. A store answers reads with values not yet saved, so most tests save
 * and then open a second store on the same path to see what reached the file. The loading tests
 * write a file by hand first and compare any .corrupt- copy with its bytes. The failure tests pass
 * in a disk that throws, then let it work again and check that the pending values get written.
 */
using System.Text;
using System.Text.Json;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Storage;

public class SettingsStoreTests
{
    static string SettingsPath(TempDataDir d) => d.File(SettingsStore.DefaultFileName);

    static string[] CorruptCopies(TempDataDir d) =>
        Directory.GetFiles(d.Path, SettingsStore.DefaultFileName + ".corrupt-*");

    /// <summary>
    /// Puts a known good file on disk, Coins 120 and PlayerName "Ada", which the callers check
    /// against later. The store comes back still open, so a caller that needs it closed disposes
    /// it.
    /// </summary>
    static SettingsStore SavedStore(TempDataDir d)
    {
        var s = new SettingsStore(d.Settings);
        s.SetInt("Coins", 120);
        s.SetString("PlayerName", "Ada");
        s.Save();
        return s;
    }

    [Fact]
    public void Values_survive_a_new_store_and_the_file_keeps_ints_and_strings_apart()
    {
        using var d = new TempDataDir();
        // 1,000,003 characters: a long saved match has to fit under the store's size limit and
        // come back uncut.
        var longText = new string('x', 1_000_000) + "end";
        var s = new SettingsStore(d.Settings);
        Assert.Equal(SettingsPath(d), s.FilePath);
        s.SetInt("Coins", 120);
        s.SetInt("Min", int.MinValue);
        s.SetInt("Max", int.MaxValue);
        s.SetInt("Zero", 0);
        s.SetString("PlayerName", "Ada");
        s.SetString("SavedMatch", longText);
        s.Save();

        var again = new SettingsStore(d.Settings);
        Assert.Equal(120, again.GetInt("Coins"));
        Assert.Equal(int.MinValue, again.GetInt("Min"));
        Assert.Equal(int.MaxValue, again.GetInt("Max"));
        // A stored 0 must differ from a missing key, so the read passes 5 as its default: getting
        // 5 back would mean the value was lost.
        Assert.True(again.HasKey("Zero"));
        Assert.Equal(0, again.GetInt("Zero", 5));
        Assert.Equal("Ada", again.GetString("PlayerName"));
        Assert.Equal(longText, again.GetString("SavedMatch"));
        Assert.Equal(-1, again.GetInt("Missing", -1));
        Assert.Equal("none", again.GetString("Missing", "none"));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsPath(d)));
        var root = doc.RootElement;
        Assert.Equal(SettingsStore.FormatVersion, root.GetProperty("version").GetInt32());
        Assert.Equal(120, root.GetProperty("ints").GetProperty("Coins").GetInt32());
        Assert.Equal("Ada", root.GetProperty("strings").GetProperty("PlayerName").GetString());
        // The value must stand in its own section only, because a key found in both would have two
        // types on the next load.
        Assert.False(root.GetProperty("strings").TryGetProperty("Coins", out _));
        Assert.False(File.Exists(new SettingsStore(d.Settings).TempFilePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("quote \" and back\\slash")]
    [InlineData("line\nbreak\r\ttab\0nul\u001b[31m")]
    [InlineData("emoji 🎲 and ü, 中文")]
    [InlineData("</script><!-- & '")]
    [InlineData("{\"version\":2}")]
    public void Odd_keys_and_values_survive_a_save(string text)
    {
        using var d = new TempDataDir();
        var s = new SettingsStore(d.Settings);
        s.SetString(text, text);
        // The suffix gives the int a key of its own; under the same key it would replace the
        // string just set. For the empty text the keys are "" and "#n", so an empty key counts as
        // a real one, unlike null.
        s.SetInt(text + "#n", 7);
        s.Save();

        var again = new SettingsStore(d.Settings);
        Assert.Equal(text, again.GetString(text, "missing"));
        Assert.Equal(7, again.GetInt(text + "#n"));
        Assert.Empty(CorruptCopies(d));
    }

    [Fact]
    public void Broken_surrogate_halves_read_back_the_same_now_and_after_a_restart()
    {
        using var d = new TempDataDir();
        var s = new SettingsStore(d.Settings);
        s.SetString("Name", "a\uD800b\uDC00");
        s.SetString("k\uDBFF", "v");
        // Each lone half turns into U+FFFD when it is set, before any save, so the running game
        // and the next start see the same text.
        Assert.Equal("a\uFFFDb\uFFFD", s.GetString("Name"));
        Assert.Equal("v", s.GetString("k\uDBFF"));
        s.Save();

        var again = new SettingsStore(d.Settings);
        Assert.Equal("a\uFFFDb\uFFFD", again.GetString("Name"));
        // The lookup uses the broken key as the caller wrote it, so keys have to be matched by the
        // same rule when read as when set.
        Assert.Equal("v", again.GetString("k\uDBFF"));
    }

    [Fact]
    public void A_key_holds_one_type_and_reading_the_other_type_gives_the_default()
    {
        using var d = new TempDataDir();
        var s = new SettingsStore(d.Settings);
        s.SetString("Level", "5");
        // The text "5" is not converted to a number: asking for the wrong type acts like a missing
        // key and leaves the stored value alone.
        Assert.Equal(9, s.GetInt("Level", 9));
        Assert.Equal("5", s.GetString("Level"));

        // The last set wins and drops the value of the other type. Level goes from text to int
        // here, Name from int to text below, and the second store shows that the dropped values
        // did not reach the file either.
        s.SetInt("Level", 3);
        Assert.Equal("dflt", s.GetString("Level", "dflt"));
        Assert.Equal(3, s.GetInt("Level"));
        Assert.True(s.HasKey("Level"));

        s.SetInt("Name", 1);
        s.SetString("Name", "Bo");
        Assert.Equal(-1, s.GetInt("Name", -1));
        s.Save();

        var again = new SettingsStore(d.Settings);
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal("dflt", again.GetString("Level", "dflt"));
        Assert.Equal("Bo", again.GetString("Name"));
        Assert.Equal(-1, again.GetInt("Name", -1));
    }

    [Fact]
    public void Null_keys_are_ignored_and_read_as_missing()
    {
        using var d = new TempDataDir();
        var s = new SettingsStore(d.Settings);
        s.SetInt(null, 1);
        s.SetString(null, "x");
        // Only a null key is ignored. A null value is stored as an empty string, so the key exists
        // and the default is not returned, now or after a reload.
        s.SetString("NullValue", null);
        s.DeleteKey(null);
        Assert.Equal(4, s.GetInt(null, 4));
        Assert.Equal("dflt", s.GetString(null, "dflt"));
        Assert.False(s.HasKey(null));
        Assert.Equal("", s.GetString("NullValue", "dflt"));
        s.Save();
        Assert.Equal("", new SettingsStore(d.Settings).GetString("NullValue", "dflt"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_reach_the_file()
    {
        using var d = new TempDataDir();
        var s = SavedStore(d);
        s.SetInt("Sound", 1);
        s.DeleteKey("PlayerName");
        s.Save();

        var again = new SettingsStore(d.Settings);
        Assert.False(again.HasKey("PlayerName"));
        Assert.Equal(120, again.GetInt("Coins"));
        Assert.Equal(1, again.GetInt("Sound"));

        // Clears the values in memory; the file changes with the Save below, which has to write
        // even though no values are left.
        again.DeleteAll();
        Assert.False(again.HasKey("Coins"));
        again.Save();
        var empty = new SettingsStore(d.Settings);
        Assert.False(empty.HasKey("Coins"));
        Assert.False(empty.HasKey("Sound"));
    }

    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":999")] // cut off mid-write
    [InlineData("garbage")]
    [InlineData("")]
    public void A_leftover_temporary_file_is_never_read_and_the_next_save_replaces_it(string leftover)
    {
        using var d = new TempDataDir();
        var first = SavedStore(d);
        // Simulates a crash during an earlier save. The first case holds Coins 999 against 120 in
        // the real file, so reading the wrong one would show at once.
        File.WriteAllText(first.TempFilePath, leftover);

        var s = new SettingsStore(d.Settings);
        Assert.Equal(120, s.GetInt("Coins"));
        Assert.Equal("Ada", s.GetString("PlayerName"));
        Assert.Empty(CorruptCopies(d));

        s.SetInt("Coins", 121);
        s.Save();
        Assert.False(File.Exists(s.TempFilePath));
        Assert.Equal(121, new SettingsStore(d.Settings).GetInt("Coins"));
    }

    [Fact]
    public void A_save_that_fails_keeps_the_last_good_file_tells_the_player_and_tries_again_later()
    {
        using var d = new TempDataDir();
        SavedStore(d).Dispose();
        // Taken before the failing saves, to prove that they leave the old file untouched down to
        // the byte.
        var good = File.ReadAllBytes(SettingsPath(d));
        var disk = new FaultyDisk { ReplaceFails = new IOException("No space left on device") };
        using var s = new SettingsStore(d.Settings, disk);

        s.SetInt("Coins", 500);
        s.Save(); // must not throw
        // A second failure with the same cause must add no second log line; the count below
        // expects 1.
        s.Save();
        Assert.Equal(good, File.ReadAllBytes(s.FilePath));
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(SettingsProblem.CannotWrite, s.ProblemKind);
        Assert.Equal(SettingsStore.Describe(SettingsProblem.CannotWrite), s.Problem);
        Assert.Equal(1, Occurrences(d.LogText, "could not be saved"));

        disk.ReplaceFails = null;
        // No value is set before this call. The change from the failed saves is still pending, and
        // that alone must make the store write.
        s.Save();
        Assert.False(s.HasUnsavedChanges);
        Assert.Null(s.Problem);
        Assert.Equal(500, new SettingsStore(d.Settings).GetInt("Coins"));
    }

    /// <summary>A disk with no room left: a save fails the way .NET reports it, naming the temporary file of its
    /// own that it could not write, so no two failures read alike.</summary>
    sealed class FullDisk : SettingsDisk
    {
        public bool Full = true;

        public override void Replace(string path, ReadOnlySpan<byte> contents)
        {
            // Thrown before the base call, so the file on disk is left as it was.
            if (Full) throw new IOException($"No space left on device : '{DurableFile.TempPathFor(path)}'");
            base.Replace(path, contents);
        }
    }

    [Theory]
    [InlineData("disk full")]
    [InlineData("too large")] // the file grows a little at every turn
    public void A_save_that_keeps_failing_is_logged_once_until_one_works_again(string fault)
    {
        using var d = new TempDataDir();
        // In the "too large" case the disk works from the start, so what stops the save there is
        // the store's own size limit, which is logged in different words.
        var disk = new FullDisk { Full = fault == "disk full" };
        using var s = new SettingsStore(d.Settings, disk);
        string failed = fault == "disk full" ? "could not be saved" : "were not saved";
        void Turn(int n)
        {
            s.SetInt("Turn", n);
            // MaxFileBytes + n one-byte characters exceed the limit by themselves, and by a
            // different amount each turn, so the single log line must hold even when the failures
            // are not identical.
            if (fault == "too large") s.SetString("Big", new string('m', SettingsStore.MaxFileBytes + n));
            s.Save();
        }

        for (int turn = 0; turn < 6; turn++) Turn(turn);
        Assert.Equal(1, Occurrences(d.LogText, failed));

        disk.Full = false;
        // Brings the file back under the limit in the "too large" case. In the other case the key
        // does not exist and the call changes nothing.
        s.DeleteKey("Big");
        s.Save();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(1, Occurrences(d.LogText, "again."));

        // A new run of failures after a good save is said again, once.
        disk.Full = fault == "disk full";
        // Turns 0 to 5 logged one line and turns 6 to 8 add one more, so nine failures make two
        // lines: the good save between them starts the count afresh.
        for (int turn = 6; turn < 9; turn++) Turn(turn);
        Assert.Equal(2, Occurrences(d.LogText, failed));
    }

    static int Occurrences(string text, string part)
    {
        int n = 0;
        // Searching on from i + 1 finds each later match, and ordinal comparison keeps the count
        // independent of the machine's culture.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void Saving_where_no_folder_can_be_made_is_logged_not_thrown()
    {
        using var d = new TempDataDir();
        // A plain file stands where the parent folder would have to be, so the folder cannot be
        // created. Opening the store and reading defaults must still work.
        var blocker = d.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        var s = new SettingsStore(Path.Combine(blocker, "settings.json"));
        Assert.Equal(3, s.GetInt("Coins", 3));
        s.SetInt("Coins", 1);
        s.Save();
        Assert.Contains("could not be saved", d.LogText);
        // The value that could not be saved stays readable for the rest of the session.
        Assert.Equal(1, s.GetInt("Coins"));
    }

    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12")]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("\u0000\u0001\u00ff\ufffd")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"Coins\":12}}")]
    [InlineData("{\"version\":\"1\",\"ints\":{}}")]
    [InlineData("{\"version\":1} trailing")]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_from_defaults(string contents)
    {
        using var d = new TempDataDir();
        File.WriteAllText(SettingsPath(d), contents);
        // Read back from disk rather than encoded here, so the comparison uses the bytes the store
        // really met.
        var original = File.ReadAllBytes(SettingsPath(d));

        var s = new SettingsStore(d.Settings);
        // Some of these files contain Coins 12, yet the default comes back: without valid JSON and
        // a numeric version, nothing is picked out of the file.
        Assert.Equal(-1, s.GetInt("Coins", -1));
        Assert.Equal("dflt", s.GetString("PlayerName", "dflt"));
        Assert.False(File.Exists(SettingsPath(d)));
        var aside = Assert.Single(CorruptCopies(d));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains("moved it to", d.LogText);
        Assert.Equal(SettingsProblem.SetAside, s.ProblemKind);
        Assert.True(s.CanSave);

        s.SetInt("Coins", 7);
        s.Save();
        var again = new SettingsStore(d.Settings);
        Assert.Equal(7, again.GetInt("Coins"));
        // Still one copy: the file saved after the move loads normally and is not set aside in
        // turn.
        Assert.Single(CorruptCopies(d));
    }

    /// <summary>
    /// The number is how many "left out" lines the log must have. Coins null and Hat 5 are two bad
    /// values, so 2; a section of the wrong kind, such as ints given as [1,2], counts once and not
    /// per element.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"Gems\":3,\"Coins\":\"12\"},\"strings\":{\"PlayerName\":\"Ada\"}}", 1)]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":1e12,\"Gems\":3},\"strings\":{\"PlayerName\":\"Ada\"}}", 1)]
    [InlineData("{\"version\":1,\"ints\":{\"Gems\":3,\"Coins\":1.5},\"strings\":{\"PlayerName\":\"Ada\"}}", 1)]
    [InlineData("{\"version\":1,\"ints\":{\"Gems\":3,\"Coins\":null},\"strings\":{\"PlayerName\":\"Ada\",\"Hat\":5}}", 2)]
    [InlineData("{\"version\":1,\"ints\":{\"Gems\":3},\"strings\":{\"PlayerName\":\"Ada\",\"Coins\":[\"x\"]}}", 1)]
    [InlineData("{\"version\":1,\"ints\":[1,2],\"strings\":{\"PlayerName\":\"Ada\"}}", 1)]
    [InlineData("{\"version\":1,\"ints\":{\"Gems\":3},\"strings\":\"Ada\"}", 1)]
    public void A_file_with_bad_values_keeps_every_good_one_and_a_copy_of_itself(string contents, int bad)
    {
        using var d = new TempDataDir();
        File.WriteAllText(SettingsPath(d), contents);
        var original = File.ReadAllBytes(SettingsPath(d));

        var s = new SettingsStore(d.Settings);
        // Coins is broken, of the wrong type or absent in each case, so it must read as missing
        // rather than as a guess such as 1 for 1.5.
        Assert.False(s.HasKey("Coins"));
        if (contents.Contains("\"Gems\":3")) Assert.Equal(3, s.GetInt("Gems"));
        if (contents.Contains("\"PlayerName\":\"Ada\"")) Assert.Equal("Ada", s.GetString("PlayerName"));
        Assert.Equal(bad, Occurrences(d.LogText, "left out"));
        Assert.Equal(SettingsProblem.PartlySetAside, s.ProblemKind);
        Assert.True(s.CanSave);

        // The file as it was is kept, byte for byte, before a save replaces it.
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(CorruptCopies(d))));
        s.SetInt("Coins", 9);
        s.Save();
        var again = new SettingsStore(d.Settings);
        Assert.Equal(9, again.GetInt("Coins"));
        // The save wrote only values the store could read, so the next load finds nothing wrong
        // and makes no second copy.
        Assert.Equal(SettingsProblem.None, again.ProblemKind);
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(CorruptCopies(d))));
    }

    [Fact]
    public void A_save_over_the_size_limit_is_not_written_so_the_file_always_reads_back()
    {
        using var d = new TempDataDir();
        var s = SavedStore(d);
        var good = File.ReadAllBytes(s.FilePath);
        // The text alone fills the limit, so the names and layout around it push the file over.
        s.SetString("SavedMatch", new string('m', SettingsStore.MaxFileBytes));
        s.Save();
        Assert.Equal(good, File.ReadAllBytes(s.FilePath));
        // The refused value is still held as a pending change, so a shorter one can take its place
        // and be saved without reopening the store.
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(SettingsProblem.TooLargeToSave, s.ProblemKind);

        s.SetString("SavedMatch", "short again");
        s.Save();
        Assert.Null(s.Problem);
        Assert.Equal("short again", new SettingsStore(d.Settings).GetString("SavedMatch"));
    }

    [Fact]
    public void A_half_written_real_settings_file_is_moved_aside()
    {
        using var d = new TempDataDir();
        var s = new SettingsStore(d.Settings);
        for (int i = 0; i < 50; i++) s.SetString("Key" + i, "value " + i);
        s.Save();
        var bytes = File.ReadAllBytes(s.FilePath);
        // Half of the file has no closing braces, so it is not valid JSON.
        File.WriteAllBytes(s.FilePath, bytes.AsSpan(0, bytes.Length / 2).ToArray());

        var again = new SettingsStore(d.Settings);
        // Key0 stood complete in the first half but is not recovered: a file that does not parse
        // is moved aside whole, while one that parses with bad values keeps the good ones.
        Assert.False(again.HasKey("Key0"));
        Assert.Single(CorruptCopies(d));
    }

    [Theory]
    [InlineData("\uFEFF{\"version\":1,\"ints\":{\"Coins\":12},\"strings\":{}}")]    // saved by an editor with a BOM
    [InlineData("{ \"strings\" : {}, \"ints\" : { \"Coins\" : 12 }, \"version\" : 1 }")]
    public void Files_that_differ_only_in_harmless_ways_still_load(string contents)
    {
        using var d = new TempDataDir();
        // The encoding adds no byte order mark of its own, so the one in the first case's text is
        // the only one. The second case puts version last, so loading must not depend on the order
        // of members.
        File.WriteAllText(SettingsPath(d), contents, new UTF8Encoding(false));
        var s = new SettingsStore(d.Settings);
        Assert.Equal(12, s.GetInt("Coins"));
        Assert.Empty(CorruptCopies(d));
        Assert.True(File.Exists(SettingsPath(d)));
        Assert.Null(s.Problem);
    }

    /// <summary>What this version does not keep (a member it does not know, a newer game's section) would be gone
    /// after the next save, and a missing section may be one that was lost: every value that can be read still loads,
    /// and the file is kept aside byte for byte first.</summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12},\"strings\":{},\"note\":[1,{}]}")]     // a field this version does not know
    [InlineData("{\"version\":2,\"ints\":{\"Coins\":12},\"strings\":{},\"floats\":{\"x\":1.5}}")] // a newer game's file
    [InlineData("{\"version\":1,\"ints\":{\"Coins\":12}}")]                                  // the strings left out
    public void Files_with_members_this_version_does_not_keep_still_load_and_are_kept_aside(string contents)
    {
        using var d = new TempDataDir();
        // Encoded once and used for both the file and the later comparison, so the kept copy is
        // checked against exactly what was written.
        var bytes = new UTF8Encoding(false).GetBytes(contents);
        File.WriteAllBytes(SettingsPath(d), bytes);
        var s = new SettingsStore(d.Settings);
        Assert.Equal(12, s.GetInt("Coins"));
        Assert.Equal(SettingsProblem.PartlySetAside, s.ProblemKind);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(CorruptCopies(d))));
        // The file is copied here and not moved, so it stays in place until a save replaces it; an
        // unreadable file, by contrast, leaves its path empty.
        Assert.True(File.Exists(SettingsPath(d)));
    }
}
