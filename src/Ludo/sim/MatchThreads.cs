using System.Globalization;
using Ludo.Platform;

namespace Ludo.Sim;

/// <summary>
/// The simulation's streams shared among worker threads of this process. Each thread takes the next stream not yet
/// taken, plays it on a runtime of its own (the game's single instances are per runtime, see
/// <see cref="Runtime.Current"/>) and puts each match's outcome in its place in the table, until no stream is left.
/// Each thread keeps its log in a folder of its own inside the simulation's folder. The first failure stops every
/// thread and fails the simulation; so does a stop signal, after the frame under way.
/// </summary>
public sealed class MatchThreads
{
    /// <summary>The matches of one stream, played one after the other on the thread that made it.</summary>
    internal interface IMatches : IDisposable
    {
        MatchOutcome PlayMatch(CancellationToken stop);
    }

    /// <summary>Makes the matches of a stream (its number, the thread's folder and log).</summary>
    internal delegate IMatches MakeMatches(int stream, DataFolder folder, LogFile log);

    readonly MakeMatches _make;
    readonly int _streams;
    readonly MatchOutcome[] _outcomes;
    readonly CancellationTokenSource _stop;
    int _next = -1;
    int _done;
    string _failure;

    MatchThreads(MakeMatches make, int streams, MatchOutcome[] outcomes, CancellationTokenSource stop)
    {
        _make = make;
        _streams = streams;
        _outcomes = outcomes;
        _stop = stop;
    }

    /// <summary>Plays every stream on <paramref name="workers"/> threads, filling <paramref name="outcomes"/>, and
    /// shows the progress while they play. Returns null, or what went wrong ("stopped" when <paramref name="stop"/>
    /// was cancelled); <paramref name="played"/> is the number of matches whose outcome is in.</summary>
    public static string Play(SimulationOptions options, int streams, int workers, string folder, MatchOutcome[] outcomes,
        ProgressBar progress, CancellationToken stop, out int played) =>
        Play((stream, own, log) => new MatchStream(options.Seed, stream, options.Computer, own, log), streams, workers, folder,
            outcomes, progress, stop, out played);

    /// <summary>As above, with the streams' matches made by <paramref name="make"/>.</summary>
    internal static string Play(MakeMatches make, int streams, int workers, string folder, MatchOutcome[] outcomes,
        ProgressBar progress, CancellationToken stop, out int played)
    {
        using var stopAll = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var run = new MatchThreads(make, streams, outcomes, stopAll);
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            var own = new DataFolder(Path.Combine(folder, "worker-" + w.ToString(CultureInfo.InvariantCulture)));
            threads[w] = new Thread(() => run.Serve(own)) { IsBackground = true, Name = "simulation worker " + w };
            threads[w].Start();
        }
        foreach (var t in threads)
            while (!t.Join(50)) progress.Show(Volatile.Read(ref run._done));
        played = Volatile.Read(ref run._done);
        progress.Show(played);
        if (stop.IsCancellationRequested) return Simulation.Stopped;
        if (run._failure != null) return run._failure;
        return played == outcomes.Length ? null : $"only {played} of {outcomes.Length} matches were played";
    }

    /// <summary>One worker: streams one after the other until none is left, the simulation stops or a match fails.</summary>
    void Serve(DataFolder folder)
    {
        using var log = new LogFile(folder) { Quiet = true };
        var stop = _stop.Token;
        try
        {
            int stream;
            while (!stop.IsCancellationRequested && (stream = Interlocked.Increment(ref _next)) < _streams)
            {
                int first = stream * MatchStream.Size;
                int end = Math.Min(_outcomes.Length, first + MatchStream.Size);
                using var matches = _make(stream, folder, log);
                for (int i = first; i < end; i++)
                {
                    var outcome = matches.PlayMatch(stop);
                    if (stop.IsCancellationRequested) return;
                    _outcomes[i] = outcome;
                    Interlocked.Increment(ref _done);
                }
            }
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _failure, "a match failed: " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "), null);
            using (Log.Use(log)) Log.Line(e.ToString());
            _stop.Cancel();
        }
    }
}
