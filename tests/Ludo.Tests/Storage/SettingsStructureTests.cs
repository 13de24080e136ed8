using System.Text;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Storage;

/// <summary>Damage to the layout of a settings file the game wrote (a section's name changed, a section cut out or
/// written twice, a member that does not belong) and single broken values: the file is kept aside byte for byte,
/// the player is told, and every value that can still be read is read.</summary>
public class SettingsStructureTests
{
    static readonly (string Key, int Value)[] Ints =
        { ("UserConsent", 1), ("Hat3", 1), ("Hat5", 1), ("local", 1), ("currentParticipant", 2) };

    static readonly (string Key, string Value)[] Strings =
    {
        ("P1", "HUMAN 12 -1 44 3 "), ("P2", "AI -1 -1 -1 -1 "), ("P3", ""), ("P4", ""), ("P1Name", "Ann 1"),
        ("DiceRecord", "1;31F6;5;;"),
    };

    /// <summary>The file the game writes for a saved match with owned hats and the consent answered.</summary>
    static string SavedFile()
    {
        using var d = new TempDataDir();
        using var s = new SettingsStore(d.Settings);
        foreach (var (k, v) in Ints) s.SetInt(k, v);
        foreach (var (k, v) in Strings) s.SetString(k, v);
        s.Save();
        return File.ReadAllText(s.FilePath);
    }

    static string Section(string file, string name)
    {
        int from = file.IndexOf($"\"{name}\"", StringComparison.Ordinal);
        int to = file.IndexOf('}', from) + 1;
        return file[from..to];
    }

    static int Occurrences(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Loads <paramref name="bytes"/> and checks the file was kept aside as it was, in place until the next
    /// save, with the player told that part of it was damaged.</summary>
    static SettingsStore LoadDamaged(TempDataDir d, byte[] bytes)
    {
        string path = d.File(SettingsStore.DefaultFileName);
        File.WriteAllBytes(path, bytes);
        var s = new SettingsStore(d.Settings);
        Assert.Equal(SettingsProblem.PartlySetAside, s.ProblemKind);
        Assert.True(s.CanSave);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        var copy = Assert.Single(Directory.GetFiles(d.Path, SettingsStore.DefaultFileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        return s;
    }

    static void AssertValues(SettingsStore s, string missing = null)
    {
        foreach (var (k, v) in Ints) Assert.Equal(v, s.GetInt(k, -99));
        foreach (var (k, v) in Strings)
        {
            if (k == missing) Assert.False(s.HasKey(k));
            else Assert.Equal(v, s.GetString(k, "(absent)"));
        }
    }

    /// <summary>What the store read survives its next save: a new store reads the same, with nothing wrong.</summary>
    static void AssertSavesClean(TempDataDir d, SettingsStore s, string missing = null)
    {
        s.SetInt("Probe", 1);
        s.Save();
        s.Dispose();
        using var again = new SettingsStore(d.Settings);
        Assert.Equal(SettingsProblem.None, again.ProblemKind);
        AssertValues(again, missing);
        Assert.Single(Directory.GetFiles(d.Path, SettingsStore.DefaultFileName + ".corrupt-*"));
    }

    [Theory]
    [InlineData("ints renamed")]
    [InlineData("strings renamed")]
    [InlineData("both renamed")]
    [InlineData("strings twice")]
    [InlineData("ints twice")]
    [InlineData("version twice")]
    [InlineData("strings cut out")]
    [InlineData("a member added")]
    [InlineData("a section added")]
    public void Damage_to_the_file_s_layout_keeps_a_copy_says_so_and_reads_every_value_left(string damage)
    {
        string file = SavedFile();
        string strings = Section(file, "strings"), ints = Section(file, "ints");
        // A section written twice is split in two: each value is in one of them only.
        string Halves(string section, int at)
        {
            int cut = section.IndexOf(",\n", section.IndexOf('"', section.IndexOf('{')), StringComparison.Ordinal);
            for (int i = 1; i < at; i++) cut = section.IndexOf(",\n", cut + 1, StringComparison.Ordinal);
            string name = section[..(section.IndexOf(':') + 1)];
            return section[..cut] + "\n  },\n  " + name + " {" + section[(cut + 1)..];
        }
        string damaged = damage switch
        {
            "ints renamed" => file.Replace("\"ints\"", "\"intz\""),
            "strings renamed" => file.Replace("\"strings\"", "\"strinfs\""),
            "both renamed" => file.Replace("\"ints\"", "\"Ints\"").Replace("\"strings\"", "\"stings\""),
            "strings twice" => file.Replace(strings, Halves(strings, 3)),
            "ints twice" => file.Replace(ints, Halves(ints, 2)),
            "version twice" => file.Replace("\"version\": 1,", "\"version\": 1,\n  \"version\": 1,"),
            "strings cut out" => file.Replace(",\n  " + strings, ""),
            "a member added" => file.Replace("\"version\": 1,", "\"version\": 1,\n  \"note\": \"x\","),
            "a section added" => file.Replace(",\n  " + strings, ",\n  \"floats\": {\"x\": 1.5},\n  " + strings),
            _ => throw new ArgumentException(damage),
        };
        Assert.NotEqual(file, damaged);

        using var d = new TempDataDir();
        var s = LoadDamaged(d, Encoding.UTF8.GetBytes(damaged));
        if (damage == "strings cut out")
        {
            foreach (var (k, v) in Ints) Assert.Equal(v, s.GetInt(k, -99));
            Assert.False(s.HasKey("P1"));
        }
        else AssertValues(s);
        Assert.Contains("is damaged", d.LogText);
        if (damage != "strings cut out") AssertSavesClean(d, s);
    }

    [Theory]
    [InlineData("lone surrogate escape")]
    [InlineData("invalid UTF-8")]
    [InlineData("cut UTF-8")]
    [InlineData("control byte")]
    [InlineData("invalid UTF-8 in its name")]
    [InlineData("lone surrogate escape in its name")]
    public void One_bad_string_costs_only_that_value(string damage)
    {
        var bytes = Encoding.UTF8.GetBytes(SavedFile().Replace("\"Ann 1\"", "\"Ånn 1\""));
        int value = IndexOf(bytes, "\"Ånn 1\"") + 1, name = IndexOf(bytes, "\"P1Name\"") + 1;
        byte[] damaged = damage switch
        {
            "lone surrogate escape" => Splice(bytes, value + 2, 0, "\\ud800"),
            "invalid UTF-8" => Splice(bytes, value + 2, 0, "\u00ff", latin: true),
            "cut UTF-8" => Splice(bytes, value + 1, 1, ""), // the second byte of Å goes
            "control byte" => Splice(bytes, value + 2, 0, "\u0001"),
            "invalid UTF-8 in its name" => Splice(bytes, name + 1, 0, "\u00fe", latin: true),
            "lone surrogate escape in its name" => Splice(bytes, name + 1, 0, "\\udc00"),
            _ => throw new ArgumentException(damage),
        };

        using var d = new TempDataDir();
        var s = LoadDamaged(d, damaged);
        foreach (var (k, v) in Ints) Assert.Equal(v, s.GetInt(k, -99));
        foreach (var (k, v) in Strings)
            if (k != "P1Name") Assert.Equal(v, s.GetString(k, "(absent)"));
        Assert.False(s.HasKey("P1Name"));
        Assert.Equal(1, Occurrences(d.LogText, "left out"));
        AssertSavesClean(d, s, missing: "P1Name");
    }

    static int IndexOf(byte[] bytes, string text)
    {
        int at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text));
        Assert.True(at >= 0, text);
        return at;
    }

    /// <summary>The bytes with <paramref name="remove"/> bytes at <paramref name="at"/> replaced by
    /// <paramref name="insert"/> (as UTF-8, or one byte per character when <paramref name="latin"/>).</summary>
    static byte[] Splice(byte[] bytes, int at, int remove, string insert, bool latin = false)
    {
        byte[] middle = latin ? Encoding.Latin1.GetBytes(insert) : Encoding.UTF8.GetBytes(insert);
        return [.. bytes[..at], .. middle, .. bytes[(at + remove)..]];
    }
}
