#pragma warning disable CS8981 // the classic board's classes keep their lower-case names
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>What a piece can do with a throw: the questions the die, the piece itself and the computer player ask.</summary>
public partial class piece1
{
    /// <summary>Whether this piece can move with throw <paramref name="dc"/> for seat <paramref name="p"/>.</summary>
    public bool CanIMove(int dc, int p)
    {
        var f = game.f;
        switch (pMode)
        {
            case (int)PieceMode.@base:
                return dc == 6 && f[sField] != p;
            case (int)PieceMode.ingame:
                if (nearHome)
                {
                    int t = cField + dc;
                    return t <= fieldLimit && f[t] != p;
                }
                return dc >= 1 && f[GetTargetField(cField, dc)] != p;
            default:
                return false;
        }
    }

    /// <summary>Whether any piece of the seat in turn can move with the last throw.</summary>
    public bool CheckForMove()
    {
        int turn = game.turn;
        if (turn < 1 || turn > 4) return false;
        var pieces = Runtime.FindAllWithTag(ClassicBoard.SeatTags[turn]);
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i].GetComponent<piece1>();
            if (p != null && p.CanIMove(game.diceNo, turn)) return true;
        }
        return false;
    }

    // ---- questions the computer player asks, for the last throw and the seat in turn ----

    /// <summary>Target of this piece on the board for the last throw, or −1 when it lies past the field limit.</summary>
    int CpuTarget()
    {
        int dn = game.diceNo;
        if (nearHome)
        {
            int t = cField + dn;
            return t > fieldLimit ? -1 : t;
        }
        return GetTargetField(cField, dn);
    }

    public bool CanCPUMove()
    {
        int t = CpuTarget();
        return t >= 0 && game.f[t] != game.turn;
    }

    public bool CanCPUEat()
    {
        int t = CpuTarget();
        return t >= 0 && game.f[t] != 0 && game.f[t] != game.turn;
    }

    public bool IsCPUHouse()
    {
        int t = GetTargetField(cField, game.diceNo);
        if (homeFields == null) return false;
        for (int i = 0; i < 4 && i < homeFields.Length; i++)
            if (homeFields[i] == t) return true;
        return false;
    }
}
