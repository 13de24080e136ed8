namespace Ludo.Bench.Differential;

/// <summary>The seats of the compared matches: two, three and four in turn, every combination of that size in rotation.</summary>
public static class MatchSeatings
{
    static readonly int[][] Seatings =
    {
        new[] { 0, 1 }, new[] { 0, 2 }, new[] { 0, 3 }, new[] { 1, 2 }, new[] { 1, 3 }, new[] { 2, 3 },
        new[] { 0, 1, 2 }, new[] { 0, 1, 3 }, new[] { 0, 2, 3 }, new[] { 1, 2, 3 },
        new[] { 0, 1, 2, 3 },
    };

    /// <summary>The seats (0–3) of match <paramref name="i"/>.</summary>
    public static int[] Of(int i)
    {
        int round = i / 3;
        return (2 + i % 3) switch
        {
            2 => Seatings[round % 6],
            3 => Seatings[6 + round % 4],
            _ => Seatings[10],
        };
    }
}
