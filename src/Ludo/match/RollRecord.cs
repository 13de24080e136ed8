using System.Globalization;
using System.Text;

namespace Ludo;

/// <summary>
/// Every roll of the running match, seat by seat: the value, and whether it was a forced six (the six the rules hand
/// a seat on purpose, one time in four, while every piece of it is in the yard). Forced sixes are kept apart: they
/// are not the die's doing, so the fairness check leaves them out.
/// <para>Stored form, one string: the format number, then one field per seat (seats 1 to 4), separated by ';'. A
/// seat's field has one character per roll in the order thrown: '1' to '6' for the die's own value, 'F' for a forced
/// six. A match where seat 1 threw 3, 1, a forced six and 6, and seat 3 threw 5, is stored as <c>1;31F6;;5;</c>.</para>
/// </summary>
public sealed class RollRecord
{
    public const int Seats = 4;
    public const int Faces = 6;
    public const string FormatVersion = "1";
    public const char ForcedSix = 'F';
    /// <summary>More rolls than any match could throw; a stored seat with more is not a record of a match.</summary>
    public const int MaxRollsPerSeat = 20000;

    readonly StringBuilder[] _rolls = { new(), new(), new(), new() };
    readonly int[,] _faces = new int[Seats, Faces];
    readonly int[] _forced = new int[Seats];

    /// <summary>Goes up with every change, so a panel on screen knows when to show the record again.</summary>
    public int Version { get; private set; }

    /// <summary>Notes one roll of seat index <paramref name="seat"/> (0–3). Values outside 1–6 and seats outside
    /// 0–3 are not rolls of the die and are left out; a seat that has reached the limit records no more.</summary>
    public void Add(int seat, int value, bool forced)
    {
        if ((uint)seat >= Seats || value < 1 || value > Faces) return;
        if (forced && value != Faces) return;
        var rolls = _rolls[seat];
        if (rolls.Length >= MaxRollsPerSeat) return;
        rolls.Append(forced ? ForcedSix : (char)('0' + value));
        if (forced) _forced[seat]++;
        else _faces[seat, value - 1]++;
        Version++;
    }

    public void Clear()
    {
        for (int s = 0; s < Seats; s++)
        {
            _rolls[s].Clear();
            _forced[s] = 0;
            for (int f = 0; f < Faces; f++) _faces[s, f] = 0;
        }
        Version++;
    }

    /// <summary>Makes this record a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(RollRecord other)
    {
        Clear();
        for (int s = 0; s < Seats; s++)
        {
            var rolls = other._rolls[s];
            for (int i = 0; i < rolls.Length; i++)
            {
                char c = rolls[i];
                if (c == ForcedSix) Add(s, Faces, true);
                else Add(s, c - '0', false);
            }
        }
    }

    /// <summary>How often the die itself showed face <paramref name="face"/> (1–6) for a seat; forced sixes not counted.</summary>
    public int Count(int seat, int face) => _faces[seat, face - 1];

    /// <summary>Forced sixes a seat was given.</summary>
    public int Forced(int seat) => _forced[seat];

    /// <summary>A seat's rolls that were the die's own (every roll but the forced sixes).</summary>
    public int DieRolls(int seat)
    {
        int n = 0;
        for (int f = 0; f < Faces; f++) n += _faces[seat, f];
        return n;
    }

    /// <summary>Every roll of a seat, forced sixes included.</summary>
    public int Rolls(int seat) => _rolls[seat].Length;

    /// <summary>A seat's die rolls by face, faces 1–6 in order.</summary>
    public int[] FaceCounts(int seat)
    {
        var counts = new int[Faces];
        for (int f = 0; f < Faces; f++) counts[f] = _faces[seat, f];
        return counts;
    }

    /// <summary>The die rolls of every seat together, by face.</summary>
    public int[] AllFaceCounts()
    {
        var counts = new int[Faces];
        for (int s = 0; s < Seats; s++)
            for (int f = 0; f < Faces; f++) counts[f] += _faces[s, f];
        return counts;
    }

    /// <summary>The rolls of a seat in the order thrown, in the stored form ('1'–'6', 'F' for a forced six).</summary>
    public string Sequence(int seat) => _rolls[seat].ToString();

    /// <summary>The stored form (see the class summary).</summary>
    public string ToStored()
    {
        var sb = new StringBuilder(8 + Rolls(0) + Rolls(1) + Rolls(2) + Rolls(3));
        sb.Append(FormatVersion);
        for (int s = 0; s < Seats; s++) sb.Append(';').Append(_rolls[s]);
        return sb.ToString();
    }

    /// <summary>Reads the stored form. False, with the reason in <paramref name="problem"/>, when the text is not a
    /// record of this format: another format number, not four seat fields, a character that is no roll, or a seat
    /// with more rolls than a match could throw.</summary>
    public static bool TryParse(string stored, out RollRecord record, out string problem)
    {
        record = null;
        problem = null;
        if (stored == null)
        {
            problem = "there is none";
            return false;
        }
        var parts = stored.Split(';');
        if (parts.Length != Seats + 1)
        {
            problem = $"it has {parts.Length - 1} seat fields, not {Seats}";
            return false;
        }
        if (parts[0] != FormatVersion)
        {
            problem = $"its format \"{Shorten(parts[0])}\" is not {FormatVersion}";
            return false;
        }
        var r = new RollRecord();
        for (int s = 0; s < Seats; s++)
        {
            string rolls = parts[s + 1];
            if (rolls.Length > MaxRollsPerSeat)
            {
                problem = $"seat {s + 1} has {rolls.Length} rolls, more than a match throws";
                return false;
            }
            foreach (char c in rolls)
            {
                if (c == ForcedSix) r.Add(s, Faces, true);
                else if (c >= '1' && c <= '6') r.Add(s, c - '0', false);
                else
                {
                    problem = $"seat {s + 1} has '{c}', which is no roll";
                    return false;
                }
            }
        }
        record = r;
        return true;
    }

    static string Shorten(string s) => s.Length <= 12 ? s : s.Substring(0, 12) + "…";
}
