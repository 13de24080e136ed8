using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Ludo.Platform;

/// <summary>
/// Reads the bytes of a settings file into its values, telling apart what it cannot take at all, what is damaged
/// and what is merely left out, so that no damage goes unnoticed and nothing readable is lost to it.
/// <para>A file that is not JSON, not a JSON object, or has no format version is rejected whole (<see cref="Rejected"/>).
/// Otherwise every value that can be read is read, and the rest is named: a value of the wrong kind, or a text that
/// is not valid (a lone surrogate escape, bytes that are not UTF-8, a raw control character) costs that one value
/// (<see cref="Dropped"/>). Damage to the file's layout is named in <see cref="Damage"/>: a top-level member written
/// more than once (the values of every copy are read, a later one winning), an object under a name this version does
/// not know (when its name is a damaged "ints" or "strings" and that section is missing, it is read as that
/// section, also in a file from a newer version), a missing section, and any other member this version does not
/// keep. The next save would drop such a member, so whoever made the file (a newer version of the game, a hand that
/// edited it, a damaged disk) gets a byte-identical copy kept aside, as for any other damage.</para>
/// </summary>
internal sealed class SettingsFileReader
{
    public const string VersionField = "version", IntsField = "ints", StringsField = "strings";

    /// <summary>Names of an unknown section this close to "ints" or "strings" (in single-character edits) are that
    /// section with a damaged name.</summary>
    const int DamagedNameDistance = 2;

    public readonly List<KeyValuePair<string, int>> Ints = new();
    public readonly List<KeyValuePair<string, string>> Strings = new();
    /// <summary>Values left out, each with why ("int 'Coins', which is not a whole number in range").</summary>
    public readonly List<string> Dropped = new();
    /// <summary>Damage to the file's layout ("the member 'strings' appears 2 times").</summary>
    public readonly List<string> Damage = new();
    /// <summary>Harmless things worth a log line.</summary>
    public readonly List<string> Notes = new();
    /// <summary>Why the whole file cannot be used, or null.</summary>
    public string Rejected;
    /// <summary>The format version the file gives.</summary>
    public int Version;

    /// <summary>One name/value pair of an object in the file, kept until it is known which section it belongs to.</summary>
    struct Entry
    {
        public string Name;
        public bool NameBroken;
        public JsonTokenType Kind;
        public bool IsInt;
        public int Int;
        public string Text;
        public bool TextBroken;
    }

    sealed class Member
    {
        public string Name;
        public int Count;
        public bool IsObject;
        public List<Entry> Entries;
    }

    public static SettingsFileReader Read(ReadOnlySpan<byte> bytes)
    {
        var file = new SettingsFileReader();
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var masked = new List<int>();
        byte[] mended = MaskBrokenText(bytes, masked);
        try
        {
            file.ReadMembers(mended ?? bytes, masked);
        }
        catch (JsonException e)
        {
            file.Rejected = "not valid JSON (" + e.Message + ")";
        }
        if (file.Rejected != null)
        {
            file.Ints.Clear();
            file.Strings.Clear();
        }
        return file;
    }

    void ReadMembers(ReadOnlySpan<byte> json, List<int> masked)
    {
        var reader = new Utf8JsonReader(json);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            Rejected = "not a JSON object";
            return;
        }
        var members = new List<Member>();
        var byName = new Dictionary<string, Member>(StringComparer.Ordinal);
        int? version = null;
        var ints = new List<Entry>();
        var strings = new List<Entry>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = ReadText(ref reader, masked, out bool broken);
            if (broken) name = LenientText(reader.ValueSpan);
            reader.Read();
            if (!byName.TryGetValue(name, out var member))
            {
                byName[name] = member = new Member { Name = name };
                members.Add(member);
            }
            member.Count++;
            if (!broken && name == VersionField)
            {
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v)) version = v;
                else reader.Skip();
            }
            else if (!broken && (name == IntsField || name == StringsField))
            {
                if (reader.TokenType == JsonTokenType.StartObject) ReadEntries(ref reader, masked, name == IntsField ? ints : strings);
                else
                {
                    Dropped.Add($"the {name}, which are not an object");
                    reader.Skip();
                }
            }
            else if (reader.TokenType == JsonTokenType.StartObject)
            {
                member.IsObject = true;
                member.Entries ??= new List<Entry>();
                ReadEntries(ref reader, masked, member.Entries);
            }
            else reader.Skip();
        }
        // Anything after the object is not a settings file (the reader throws on it).
        while (reader.Read()) { }

        if (version is not int ver || ver < 1)
        {
            Rejected = "no format version";
            return;
        }
        Version = ver;
        bool newer = ver > SettingsStore.FormatVersion;

        foreach (var m in members)
            if (m.Count > 1) Damage.Add($"the member '{JsonText.ForLog(m.Name, 40)}' appears {m.Count} times (the values of each are read)");

        bool hasInts = byName.ContainsKey(IntsField), hasStrings = byName.ContainsKey(StringsField);
        // Also in a newer version's file: whatever it adds, it keeps these two.
        Member intsUnder = hasInts ? null : DamagedName(members, IntsField);
        Member stringsUnder = hasStrings ? null : DamagedName(members, StringsField);
        if (ReferenceEquals(intsUnder, stringsUnder)) intsUnder = stringsUnder = null;
        if (intsUnder != null)
        {
            Damage.Add($"the ints are under the name '{JsonText.ForLog(intsUnder.Name, 40)}'");
            ints.AddRange(intsUnder.Entries);
        }
        if (stringsUnder != null)
        {
            Damage.Add($"the strings are under the name '{JsonText.ForLog(stringsUnder.Name, 40)}'");
            strings.AddRange(stringsUnder.Entries);
        }
        if (!hasInts && intsUnder == null) Damage.Add("it has no ints");
        if (!hasStrings && stringsUnder == null) Damage.Add("it has no strings");
        foreach (var m in members)
        {
            if (m.Name is VersionField or IntsField or StringsField || m == intsUnder || m == stringsUnder) continue;
            string quoted = JsonText.ForLog(m.Name, 40);
            string whose = newer ? $" (the file is from a newer version, {ver})" : "";
            if (m.IsObject) Damage.Add($"it holds an object '{quoted}' that this version does not know (its values are not read){whose}");
            else Damage.Add($"it holds a member '{quoted}' that does not belong in it{whose}");
        }

        TakeInts(ints);
        TakeStrings(strings);
    }

    /// <summary>The one unknown object whose name is closest to <paramref name="section"/>, within a damaged name's
    /// reach; null when there is none or two are equally close.</summary>
    static Member DamagedName(List<Member> members, string section)
    {
        Member best = null;
        int bestDistance = int.MaxValue;
        bool tie = false;
        foreach (var m in members)
        {
            if (!m.IsObject || m.Name is VersionField or IntsField or StringsField) continue;
            int d = Distance(m.Name, section, DamagedNameDistance);
            if (d > DamagedNameDistance) continue;
            if (d < bestDistance) { best = m; bestDistance = d; tie = false; }
            else if (d == bestDistance) tie = true;
        }
        return tie ? null : best;
    }

    /// <summary>Single-character edits from <paramref name="a"/> to <paramref name="b"/>; anything over
    /// <paramref name="max"/> comes back as max + 1.</summary>
    static int Distance(string a, string b, int max)
    {
        if (Math.Abs(a.Length - b.Length) > max) return max + 1;
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            int least = row[0];
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
                least = Math.Min(least, row[j]);
            }
            if (least > max) return max + 1;
        }
        return Math.Min(row[b.Length], max + 1);
    }

    static void ReadEntries(ref Utf8JsonReader reader, List<int> masked, List<Entry> into)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var e = new Entry();
            e.Name = ReadText(ref reader, masked, out e.NameBroken);
            reader.Read();
            e.Kind = reader.TokenType;
            switch (reader.TokenType)
            {
                case JsonTokenType.Number:
                    e.IsInt = reader.TryGetInt32(out e.Int);
                    break;
                case JsonTokenType.String:
                    e.Text = ReadText(ref reader, masked, out e.TextBroken);
                    break;
                default:
                    reader.Skip();
                    break;
            }
            into.Add(e);
        }
    }

    void TakeInts(List<Entry> entries)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (e.NameBroken) Dropped.Add($"an int whose name '{JsonText.ForLog(e.Name, 40)}' is not valid text");
            else if (!e.IsInt) Dropped.Add($"int '{JsonText.ForLog(e.Name, 40)}', which is not a whole number in range");
            else
            {
                if (!seen.Add(e.Name)) Dropped.Add($"an earlier int '{JsonText.ForLog(e.Name, 40)}' (the name appears more than once; the last is read)");
                Ints.Add(new(e.Name, e.Int));
            }
        }
    }

    void TakeStrings(List<Entry> entries)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (e.NameBroken) Dropped.Add($"a string whose name '{JsonText.ForLog(e.Name, 40)}' is not valid text");
            else if (e.Kind != JsonTokenType.String) Dropped.Add($"string '{JsonText.ForLog(e.Name, 40)}', which is not a string");
            else if (e.TextBroken) Dropped.Add($"string '{JsonText.ForLog(e.Name, 40)}', which is not valid text");
            else
            {
                if (!seen.Add(e.Name)) Dropped.Add($"an earlier string '{JsonText.ForLog(e.Name, 40)}' (the name appears more than once; the last is read)");
                Strings.Add(new(e.Name, e.Text));
            }
        }
    }

    /// <summary>The text of the string or name the reader is on. Broken when it held bytes that are not text
    /// (masked by <see cref="MaskBrokenText"/>) or an escape of half a surrogate pair; the text then has '?' there.</summary>
    static string ReadText(ref Utf8JsonReader reader, List<int> masked, out bool broken)
    {
        // TokenStartIndex is the opening quote; the raw bytes follow it.
        long from = reader.TokenStartIndex + 1, to = from + reader.ValueSpan.Length;
        broken = Overlaps(masked, from, to);
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            broken = true;
            return LenientText(reader.ValueSpan);
        }
    }

    static bool Overlaps(List<int> sorted, long from, long to)
    {
        if (sorted.Count == 0) return false;
        int lo = 0, hi = sorted.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sorted[mid] < from) lo = mid + 1;
            else hi = mid;
        }
        return lo < sorted.Count && sorted[lo] < to;
    }

    /// <summary>A JSON string's raw bytes read with every escape undone and every lone surrogate made '?'.</summary>
    static string LenientText(ReadOnlySpan<byte> raw)
    {
        string s = Encoding.UTF8.GetString(raw);
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= s.Length)
            {
                sb.Append(c);
                continue;
            }
            char e = s[++i];
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'u' when i + 4 < s.Length && ushort.TryParse(s.AsSpan(i + 1, 4), System.Globalization.NumberStyles.AllowHexSpecifier, null, out ushort u):
                    sb.Append((char)u);
                    i += 4;
                    break;
                default: sb.Append(e); break;
            }
        }
        for (int i = 0; i < sb.Length; i++)
        {
            if (!char.IsSurrogate(sb[i])) continue;
            if (char.IsHighSurrogate(sb[i]) && i + 1 < sb.Length && char.IsLowSurrogate(sb[i + 1])) i++;
            else sb[i] = '?';
        }
        return sb.ToString();
    }

    /// <summary>Inside the strings of <paramref name="json"/>, bytes that are not text (not UTF-8, or raw control
    /// characters, which JSON does not allow there) become '?', and their places are added to
    /// <paramref name="masked"/> in order. Bytes outside strings are left alone, so damage there still makes the
    /// file fail to parse. Returns the mended copy, or null when nothing needed mending.</summary>
    static byte[] MaskBrokenText(ReadOnlySpan<byte> json, List<int> masked)
    {
        byte[] copy = null;
        bool inString = false;
        for (int i = 0; i < json.Length;)
        {
            byte b = json[i];
            if (!inString)
            {
                if (b == '"') inString = true;
                i++;
                continue;
            }
            if (b == '"') { inString = false; i++; continue; }
            if (b == '\\') { i += 2; continue; }
            if (b >= 0x20 && b < 0x80) { i++; continue; }
            int bad = 1;
            if (b >= 0x80)
            {
                if (Rune.DecodeFromUtf8(json[i..], out _, out int used) == OperationStatus.Done)
                {
                    i += used;
                    continue;
                }
                bad = Math.Max(1, used);
            }
            copy ??= json.ToArray();
            for (int k = 0; k < bad; k++)
            {
                copy[i + k] = (byte)'?';
                masked.Add(i + k);
            }
            i += bad;
        }
        return copy;
    }
}
