using System.Globalization;
using System.Security.Cryptography;
using Ludo.Platform;

namespace Ludo.Sim;

/// <summary>
/// <c>--simulate MATCHES</c>: whole computer-only matches played headless on the real scene and rules, with no window
/// and no sound device, then a table of how they went on standard output.
/// <para>The matches are cut into streams of <see cref="MatchStream.Size"/>; each stream plays on a runtime of its own
/// with both random sources seeded from the simulation's seed and the stream's number, so the table depends only on
/// the command line. The streams are shared out among worker threads of this process, one per processor unless told
/// otherwise (<see cref="MatchThreads"/>): each runtime has its own single instances, so runtimes on threads side by
/// side never reach into each other.</para>
/// <para>Nothing of the player's is touched: the simulation plays in a temporary data folder of its own (removed at
/// the end, also when the simulation is stopped by SIGINT, SIGTERM or SIGHUP: see <see cref="StopSignals"/>), its
/// settings stores are never written, and its logs stay off standard error.</para>
/// </summary>
public static class Simulation
{
    public static bool IsAsked(string[] args) => SimulationOptions.IsAsked(args);

    /// <summary>The program's entry for a simulation: 0 when every match ended with a winner, 1 when one did not or a
    /// match failed, 2 for arguments it cannot run.</summary>
    public static int RunFromCommandLine(string[] args) =>
        Run(args, Console.Out, Console.Error, liveProgress: !Console.IsErrorRedirected);

    public static int Run(string[] args, TextWriter output, TextWriter errors, bool liveProgress)
    {
        if (!SimulationOptions.TryParse(args ?? Array.Empty<string>(), out var options, out string problem))
        {
            errors.WriteLine("Ludo --simulate: " + problem + ". " + SimulationOptions.Usage);
            return 2;
        }
        if (!options.SeedGiven)
        {
            options.Seed = RandomNumberGenerator.GetInt32(int.MaxValue);
            options.SeedGiven = true;
        }
        using var signals = StopSignals.Listen();

        int streams = StreamCount(options.Matches);
        int workers = Math.Min(options.Workers > 0 ? options.Workers : Environment.ProcessorCount, streams);
        var outcomes = new MatchOutcome[options.Matches];
        var progress = new ProgressBar(errors, options.Matches, liveProgress);
        progress.Show(0);

        string failure;
        int played = 0;
        string folder = null;
        try
        {
            folder = Directory.CreateTempSubdirectory("ludo-sim-").FullName;
            failure = MatchThreads.Play(options, streams, workers, folder, outcomes, progress, signals.Token, out played);
        }
        catch (Exception e)
        {
            failure = "a match failed: " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ");
        }
        finally
        {
            if (folder != null) RemoveFolder(folder);
        }
        double wall = progress.Elapsed;

        // A signal that came once every match was in changes nothing: the table is whole.
        if (signals.Stopped && (failure != null || played < options.Matches))
        {
            // Everything is cleaned up by now: the threads have ended and the temporary folder is gone.
            Say(progress, string.Format(CultureInfo.InvariantCulture, "Ludo --simulate: stopped by {0} after {1:N0} of {2:N0} matches",
                signals.SignalName, played, options.Matches));
            return signals.ExitCode;
        }
        if (failure != null)
        {
            Say(progress, "Ludo --simulate: " + CommandLine.Printable(failure, 400));
            return 1;
        }
        int unfinished = 0;
        foreach (var o in outcomes) if (o.Winner == 0) unfinished++;
        progress.Finish(string.Format(CultureInfo.InvariantCulture, "{0:N0} matches played in {1}{2}", options.Matches,
            ProgressBar.Duration(wall), unfinished > 0 ? $", {unfinished:N0} without a winner" : ""));

        output.Write(SimulationReport.Table(options, outcomes));
        output.Write(SimulationReport.Speed(outcomes, wall, Math.Max(1, workers)));
        output.Flush();
        return unfinished == 0 ? 0 : 1;
    }

    /// <summary>The last line on standard error. After SIGHUP there may be no terminal left to write to: nothing
    /// else depends on it.</summary>
    static void Say(ProgressBar progress, string line)
    {
        try { progress.Finish(line); }
        catch (IOException) { }
    }

    public static int StreamCount(int matches) => (matches + MatchStream.Size - 1) / MatchStream.Size;

    /// <summary>What a simulation stopped by a signal returns in place of a failure.</summary>
    internal const string Stopped = "stopped";

    /// <summary>Removes the simulation's folder with everything in it.</summary>
    static void RemoveFolder(string path)
    {
        try { Directory.Delete(path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
