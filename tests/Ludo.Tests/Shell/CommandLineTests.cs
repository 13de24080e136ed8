/*
 * Starts the program through GameProcess with various arguments and checks its exit code, standard
 * output and standard error. Arguments it does not accept must give code 2 and a single error
 * line, while help and version give code 0 and leave standard error empty. The expected version is
 * read from the build settings, so raising it needs no edit here, but Usage has to match the
 * program's own text exactly.
 */
using System.Text.RegularExpressions;
using Ludo.Tests.Sim;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>The program's command line, run as the player runs it: a process of its own, with no display.</summary>
public class CommandLineTests
{
    /// <summary>The version number the build settings give the game.</summary>
    internal static string BuildVersion()
    {
        // Climbs from the test binaries towards the root and takes the nearest
        // Directory.Build.props. If that one has no version the test fails there and looks no
        // higher.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (!File.Exists(props)) continue;
            var m = Regex.Match(File.ReadAllText(props), "<Version>([^<]+)</Version>");
            Assert.True(m.Success, "no version in " + props);
            return m.Groups[1].Value.Trim();
        }
        throw new InvalidOperationException("Directory.Build.props not found above " + AppContext.BaseDirectory);
    }

    const string Usage =
        "usage: Ludo [--classic | --self-check | --simulate MATCHES [--seats cpu,cpu,cpu,cpu] [--seed N] [--workers N] | --help | --version]";

    /// <summary>
    /// Line breaks at the end are allowed, but one inside the text fails. U+202E is named
    /// separately because char.IsControl does not count it: it is a format character.
    /// </summary>
    static void AssertNoRawControls(string text)
    {
        foreach (char c in text.TrimEnd('\n'))
            Assert.False(char.IsControl(c) || c == '\u202E', $"a raw U+{(int)c:X4} reached the terminal: {text}");
    }

    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--classic", "--fullscreen")]
    [InlineData("play")]
    [InlineData("")]
    [InlineData("-x", "--classic")]
    public void Unknown_arguments_give_one_line_of_usage_and_exit_code_2_without_opening_anything(params string[] args)
    {
        var (code, output, errors) = GameProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Empty output would also split into one item, so it is the pattern below that proves a
        // message was printed.
        var line = Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.Matches("^Ludo: \".*\" is not an option\\. " + Regex.Escape(Usage) + "$", line);
    }

    [Fact]
    public void Version_prints_the_build_version_without_a_source_revision()
    {
        var (code, output, errors) = GameProcess.Run("--version");
        Assert.Equal(0, code);
        // Comparing the whole output rules out a suffix such as the "+" and commit id that the
        // .NET SDK can append to the informational version.
        Assert.Equal("Ludo 3D " + BuildVersion() + "\n", output);
        Assert.Equal("", errors);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--simulate", "10", "--help")]
    public void Help_prints_the_usage_and_every_switch(params string[] args)
    {
        var (code, output, errors) = GameProcess.Run(args);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.StartsWith("Ludo 3D " + BuildVersion() + ":", output);
        Assert.Contains("\n" + Usage + "\n", output);
        // With (?m), ^ matches at each line start, so "  -h, --help " fits. The closing space
        // stops a longer word from passing for the switch.
        foreach (var word in new[] { "--classic", "--self-check", "--simulate MATCHES", "--seats", "--seed", "--workers", "--help", "--version" })
            Assert.Matches("(?m)^ +(-h, )?" + Regex.Escape(word) + " ", output); // each on a line of its own
    }

    [Theory]
    // An escape sequence that would clear the screen, a bell, a line break, a bidirectional override.
    [InlineData(new[] { "--\u001b[2Jclear\u0007\nnext" }, "\"--\\e[2Jclear\\x07\\nnext\" is not an option")]
    [InlineData(new[] { "--simulate", "5", "--seats", "cpu,\u001b]0;title\u0007" }, "seat 2 is \"\\e]0;title\\x07\"")]
    [InlineData(new[] { "--simulate", "5", "--\u202Eevil" }, "\"--\\u202Eevil\" is not an option of the simulation")]
    public void Error_lines_show_control_characters_of_the_arguments_escaped(string[] args, string shown)
    {
        var (code, _, errors) = GameProcess.Run(args);
        Assert.Equal(2, code);
        // The first row's argument contains a line break; printed raw, it would make two lines
        // here.
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.Contains(shown, errors);
        AssertNoRawControls(errors);
    }

    [Fact]
    public void The_existing_switches_are_still_taken()
    {
        var check = GameProcess.Run("--self-check");
        Assert.Equal(0, check.Code);
        Assert.StartsWith("ok", check.Out);

        // Without a display the classic variant cannot open its window: the program says so, not that the switch is wrong.
        var classic = GameProcess.Run("--classic");
        // Code 2 is also what an unknown switch gives, so only the error text tells the two cases
        // apart.
        Assert.Equal(2, classic.Code);
        Assert.DoesNotContain("is not an option", classic.Err);
        Assert.Contains("display", classic.Err, StringComparison.OrdinalIgnoreCase);
    }
}
