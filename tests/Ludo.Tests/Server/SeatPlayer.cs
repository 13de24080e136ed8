#nullable enable

using Ludo.Online;
using Ludo.Rules;

namespace Ludo.Tests.Server;

/// <summary>
/// Plays one client's seat through the hub: whenever the room's snapshot says the seat is to act (and the
/// computer is not playing the turn), it rolls, or moves the first piece the rules let move with the roll. The room
/// may have moved on in between (its turn timer ran out): such refusals are counted, not failures.
/// </summary>
public static class SeatPlayer
{
    public static Position PositionOf(RoomSnapshot snapshot)
    {
        var position = Position.Empty;
        for (int s = 0; s < Board.Seats; s++)
        {
            var kind = snapshot.Seats[s].Kind;
            if (kind is not (SeatKind.Human or SeatKind.Computer)) continue;
            position = position.WithSeat(s, true, SeatPieces.InYard);
            for (int k = 0; k < Board.PiecesPerSeat; k++)
                position = position.With(s, k, snapshot.Pieces[s * Board.PiecesPerSeat + k]);
        }
        return position;
    }

    /// <summary>The pieces the rules let move with this roll: out of the yard only with a six.</summary>
    public static bool CanMove(in Position position, int seat, int piece, int roll) =>
        (!position.Seat(seat).IsInYard(piece) || roll == Die.Six) && MoveRules.Apply(position, seat, piece, roll).Moved;

    /// <summary>One step: acts if the seat is to act. Null when the match is over, else whether it acted.</summary>
    public static async Task<bool?> Step(TestClient client, int seat, List<string> refusals)
    {
        var snapshot = await client.Snapshot() ?? throw new InvalidOperationException("No snapshot for a seated client.");
        if (snapshot.Phase == "over") return null;
        if (snapshot.TurnSeat != seat || snapshot.ComputerPlaying is not null) return false;
        RoomResult result;
        if (snapshot.PendingRoll == 0) result = await client.Call("Roll", client.Code);
        else
        {
            var position = PositionOf(snapshot);
            int piece = 0;
            while (piece < Board.PiecesPerSeat && !CanMove(position, seat, piece, snapshot.PendingRoll)) piece++;
            if (piece == Board.PiecesPerSeat)
                throw new InvalidOperationException($"A roll of {snapshot.PendingRoll} is due with no piece to move.");
            result = await client.Call("Move", client.Code, piece);
        }
        if (!result.Accepted) refusals.Add(result.Refusal!);
        return true;
    }

    /// <summary>Plays the seat until the match is over or <paramref name="limit"/> has passed; true when it is over.</summary>
    public static async Task<bool> PlayToEnd(TestClient client, int seat, TimeSpan limit, List<string> refusals)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            long seen = client.LastKnown;
            bool? acted = await Step(client, seat, refusals);
            if (acted is null) return true;
            // Wait for the room to move on before asking again.
            await client.WaitFor(c => c.LastKnown > seen, TimeSpan.FromMilliseconds(acted.Value ? 500 : 100));
        }
        return false;
    }

    /// <summary>The board as a client draws it from the events it knows: each move puts its piece on the square it
    /// went to, each capture sends the captured piece home.</summary>
    public static int[] BoardFrom(IEnumerable<RoomEvent> events)
    {
        var pieces = new int[Board.Seats * Board.PiecesPerSeat];
        Array.Fill(pieces, Board.YardIndex);
        foreach (var e in events)
            if (e is Moved move)
            {
                pieces[move.Seat * Board.PiecesPerSeat + move.Piece] = move.To;
                foreach (var captured in move.Captured)
                    pieces[captured.Seat * Board.PiecesPerSeat + captured.Piece] = Board.YardIndex;
            }
        return pieces;
    }
}
