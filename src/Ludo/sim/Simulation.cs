using System.Globalization;
using System.Security.Cryptography;
using Ludo.Platform;

namespace Ludo.Sim;

/// <summary>
/// <c>--simulate MATCHES</c>: whole computer-only matches played headless on the real scene and rules, with no window
/// and no sound device, then a table of how they went on standard output.
/// <para>The matches are cut into streams of <see cref="MatchStream.Size"/>; each stream plays on a runtime of its own
/// with both random sources seeded from the simulation's seed and the stream's number, so the table depends only on
/// the command line. The streams are shared out among worker processes, one per processor unless told otherwise: the
/// game's single instances (<see cref="GameController.Instance"/>, <see cref="HatController.Instance"/>,
/// <see cref="AudioManager.audioManager"/>) are per process, so two runtimes in one process would reach into each
/// other. With one worker the streams play in this process.</para>
/// <para>Nothing of the player's is touched: each process plays in a temporary data folder of its own (removed at
/// the end, also when the simulation is stopped by SIGINT, SIGTERM or SIGHUP: see <see cref="StopSignals"/>), its
/// settings store is never written, and its log stays off standard error.</para>
/// </summary>
public static class Simulation
{
    public static bool IsAsked(string[] args) => SimulationOptions.IsAsked(args);

    /// <summary>The program's entry for a simulation: 0 when every match ended with a winner, 1 when one did not or a
    /// worker failed, 2 for arguments it cannot run.</summary>
    public static int RunFromCommandLine(string[] args) =>
        Run(args, Console.In, Console.Out, Console.Error, liveProgress: !Console.IsErrorRedirected);

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter errors, bool liveProgress)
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
        if (options.IsWorker) return WorkerProcesses.ServeAsWorker(options, input, output, errors, signals);

        int streams = StreamCount(options.Matches);
        int workers = Math.Min(options.Workers > 0 ? options.Workers : Environment.ProcessorCount, streams);
        var outcomes = new MatchOutcome[options.Matches];
        var progress = new ProgressBar(errors, options.Matches, liveProgress);
        progress.Show(0);

        string failure;
        int played = 0;
        try
        {
            failure = workers <= 1
                ? PlayHere(options, Enumerable.Range(0, streams), (index, outcome) =>
                {
                    outcomes[index] = outcome;
                    played = index + 1;
                    progress.Show(index + 1);
                }, stop: signals.Token)
                : WorkerProcesses.Play(options, streams, workers, outcomes, progress, signals.Token, out played);
        }
        catch (Exception e)
        {
            failure = "a match failed: " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ");
        }
        double wall = progress.Elapsed;

        // A signal that came once every match was in changes nothing: the table is whole.
        if (signals.Stopped && (failure != null || played < options.Matches))
        {
            // Everything is cleaned up by now: the workers have ended and every temporary folder is gone.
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

    /// <summary>Plays <paramref name="streams"/> in this process, one after the other, reporting each match by its
    /// number. Returns null, or what went wrong. Once <paramref name="stop"/> is cancelled it ends within a frame,
    /// leaving the match under way unreported, and removes its folder.</summary>
    public static string PlayHere(SimulationOptions options, IEnumerable<int> streams, Action<int, MatchOutcome> report,
        Action<int> streamDone = null, CancellationToken stop = default)
    {
        using var folder = new SimulationFolder();
        foreach (int stream in streams)
        {
            if (stop.IsCancellationRequested) return Stopped;
            int first = stream * MatchStream.Size;
            int end = Math.Min(options.Matches, first + MatchStream.Size);
            using (var matches = new MatchStream(options.Seed, stream, options.Computer, folder.Path))
                for (int i = first; i < end; i++)
                {
                    var outcome = matches.PlayMatch(stop);
                    if (stop.IsCancellationRequested) return Stopped;
                    report(i, outcome);
                }
            streamDone?.Invoke(stream);
        }
        return null;
    }

    const string Stopped = "stopped";

    /// <summary>The process's own temporary data folder while it simulates, with the log kept off standard error;
    /// everything is put back and the folder removed afterwards.</summary>
    sealed class SimulationFolder : IDisposable
    {
        readonly string _previousFolder;
        readonly bool _previousQuiet;

        public SimulationFolder()
        {
            Path = Directory.CreateTempSubdirectory("ludo-sim-").FullName;
            _previousFolder = Environment.GetEnvironmentVariable(DataFolder.Variable);
            _previousQuiet = Log.Quiet;
            Environment.SetEnvironmentVariable(DataFolder.Variable, Path);
            Log.Quiet = true;
            Log.Reset();
        }

        public string Path { get; }

        public void Dispose()
        {
            Log.Reset();
            Log.Quiet = _previousQuiet;
            Environment.SetEnvironmentVariable(DataFolder.Variable, _previousFolder);
            try { Directory.Delete(Path, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
