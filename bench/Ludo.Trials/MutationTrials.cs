using System.Text;
using Ludo.Platform;

namespace Ludo.Trials;

/// <summary>
/// Settings files damaged at random, each loaded by a real store: it must never throw, and every file it does not
/// take whole must still exist byte for byte, in its place or moved or copied aside. Whatever it loads must then
/// save and read back the same. A section of the file (the ints or the strings) that held values and comes out
/// empty must have been kept aside byte for byte; and a saved match that the game offers to continue is continued
/// on the real scene, which must not start a match from a board no match can reach.
/// </summary>
static class MutationTrials
{
    public static int Run(int count, int seed)
    {
        var rng = new Random(seed);
        Log.Quiet = true;
        string root = Path.Combine(Path.GetTempPath(), $"ludo-trials-mutate-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        Environment.SetEnvironmentVariable(DataFolder.Variable, root);
        Log.Reset();
        var real = SavedMatches.RealSaves(Path.Combine(root, "real"), seed);
        var seeds = Seeds(root);
        seeds.AddRange(real);
        var sections = new (int Ints, int Strings)[seeds.Count];
        var byHand = new bool[seeds.Count];
        for (int k = 0; k < seeds.Count; k++)
        {
            sections[k] = Sections(seeds[k]);
            // A file made by hand may leave a section out, so one cut out whole cannot be told from one never there.
            byHand[k] = !seeds[k].AsSpan().StartsWith("{\n  \"version\": "u8);
        }
        using var game = new SavedMatches(seed);
        int whole = 0, partly = 0, rejected = 0, crashes = 0, notKept = 0, roundTripFailed = 0;
        int sectionsEmptied = 0, sectionsLost = 0, sectionsLostByHand = 0, offered = 0, continued = 0, impossible = 0;
        string firstFault = null;
        var started = DateTime.UtcNow;
        Console.WriteLine($"mutate: {count} damaged settings files (seed {seed}), from {seeds.Count} files of which " +
                          $"{real.Count} are saves the game wrote in play; folder {root}");

        for (int i = 0; i < count; i++)
        {
            string dir = Path.Combine(root, "case");
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, SettingsStore.DefaultFileName);
            // Half the files come from the game's own saves.
            int from = rng.Next(2) == 0 && real.Count > 0 ? seeds.Count - real.Count + rng.Next(real.Count) : rng.Next(seeds.Count);
            byte[] bytes = Mutate(seeds[from], rng);
            File.WriteAllBytes(file, bytes);

            try
            {
                var store = new SettingsStore(file);
                var asides = Directory.GetFiles(dir, SettingsStore.DefaultFileName + ".corrupt-*");
                bool inPlace = File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes);
                bool aside = asides.Length == 1 && File.ReadAllBytes(asides[0]).AsSpan().SequenceEqual(bytes);
                bool copyKept = false;
                if (inPlace && asides.Length == 0) whole++;
                else if (inPlace && aside) { partly++; copyKept = true; }
                else if (!File.Exists(file) && aside) { rejected++; copyKept = true; }
                else
                {
                    notKept++;
                    firstFault ??= $"case {i}: not kept ({Convert.ToBase64String(bytes)})";
                }

                // What was read must survive a save and a new store: the file that store writes holds the same.
                store.SetInt("TrialProbe", i);
                store.Save();
                string before = Canonical(file);
                var read = Sections(File.ReadAllBytes(file), "TrialProbe");
                Optional.Dispose(store);
                var again = new SettingsStore(file);
                again.SetInt("TrialProbe2", i);
                again.Save();
                if (before == null || Canonical(file) != before)
                {
                    roundTripFailed++;
                    firstFault ??= $"case {i}: values changed across a save";
                }

                // A section that held values and was read as empty: only ever with the file kept as it was.
                var had = sections[from];
                if ((had.Ints > 0 && read.Ints == 0) || (had.Strings > 0 && read.Strings == 0))
                {
                    sectionsEmptied++;
                    if (!copyKept && byHand[from]) sectionsLostByHand++;
                    else if (!copyKept)
                    {
                        sectionsLost++;
                        firstFault ??= $"case {i}: a section lost without a copy ({Convert.ToBase64String(bytes)})";
                    }
                }

                // The menu offers CONTINUE for a saved match; the game must start none from an impossible board.
                if (again.GetInt("local", 0) == 1)
                {
                    offered++;
                    if (game.Continue(again, out string why))
                    {
                        continued++;
                        if (why != null)
                        {
                            impossible++;
                            firstFault ??= $"case {i}: a match started with {why} ({Convert.ToBase64String(bytes)})";
                        }
                    }
                }
                Optional.Dispose(again);
            }
            catch (Exception e)
            {
                crashes++;
                firstFault ??= $"case {i}: {e.GetType().Name}: {e.Message}";
            }
            if ((i + 1) % 2000 == 0) Console.WriteLine($"  {i + 1} files: crashes {crashes}, not kept {notKept}");
        }

        Console.WriteLine($"  files {count}: read whole {whole}, read in part with a copy kept {partly}, " +
                          $"moved aside {rejected}");
        Console.WriteLine($"  crashes {crashes}, rejected files not kept byte-identical {notKept}, " +
                          $"values changed across a save {roundTripFailed}");
        Console.WriteLine($"  sections that held values and were read empty {sectionsEmptied}, of those without a " +
                          $"byte-identical copy kept {sectionsLost} in files the game wrote, {sectionsLostByHand} in the file made by hand");
        Console.WriteLine($"  saved matches offered to continue {offered}, continued {continued}, " +
                          $"continued from a board no match can reach {impossible}");
        if (firstFault != null) Console.WriteLine("  first fault: " + firstFault);
        Console.WriteLine($"  {(DateTime.UtcNow - started).TotalSeconds:0} s");
        Log.Reset();
        try { Directory.Delete(root, true); } catch (Exception) { }
        return crashes + notKept + roundTripFailed + sectionsLost + impossible == 0 ? 0 : 1;
    }

    /// <summary>Real files written by the store: small, odd text, many keys, a long saved match.</summary>
    static List<byte[]> Seeds(string root)
    {
        var list = new List<byte[]>();
        string file = Path.Combine(root, "seed.json");
        void Add(Action<SettingsStore> fill)
        {
            if (File.Exists(file)) File.Delete(file);
            var s = new SettingsStore(file);
            fill(s);
            s.Save();
            Optional.Dispose(s);
            list.Add(File.ReadAllBytes(file));
        }
        Add(s => { s.SetInt("UserConsent", 1); s.SetInt("SoundOn", 1); });
        Add(s =>
        {
            s.SetInt("UserConsent", 2);
            s.SetString("UnlockedHats", "0,3,7,12");
            s.SetString("Player1", "Ada 1 0 -1 -1 44 12");
            s.SetString("Player2", "Bø \"quoted\" 2 1 3 3 3 3");
            s.SetInt("CurrentPlayer", 2);
            s.SetInt("Min", int.MinValue);
        });
        Add(s =>
        {
            for (int k = 0; k < 40; k++) s.SetInt("Key" + k, k * 37 - 500);
            for (int k = 0; k < 20; k++) s.SetString("Text" + k, new string((char)('a' + k), k * 3) + "🎲\n\t\\");
        });
        Add(s => s.SetString("SavedMatch", new string('x', 5000) + "中文"));
        list.Add(Encoding.UTF8.GetBytes("\uFEFF{\"version\":1,\"ints\":{\"Coins\":12},\"strings\":{\"Name\":\"Bo\"}}"));
        return list;
    }

    static readonly string[] Tokens =
    {
        "\"", "{", "}", "[", "]", ",", ":", "null", "true", "1e400", "-2147483649", "2147483648", "1.5", "\"x\"",
        "{\"a\":1}", "[1,2]", "\\u0000", "\\ud800", "\uFEFF", "\"version\":99", "\"ints\":[]", "\"strings\":5",
        new string('[', 200), "\u0000", "\r\n", "9999999999999999999999",
    };

    /// <summary>JSON values a value in the file is replaced by: some fit, most do not.</summary>
    static readonly string[] Values =
    {
        "\"x\"", "\"\"", "0", "-1", "2147483647", "2147483648", "-2147483649", "1.5", "1e3", "1e400", "-0", "true",
        "false", "null", "{}", "[]", "[1]", "{\"a\":\"b\"}", "\"\\ud800\"", "\"\\u0000\"", "\"🎲\"", "99999999999999999999",
    };

    static byte[] Mutate(byte[] seed, Random rng)
    {
        // Three files in ten are still JSON, with some values of the wrong kind; the rest are damaged bytes.
        if (rng.Next(10) < 3) return ReplaceValues(seed, rng);
        // Two in ten of the saved matches have pieces moved about: a board that may or may not be one a match can reach.
        if (rng.Next(10) < 2 && Latin(seed).Contains("\"P1\":", StringComparison.Ordinal)) return MovePieces(seed, rng);
        var b = new List<byte>(seed);
        int steps = 1 + rng.Next(4);
        for (int s = 0; s < steps; s++)
        {
            int at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(8))
            {
                case 0: // flip bits of one byte
                    if (b.Count > 0) b[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1: // random byte
                    if (b.Count > 0) b[at] = (byte)rng.Next(256);
                    break;
                case 2: // cut a span out
                    b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(20)));
                    break;
                case 3: // cut the end off, as a crash would
                    b.RemoveRange(at, b.Count - at);
                    break;
                case 4: // insert a JSON token
                    b.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[rng.Next(Tokens.Length)]));
                    break;
                case 5: // repeat a span
                {
                    int len = Math.Min(b.Count - at, 1 + rng.Next(40));
                    b.InsertRange(at, b.GetRange(at, len));
                    break;
                }
                case 6: // change a digit, or turn a number into text
                {
                    int d = b.FindIndex(at, x => x >= '0' && x <= '9');
                    if (d < 0) break;
                    if (rng.Next(2) == 0) b[d] = (byte)('0' + rng.Next(10));
                    else b.InsertRange(d, "\"7\""u8.ToArray());
                    break;
                }
                default: // replace a value's quotes
                {
                    int q = b.FindIndex(at, x => x == '"');
                    if (q >= 0) b[q] = (byte)"'0{n "[rng.Next(5)];
                    break;
                }
            }
        }
        return b.ToArray();
    }

    static string Latin(byte[] bytes) => System.Text.Encoding.Latin1.GetString(bytes);

    /// <summary>One to three pieces of the saved seat lines put on other fields: the yard, the goal, any square, or
    /// the field another piece stands on (of its own seat or another's).</summary>
    static byte[] MovePieces(byte[] seed, Random rng)
    {
        string text = Latin(seed);
        var lines = new List<(int Start, int Length)>();
        for (int n = 1; n <= 4; n++)
        {
            int key = text.IndexOf($"\"P{n}\": \"", StringComparison.Ordinal);
            if (key < 0) continue;
            int start = key + 7, end = text.IndexOf('"', start);
            if (end > start) lines.Add((start, end - start));
        }
        var words = new List<string[]>();
        foreach (var (start, length) in lines) words.Add(text.Substring(start, length).Split(' '));
        var playing = words.FindAll(w => w.Length >= 5);
        if (playing.Count == 0) return seed;
        for (int moves = 1 + rng.Next(3); moves > 0; moves--)
        {
            var w = playing[rng.Next(playing.Count)];
            int k = 1 + rng.Next(4);
            w[k] = rng.Next(6) switch
            {
                0 => "-1",
                1 => "44",
                2 => rng.Next(44).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => playing[rng.Next(playing.Count)][1 + rng.Next(4)],
            };
        }
        var sb = new System.Text.StringBuilder(text);
        for (int l = lines.Count - 1; l >= 0; l--)
        {
            sb.Remove(lines[l].Start, lines[l].Length);
            sb.Insert(lines[l].Start, string.Join(' ', words[l]));
        }
        return System.Text.Encoding.Latin1.GetBytes(sb.ToString());
    }

    /// <summary>How many values each section of a settings file holds, leaving out the trial's own probes; (0, 0)
    /// for a file that is not one.</summary>
    static (int Ints, int Strings) Sections(byte[] file, string probe = null)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(file.AsMemory(file.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));
            int Count(string name)
            {
                if (!doc.RootElement.TryGetProperty(name, out var o) || o.ValueKind != System.Text.Json.JsonValueKind.Object) return 0;
                int n = 0;
                foreach (var p in o.EnumerateObject()) if (probe == null || !p.Name.StartsWith(probe, StringComparison.Ordinal)) n++;
                return n;
            }
            return (Count("ints"), Count("strings"));
        }
        catch (Exception)
        {
            return (0, 0);
        }
    }

    static byte[] ReplaceValues(byte[] seed, Random rng)
    {
        string text = Encoding.UTF8.GetString(seed);
        int count = 1 + rng.Next(3);
        for (int n = 0; n < count; n++)
        {
            // A value starts after a '":' (the end of a key); pick one at random.
            var starts = new List<int>();
            for (int i = text.IndexOf("\":", StringComparison.Ordinal); i >= 0; i = text.IndexOf("\":", i + 2, StringComparison.Ordinal))
                starts.Add(i + 2);
            if (starts.Count == 0) break;
            int from = starts[rng.Next(starts.Count)];
            while (from < text.Length && text[from] == ' ') from++;
            int to = from;
            if (to < text.Length && text[to] == '"')
            {
                for (to++; to < text.Length && text[to] != '"'; to++) if (text[to] == '\\') to++;
                to++;
            }
            else if (to < text.Length && text[to] == '{') to = from; // a section: put the value in front of it
            else while (to < text.Length && text[to] != ',' && text[to] != '}' && text[to] != '\n' && text[to] != '\r') to++;
            text = text[..from] + Values[rng.Next(Values.Length)] + text[Math.Min(to, text.Length)..];
        }
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The file's values, sorted, without the second probe; null when it is not a settings file.</summary>
    static string Canonical(string file)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
            var lines = new List<string>();
            foreach (var p in doc.RootElement.GetProperty("ints").EnumerateObject())
                if (p.Name != "TrialProbe2") lines.Add("i " + p.Name + "=" + p.Value.GetInt32());
            foreach (var p in doc.RootElement.GetProperty("strings").EnumerateObject())
                lines.Add("s " + p.Name + "=" + p.Value.GetString());
            lines.Sort(StringComparer.Ordinal);
            return string.Join("\n", lines);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
