namespace Ludo.Platform;

/// <summary>Text the game writes into its JSON files. JSON (and UTF-8) cannot hold half of a surrogate pair,
/// so such halves become U+FFFD before they are stored; everything else (control characters included) is kept
/// and escaped by the writer.</summary>
internal static class JsonText
{
    public static string Clean(string s)
    {
        if (s == null) return null;
        int bad = FirstBrokenSurrogate(s);
        if (bad < 0) return s;
        return string.Create(s.Length, s, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++)
            {
                char c = src[i];
                if (char.IsHighSurrogate(c) && i + 1 < src.Length && char.IsLowSurrogate(src[i + 1]))
                {
                    span[i] = c;
                    span[i + 1] = src[i + 1];
                    i++;
                }
                else span[i] = char.IsSurrogate(c) ? '\uFFFD' : c;
            }
        });
    }

    static int FirstBrokenSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return i;
        }
        return -1;
    }

    /// <summary>At most <paramref name="max"/> characters of <paramref name="s"/> with control characters shown
    /// as '?', for quoting untrusted text in a log line.</summary>
    public static string ForLog(string s, int max = 120)
    {
        if (s == null) return "(null)";
        bool cut = s.Length > max;
        var t = cut ? s.Substring(0, max) : s;
        bool clean = true;
        for (int i = 0; i < t.Length; i++) if (char.IsControl(t[i]) || char.IsSurrogate(t[i])) { clean = false; break; }
        if (!clean)
        {
            var chars = t.ToCharArray();
            for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i]) || char.IsSurrogate(chars[i])) chars[i] = '?';
            t = new string(chars);
        }
        return cut ? t + "…" : t;
    }
}
