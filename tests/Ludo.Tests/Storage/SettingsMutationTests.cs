/*
 * Damages one settings file in 300 ways and runs each result through two stores in turn. Seed has
 * the store write a valid file, Files builds the damaged variants from it, and the test sorts each
 * load into whole, partly kept or set aside by what is left on disk. Canonical then reduces a
 * saved file to sorted lines, so the second store's save can be compared with the first's by
 * value.
 */
using System.Text;
using System.Text.Json;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Storage;

/// <summary>A few hundred damaged settings files (the long randomised run is bench/Ludo.Trials "mutate"): none
/// makes the store throw, every file it does not take whole is kept byte for byte, and what it reads saves and
/// reads back the same.</summary>
public class SettingsMutationTests
{
    static byte[] Seed()
    {
        using var d = new TempDataDir();
        using var s = new SettingsStore(d.Settings);
        s.SetInt("UserConsent", 2);
        s.SetInt("CurrentPlayer", 3);
        s.SetInt("Low", int.MinValue);
        s.SetString("UnlockedHats", "0,3,7");
        s.SetString("Player1", "Ada 1 0 -1 44 \"x\"");
        s.SetString("Player2", "Bø 🎲\n\t\\");
        s.Save();
        return File.ReadAllBytes(s.FilePath);
    }

    /// <summary>
    /// Put in place of a stored value as raw JSON. -2147483649 and 2147483648 lie one step outside
    /// the int range, and 7 fits an int but is the wrong kind for a string.
    /// </summary>
    static readonly string[] Values =
    {
        "\"x\"", "1.5", "1e400", "-2147483649", "2147483648", "true", "null", "{}", "[1]", "\"\\ud800\"", "-0", "7",
    };

    /// <summary>Cut short at evenly spaced points (a crash mid-write), bytes changed, and values of the wrong kind.</summary>
    static List<byte[]> Files()
    {
        var seed = Seed();
        var rng = new Random(20240607);
        var files = new List<byte[]>();
        // i = 0 gives an empty file and i = 99 stops at 99 % of the length, so the undamaged seed
        // is not among these.
        for (int i = 0; i < 100; i++) files.Add(seed.AsSpan(0, seed.Length * i / 100).ToArray());
        for (int i = 0; i < 100; i++)
        {
            var b = (byte[])seed.Clone();
            for (int k = 1 + rng.Next(3); k > 0; k--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
            files.Add(b);
        }
        string text = Encoding.UTF8.GetString(seed);
        var valueStarts = new List<int>();
        // A match sits on the quote that closes a name, so the value begins three characters on.
        // Sections, which open with a brace, are skipped; the version number is not.
        for (int i = text.IndexOf("\": ", StringComparison.Ordinal); i >= 0; i = text.IndexOf("\": ", i + 1, StringComparison.Ordinal))
            if (text[i + 3] != '{') valueStarts.Add(i + 3);
        for (int i = 0; i < 100; i++)
        {
            int from = valueStarts[rng.Next(valueStarts.Count)];
            int to = from;
            // A string is walked to its closing quote first, stepping over escaped characters, so
            // the commas in "0,3,7" do not end the value early.
            if (text[to] == '"')
                for (to++; text[to] != '"'; to++) { if (text[to] == '\\') to++; }
            while (text[to] != ',' && text[to] != '\n') to++;
            files.Add(Encoding.UTF8.GetBytes(text[..from] + Values[rng.Next(Values.Length)] + text[to..]));
        }
        return files;
    }

    /// <summary>
    /// The i and s prefixes keep an int and a string of the same name apart, and sorting takes the
    /// order of writing out of the comparison. Probe2 is left out because only the second store
    /// sets it.
    /// </summary>
    static string Canonical(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var lines = new List<string>();
        foreach (var p in doc.RootElement.GetProperty("ints").EnumerateObject())
            if (p.Name != "Probe2") lines.Add("i " + p.Name + "=" + p.Value.GetInt32());
        foreach (var p in doc.RootElement.GetProperty("strings").EnumerateObject())
            lines.Add("s " + p.Name + "=" + p.Value.GetString());
        lines.Sort(StringComparer.Ordinal);
        return string.Join("\n", lines);
    }

    [Fact]
    public void Damaged_files_never_crash_the_store_and_are_always_kept()
    {
        var files = Files();
        using var d = new TempDataDir();
        string path = d.File(SettingsStore.DefaultFileName);
        int whole = 0, partly = 0, aside = 0;
        for (int i = 0; i < files.Count; i++)
        {
            // The pattern also matches the .corrupt- copies; one left from the round before would
            // upset the count below.
            foreach (var f in Directory.GetFiles(d.Path, "settings.json*")) File.Delete(f);
            var bytes = files[i];
            File.WriteAllBytes(path, bytes);

            using (var s = new SettingsStore(d.Settings))
            {
                var copies = Directory.GetFiles(d.Path, "settings.json.corrupt-*");
                bool inPlace = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
                bool copied = copies.Length == 1 && File.ReadAllBytes(copies[0]).AsSpan().SequenceEqual(bytes);
                if (inPlace && copies.Length == 0) { whole++; Assert.Equal(SettingsProblem.None, s.ProblemKind); }
                else if (inPlace && copied) { partly++; Assert.Equal(SettingsProblem.PartlySetAside, s.ProblemKind); }
                else if (!File.Exists(path) && copied) { aside++; Assert.Equal(SettingsProblem.SetAside, s.ProblemKind); }
                else Assert.Fail($"file {i} was not kept: {Convert.ToBase64String(bytes)}");

                // This has to follow the checks above, since the save replaces the damaged file
                // they compare.
                s.SetInt("Probe", i);
                s.Save();
            }
            string saved = Canonical(File.ReadAllBytes(path));
            using (var again = new SettingsStore(d.Settings))
            {
                Assert.Equal(i, again.GetInt("Probe", -1));
                again.SetInt("Probe2", i);
                again.Save();
            }
            Assert.Equal(saved, Canonical(File.ReadAllBytes(path)));
        }
        // The sample reaches all three outcomes.
        Assert.True(whole > 0 && partly > 0 && aside > 0, $"whole {whole}, in part {partly}, aside {aside}");
    }
}
