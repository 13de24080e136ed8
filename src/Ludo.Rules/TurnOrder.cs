namespace Ludo.Rules;

/// <summary>Who moves when: seats take turns in seat order, wrapping from the last to the first, and a seat that sits
/// out is never given the turn. The first to move is drawn from the playing seats.</summary>
public static class TurnOrder
{
    /// <summary>The next playing seat after <paramref name="seat"/>; <paramref name="seat"/> itself when no other plays.</summary>
    public static int Next(in Position position, int seat)
    {
        for (int step = 1; step <= Board.Seats; step++)
        {
            int next = (seat + step) % Board.Seats;
            if (position.Plays(next)) return next;
        }
        return seat;
    }

    /// <summary>The seat drawn to move first: one of the playing seats with equal chance, the draw being a place among
    /// them in seat order.</summary>
    public static int First(in Position position, IUniform uniform)
    {
        int count = position.SeatsPlaying;
        int pick = uniform.Range(0, count);
        if ((uint)pick >= (uint)count) pick = 0;
        for (int s = 0; s < Board.Seats; s++)
        {
            if (!position.Plays(s)) continue;
            if (pick-- == 0) return s;
        }
        return -1;
    }
}
