using Ludo.Platform;
using Ludo.Sim;
using Xunit;

namespace Ludo.Tests.Sim;

/// <summary>The simulation's worker threads: every stream is played once, each match's outcome lands in its own
/// place whichever thread played it, and the first failure stops them all and is what the simulation reports.</summary>
public class MatchThreadsTests
{
    /// <summary>Matches that play at once: match k of stream s comes out with s·100 + k turns.</summary>
    sealed class Scripted(int stream, Action<int, int, CancellationToken> playing, List<int> disposed) : MatchThreads.IMatches
    {
        int _played;

        public MatchOutcome PlayMatch(CancellationToken stop)
        {
            playing(stream, _played, stop);
            return new MatchOutcome { Winner = 1, Turns = stream * 100 + _played++, Faces = new int[6] };
        }

        public void Dispose()
        {
            lock (disposed) disposed.Add(stream);
        }
    }

    static (string Failure, int Played, MatchOutcome[] Outcomes, List<int> Disposed) Play(int matches, int workers,
        Action<int, int, CancellationToken> playing)
    {
        using var d = new TempDataDir();
        var outcomes = new MatchOutcome[matches];
        var disposed = new List<int>();
        string failure = MatchThreads.Play((stream, folder, log) => new Scripted(stream, playing, disposed),
            Simulation.StreamCount(matches), workers, d.Path, outcomes, new ProgressBar(TextWriter.Null, matches, false),
            CancellationToken.None, out int played);
        return (failure, played, outcomes, disposed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Every_match_is_played_once_and_lands_in_its_place(int workers)
    {
        int matches = 3 * MatchStream.Size + 7;
        var threads = new HashSet<int>();
        var (failure, played, outcomes, disposed) = Play(matches, workers, (_, _, _) =>
        {
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
        });

        Assert.Null(failure);
        Assert.Equal(matches, played);
        for (int i = 0; i < matches; i++)
            Assert.Equal(i / MatchStream.Size * 100 + i % MatchStream.Size, outcomes[i].Turns);
        Assert.Equal(new[] { 0, 1, 2, 3 }, disposed.Order());
        Assert.InRange(threads.Count, 1, workers);
    }

    [Fact]
    public void The_first_failure_stops_every_thread_and_is_what_the_simulation_reports()
    {
        int matches = 40 * MatchStream.Size;
        var (failure, played, _, disposed) = Play(matches, 4, (stream, match, stop) =>
        {
            if (stream == 3 && match == 2) throw new InvalidOperationException("a piece left the board\nfor good");
            // Every other stream's first match is still under way when stream 3 fails.
            if (stream != 3) Assert.True(stop.WaitHandle.WaitOne(20_000), "the failure did not stop the other threads");
        });

        Assert.Equal("a match failed: InvalidOperationException: a piece left the board for good", failure);
        Assert.Equal(2, played); // stream 3's first two: the matches under way elsewhere when it failed do not count
        Assert.Equal(new[] { 0, 1, 2, 3 }, disposed.Order()); // every runtime made was let go
    }
}
