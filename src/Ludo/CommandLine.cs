using System.Globalization;
using System.Text;
using Ludo.Sim;

namespace Ludo;

/// <summary>
/// What the program is asked to do by its command line. Without arguments it opens the game; <c>--classic</c> opens
/// the classic variant's setup screen instead; <c>--self-check</c> checks the engine without a window; <c>--simulate</c>
/// plays whole matches headless (its own options are read by <see cref="SimulationOptions"/>); <c>--help</c> (or
/// <c>-h</c>) prints the usage and <c>--version</c> the version, whatever else is given. Anything else is not run: one
/// line of usage on standard error and exit code 2.
/// </summary>
public static class CommandLine
{
    public const string HelpSwitch = "--help";
    public const string ShortHelpSwitch = "-h";
    public const string VersionSwitch = "--version";

    /// <summary>The exit code for a command line the program cannot run.</summary>
    public const int UsageExitCode = 2;

    public enum Command { Play, Classic, SelfCheck, Simulate, Help, Version, Wrong }

    public const string Usage =
        "usage: Ludo [--classic | --self-check | --simulate MATCHES [--seats cpu,cpu,cpu,cpu] [--seed N] [--workers N] | --help | --version]";

    /// <summary>What <c>--help</c> prints.</summary>
    public static string Help =>
        GameVersion.Title + ": the race game Ludo, for two to four seats, in a window of its own.\n" +
        "\n" +
        Usage + "\n" +
        "\n" +
        "  (nothing)           open the game\n" +
        "  --classic           open the classic variant's setup screen\n" +
        "  --self-check        check, without a window, the parts of the engine found by name; one line per check\n" +
        "  --simulate MATCHES  play MATCHES computer-only matches headless and print a table of how they went\n" +
        "    --seats S           two to four seats, each cpu or off (cpu,cpu,cpu,cpu); seats left out are off\n" +
        "    --seed N            seed both random sources: the same command prints the same table\n" +
        "    --workers N         worker processes sharing the matches (one per processor)\n" +
        "  -h, --help          print this help\n" +
        "  --version           print the version\n";

    /// <summary>Reads <paramref name="args"/>. For <see cref="Command.Wrong"/>, <paramref name="problem"/> says in a
    /// few words what is wrong, with the argument made safe to print.</summary>
    public static Command Read(string[] args, out string problem)
    {
        problem = null;
        if (args == null || args.Length == 0) return Command.Play;
        if (Array.IndexOf(args, HelpSwitch) >= 0 || Array.IndexOf(args, ShortHelpSwitch) >= 0) return Command.Help;
        if (Array.IndexOf(args, VersionSwitch) >= 0) return Command.Version;
        if (SimulationOptions.IsAsked(args)) return Command.Simulate;
        bool classic = false, selfCheck = false;
        foreach (string a in args)
        {
            if (a == Program.ClassicSwitch) classic = true;
            else if (a == SelfCheck.Switch) selfCheck = true;
            else
            {
                problem = $"\"{Printable(a)}\" is not an option";
                return Command.Wrong;
            }
        }
        if (selfCheck) return Command.SelfCheck;
        return classic ? Command.Classic : Command.Play;
    }

    /// <summary>At most <paramref name="max"/> characters of an argument (a character pair is never cut), with
    /// every character that could work the terminal instead of being shown (control and format characters, line
    /// separators, halves of a pair) written as an escape: <c>\e</c>, <c>\n</c>, <c>\t</c>, <c>\x07</c>,
    /// <c>\u202E</c>. A longer argument ends in "…".</summary>
    public static string Printable(string text, int max = 30)
    {
        if (text == null) return "";
        int end = Math.Min(text.Length, max);
        if (end < text.Length && end > 0 && char.IsHighSurrogate(text[end - 1]) && char.IsLowSurrogate(text[end])) end--;
        StringBuilder sb = null;
        for (int i = 0; i < end; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair)
            {
                sb?.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            if (!NeedsEscape(c))
            {
                sb?.Append(c);
                continue;
            }
            if (sb == null) sb = new StringBuilder(end + 16).Append(text, 0, i);
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\u001B': sb.Append("\\e"); break;
                default:
                    sb.Append(c < 0x100 ? "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture)
                        : "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        string shown = sb != null ? sb.ToString() : text.Substring(0, end);
        return end < text.Length ? shown + "…" : shown;
    }

    static bool NeedsEscape(char c)
    {
        if (char.IsControl(c) || char.IsSurrogate(c)) return true;
        var kind = CharUnicodeInfo.GetUnicodeCategory(c);
        return kind is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }
}
