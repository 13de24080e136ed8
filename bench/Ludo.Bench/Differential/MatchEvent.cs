namespace Ludo.Bench.Differential;

/// <summary>One thing that happened in a match: a roll of the die, a move of a piece, or a piece captured and sent
/// back to its yard. Seats and pieces are indexes 0–3; squares are field indexes of the seat's own path.</summary>
public readonly record struct MatchEvent(MatchEvent.Kind What, int Seat, int Piece, int From, int To)
{
    public enum Kind { Roll, Move, Capture }

    public static MatchEvent Roll(int seat, int value) => new(Kind.Roll, seat, -1, value, value);

    public static MatchEvent Move(int seat, int piece, int from, int to) => new(Kind.Move, seat, piece, from, to);

    public static MatchEvent Capture(int seat, int piece, int from) => new(Kind.Capture, seat, piece, from, -1);

    public override string ToString() => What switch
    {
        Kind.Roll => $"seat {Seat + 1} rolls {From}",
        Kind.Move => $"seat {Seat + 1} moves piece {Piece + 1} from {From} to {To}",
        _ => $"seat {Seat + 1} piece {Piece + 1} captured on {From}",
    };
}

/// <summary>What one match came to: its events in order, its winner (seat index, −1 for none) and how many of each
/// seat's sixes were forced.</summary>
public sealed class MatchTrace
{
    public List<MatchEvent> Events { get; } = new(4096);
    public int Winner { get; set; } = -1;
    public int[] ForcedSixes { get; } = new int[4];

    /// <summary>Where two traces first differ, described; null when they are the same.</summary>
    public static string FirstDifference(MatchTrace scene, MatchTrace core)
    {
        var a = scene.Events;
        var b = core.Events;
        int n = Math.Min(a.Count, b.Count);
        for (int i = 0; i < n; i++)
            if (a[i] != b[i]) return $"event {i + 1}: the scene has \"{a[i]}\", the rules alone \"{b[i]}\"" + Before(a, i);
        if (a.Count != b.Count)
            return $"the scene has {a.Count} events, the rules alone {b.Count}; the first extra one is \"" +
                (a.Count > n ? a[n] : b[n]) + "\"" + Before(a, n);
        if (scene.Winner != core.Winner)
            return $"the scene's winner is seat {scene.Winner + 1}, the rules' seat {core.Winner + 1}";
        for (int s = 0; s < 4; s++)
            if (scene.ForcedSixes[s] != core.ForcedSixes[s])
                return $"seat {s + 1} had {scene.ForcedSixes[s]} forced sixes in the scene, {core.ForcedSixes[s]} by the rules alone";
        return null;
    }

    static string Before(List<MatchEvent> events, int at)
    {
        int from = Math.Max(0, at - 6);
        var text = new System.Text.StringBuilder("; before it:");
        for (int i = from; i < at && i < events.Count; i++) text.Append(" [").Append(events[i]).Append(']');
        return text.ToString();
    }
}

/// <summary>The random sources of one match of a comparison: the die's bytes and the rules' uniform draws, each from
/// a seed of its own mixed from the run's seed and the match's number (SplitMix64), so neighbouring matches share
/// nothing.</summary>
public readonly record struct MatchSeeds(int Bytes, int Uniform)
{
    public static MatchSeeds For(long seed, int match) => new(Mix(seed, 2L * match), Mix(seed, 2L * match + 1));

    static int Mix(long seed, long k)
    {
        ulong z = unchecked((ulong)seed + 0x9E3779B97F4A7C15UL * (ulong)(k + 1));
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return unchecked((int)z);
    }
}
