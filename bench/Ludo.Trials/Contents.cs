using System.Text;
using System.Text.Json;
using Ludo.Platform;

namespace Ludo.Trials;

/// <summary>What the writers save, and how a file is checked: each generation's values carry a checksum of
/// themselves, so a file mixing two saves (torn) is told apart from a whole one.</summary>
static class Contents
{
    public const string GenKey = "Gen", WriterKey = "Writer", PayloadKey = "Payload", CheckKey = "Check";

    public static void Fill(SettingsStore s, int gen, string tag)
    {
        string payload = Payload(gen);
        s.SetInt(GenKey, gen);
        s.SetString(WriterKey, tag);
        s.SetString(PayloadKey, payload);
        s.SetString(CheckKey, Check(gen, tag, payload));
        if (gen % 3 == 0) s.DeleteKey("Hat");
        else s.SetInt("Hat", gen % 17);
    }

    /// <summary>Between 0 and 48 KB of text, different for every generation, with some letters outside ASCII.</summary>
    static string Payload(int gen)
    {
        int length = (int)(unchecked((uint)gen * 2654435761u) % 48000u);
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(i % 97 == 0 ? 'ü' : (char)('a' + (gen + i) % 26));
        return sb.ToString();
    }

    static string Check(int gen, string tag, string payload)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes($"{gen}|{tag}|{payload}"))
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h.ToString("x16");
    }

    public enum State { Missing, Empty, Torn, Whole }

    /// <summary>Reads the file the way nothing but this harness does (straight JSON, no store), so checking
    /// never takes the store's lock or tidies the folder.</summary>
    public static State Inspect(string path, out int gen, out string writer)
    {
        gen = 0;
        writer = null;
        if (!File.Exists(path)) return State.Missing;
        byte[] bytes = File.ReadAllBytes(path);
        if (bytes.Length == 0) return State.Empty;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.GetProperty("version").GetInt32() != SettingsStore.FormatVersion) return State.Torn;
            gen = root.GetProperty("ints").GetProperty(GenKey).GetInt32();
            var strings = root.GetProperty("strings");
            writer = strings.GetProperty(WriterKey).GetString();
            string payload = strings.GetProperty(PayloadKey).GetString();
            return strings.GetProperty(CheckKey).GetString() == Check(gen, writer, payload) ? State.Whole : State.Torn;
        }
        catch (Exception)
        {
            return State.Torn;
        }
    }
}
