/*
 * Runs the simulation command inside the test process and reads what it prints. RunMain swaps the
 * console's writers, which the whole process shares, so the class belongs to a named collection,
 * whose tests xunit does not run at the same time as one another. Table drops the speed lines,
 * which depend on timing, so that two runs can be compared as text. The Wilson interval is checked
 * by direct calls.
 */
using Ludo.Sim;
using Xunit;

namespace Ludo.Tests.Sim;

/// <summary><c>--simulate</c> through the program's entry point: a seed gives the same table every time, in this
/// thread and shared among threads; arguments it cannot run give one line and exit code 2.</summary>
[Collection(ProcessEnvironment.Name)]
public class SimulateTests
{
    /// <summary>Runs the program's entry point with standard output and error caught.</summary>
    static (int Code, string Out, string Err) RunMain(params string[] args)
    {
        // Saved before the swap and put back in the finally, so that a throw from Main cannot
        // leave later tests writing into these buffers.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (output, errors) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            int code = Program.Main(args);
            return (code, output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>The table: every line but the speed figures.</summary>
    static string Table(string output) =>
        string.Join("\n", output.Split('\n').Where(l => !l.StartsWith("speed", StringComparison.Ordinal)));

    [Fact]
    public void A_seed_prints_the_same_table_twice_on_one_thread_and_shared_among_threads()
    {
        // Read before the runs and compared at the end: they share this process, so a value left
        // changed would reach later tests.
        string before = Environment.GetEnvironmentVariable("LUDO_DATA_DIR");
        var first = RunMain("--simulate", "30", "--seats", "cpu,off,cpu", "--seed", "5", "--workers", "1");
        var again = RunMain("--simulate", "30", "--seats", "cpu,off,cpu", "--seed", "5", "--workers", "1");
        var shared = RunMain("--simulate", "30", "--seats", "cpu,off,cpu", "--seed", "5", "--workers", "2");
        var other = RunMain("--simulate", "30", "--seats", "cpu,off,cpu", "--seed", "6", "--workers", "1");

        Assert.Equal(0, first.Code);
        Assert.Equal(0, shared.Code);
        Assert.Equal(Table(first.Out), Table(again.Out));
        // The worker count differs between these two runs, so it may be printed on a speed line
        // only.
        Assert.Equal(Table(first.Out), Table(shared.Out));
        Assert.NotEqual(Table(first.Out), Table(other.Out));
        Assert.Contains("speed ", first.Out);
        Assert.Contains("2 workers", shared.Out);

        var lines = first.Out.Split('\n');
        Assert.Contains("Ludo simulation: 30 matches, seats cpu,off,cpu, seed 5", lines[0]);
        // Splitting a seat's row on blanks gives its number, its kind, then its wins, hence index
        // 2. Single also fails the test when the row is missing or doubled.
        int Wins(int seat) => int.Parse(lines.Single(l => l.StartsWith(seat + "      cpu")).Split(' ', StringSplitOptions.RemoveEmptyEntries)[2]);
        // Seats 1 and 3 alone play and no match stays unfinished, so their wins must add up to all
        // 30.
        Assert.Equal(30, Wins(1) + Wins(3));
        Assert.Contains(lines, l => l.StartsWith("2      off"));
        Assert.Contains(lines, l => l.StartsWith("4      off"));
        Assert.Contains(lines, l => l.StartsWith("unfinished           0 matches"));
        // Standard error is no terminal here: no bar, one plain line at the end. Nothing of the player's is changed.
        Assert.Equal("30 matches played in", string.Join(" ", first.Err.Trim().Split(' ').Take(4)));
        Assert.DoesNotContain('\r', first.Err);
        Assert.Equal(before, Environment.GetEnvironmentVariable("LUDO_DATA_DIR"));
    }

    [Theory]
    [InlineData("--simulate")]
    [InlineData("--simulate 0")]
    [InlineData("--simulate ten")]
    [InlineData("--simulate 10 --seats cpu")]
    [InlineData("--simulate 10 --seats cpu,cpu,cpu,cpu,cpu")]
    [InlineData("--simulate 10 --seats cpu,human")]
    [InlineData("--simulate 10 --seats off,off,cpu")]
    [InlineData("--simulate 10 --seed")]
    [InlineData("--simulate 10 --seed x")]
    [InlineData("--simulate 10 --workers 0")]
    [InlineData("--simulate 10 --fast")]
    [InlineData("--simulate 10 --simulate 20")]
    public void Arguments_it_cannot_run_give_one_line_of_usage_and_exit_code_2(string args)
    {
        // A plain split on spaces makes the argument array, so no case can hold an argument with a
        // space in it.
        var (code, output, errors) = RunMain(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // TrimEnd removes the final line break, which would otherwise yield a second, empty entry
        // and fail Single.
        var line = Assert.Single(errors.TrimEnd().Split('\n'));
        Assert.StartsWith("Ludo --simulate: ", line);
        Assert.Contains("usage: Ludo --simulate MATCHES", line);
    }

    /// <summary>
    /// Worked for 0 of 10 with z = 1.96: the low end is 0 and the high end z²/(10 + z²) =
    /// 3.8416/13.8416 = 0.2775. Both ends are compared to four decimals.
    /// </summary>
    [Theory]
    // successes, trials, the Wilson 95% interval from the published tables
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(81, 263, 0.2553, 0.3662)]
    public void Wins_get_the_Wilson_interval(int successes, int trials, double low, double high)
    {
        var (l, h) = SimulationReport.Wilson(successes, trials);
        Assert.Equal(low, l, 4);
        Assert.Equal(high, h, 4);
    }
}
