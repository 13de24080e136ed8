using System.Diagnostics;
using Ludo.Tests.Shell;
using Xunit;

namespace Ludo.Tests.Online.Client;

/// <summary>Waiting on the real server: its answers come in real time, so the game is stepped until they have come,
/// with the network given a moment between frames, and the wait is bounded.</summary>
static class RealServerSteps
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Steps the game until <paramref name="done"/>; past <see cref="Limit"/> the test fails, saying what it
    /// waited for and how the online match stood.</summary>
    public static void StepUntil(ShellScene s, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        for (int frame = 1; !done(); frame++)
        {
            Assert.True(clock.Elapsed < Limit, $"still waiting for {what}: {s.Refs.Online.View.LastSequence} events, "
                + $"{s.Refs.OnlineMatch.Pending} to show, frame {frame}, showing {s.Game.IsShowingOnlinePlay}, "
                + $"roll {s.Refs.OnlineMatch.WaitsForRoll} piece {s.Refs.OnlineMatch.WaitsForPiece} "
                + $"seat {Array.IndexOf(s.Refs.Seats, s.Game._CurrentPlayer)} dice {s.Game._DiceNumber} mask {s.Game.MovablePieces()} "
                + $"status '{s.Refs.Online.Status}', rejoin '{s.Refs.Online.RejoinLine}'");
            s.Host.Step(1);
            if (frame % 8 == 0) Thread.Sleep(1);
        }
    }
}
