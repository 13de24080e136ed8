namespace Ludo.Rules;

/// <summary>Told what happens in a match as it is played: each roll, each move made and each piece captured.</summary>
public interface IMatchObserver
{
    void Rolled(int seat, int value, bool forced);

    void Moved(int seat, int piece, int from, int to);

    void Captured(int seat, int piece, int from);
}

/// <summary>
/// A match of computer seats played by the rules alone, turn by turn from a position to its winner, with the same
/// draws from the same random sources, in the same order, as the game makes them.
/// </summary>
public static class ComputerMatch
{
    /// <summary>Plays the match from <paramref name="start"/> with <paramref name="firstSeat"/> to move, and returns the
    /// winning seat (0–3), or −1 when no seat has won after <paramref name="turnLimit"/> turns.</summary>
    public static int Play(Position start, int firstSeat, IDieBytes die, IUniform uniform, IMatchObserver? observer = null,
        int turnLimit = 100_000)
    {
        var position = start;
        int seat = firstSeat;
        // The move made with the last roll. In the game a captured piece is squashed first and reaches its yard a
        // little over a second after the capturing move has landed, and the next seat's turn has begun by then: a
        // seat whose last piece on the board was taken by the move that ended the turn before begins its own turn as
        // a seat with a piece out (one roll, no forced six).
        MoveResult lastMove = default;
        for (int turnsPlayed = 0; turnsPlayed < turnLimit; turnsPlayed++)
        {
            var turn = TurnState.Begin(position.IsAllInYard(seat) && !lastMove.CapturedOf(seat));
            int rolls = 0;
            while (turn.HasRollLeft(rolls))
            {
                int roll = Die.Roll(turn.AllInYard, uniform, die, out bool forced);
                rolls++;
                lastMove = default;
                observer?.Rolled(seat, roll, forced);
                bool mayMove = MoveRules.AnyMove(position, seat, roll);
                if (roll == Die.Six)
                {
                    turn = turn.AfterSix();
                    if (turn.ThirdSix) mayMove = false;
                }
                if (!mayMove) continue;

                int piece = ComputerPlayer.Choose(position, seat, roll, turn.AllInYard, uniform);
                if (piece == ComputerPlayer.NoPiece) continue;
                var move = MoveRules.Apply(position, seat, piece, roll);
                if (!move.Moved) continue;
                observer?.Moved(seat, piece, move.From, move.To);
                for (int s = 0; s < Board.Seats; s++)
                    for (int k = 0; k < Board.PiecesPerSeat; k++)
                        if (move.Captured(s, k)) observer?.Captured(s, k, position.FieldIndex(s, k));
                position = move.Position;
                lastMove = move;
                if (move.LeftFullYard) rolls = TurnState.RollsAfterLeavingFullYard;
            }
            if (position.HasWon(seat)) return seat;
            seat = TurnOrder.Next(position, seat);
        }
        return -1;
    }
}
