using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Bench.Differential;

/// <summary>Computer-only matches played by the rules alone: no engine, no scene, no clock.</summary>
public static class RulesMatches
{
    sealed class Recorder : IMatchObserver
    {
        public MatchTrace Trace = new();

        public void Rolled(int seat, int value, bool forced)
        {
            Trace.Events.Add(MatchEvent.Roll(seat, value));
            if (forced) Trace.ForcedSixes[seat]++;
        }

        public void Moved(int seat, int piece, int from, int to) => Trace.Events.Add(MatchEvent.Move(seat, piece, from, to));

        public void Captured(int seat, int piece, int from) => Trace.Events.Add(MatchEvent.Capture(seat, piece, from));
    }

    /// <summary>Plays one match of the given seats (0–3): the first to move drawn from the rules' uniform source as
    /// PLAY draws it, then turn after turn to the winner.</summary>
    public static MatchTrace Play(int[] seats, MatchSeeds seeds)
    {
        var uniform = new UniformForRules(new SeededUniformRandom(seeds.Uniform));
        var bytes = new DieBytesForRules(new SeededRandomBytes(seeds.Bytes));
        var start = Position.NewMatch(seats);
        int first = TurnOrder.First(start, uniform);
        var recorder = new Recorder();
        recorder.Trace.Winner = ComputerMatch.Play(start, first, bytes, uniform, recorder);
        return recorder.Trace;
    }
}
