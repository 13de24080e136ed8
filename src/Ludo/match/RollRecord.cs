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

/// <summary>
/// The fairness check of a die: a chi-square goodness-of-fit test of the face counts against a fair die (each face
/// one time in six, five degrees of freedom), and one plain sentence about it for the player.
/// </summary>
public readonly struct DiceCheck
{
    /// <summary>Below this many rolls the test says nothing: each face must be expected at least five times.</summary>
    public const int MinRolls = 30;
    /// <summary>Counts this unlikely for a fair die are called unusual.</summary>
    public const double UnusualBelow = 0.01;
    public const int DegreesOfFreedom = DiceRoll.Faces - 1;

    public int Rolls { get; }
    public double ChiSquare { get; }
    /// <summary>Chance of counts at least this far from even with a fair die; NaN with too few rolls.</summary>
    public double P { get; }
    public bool Enough => Rolls >= MinRolls;
    public bool Unusual => Enough && P < UnusualBelow;
    /// <summary>The sentence for the player.</summary>
    public string Sentence { get; }

    DiceCheck(int rolls, double chiSquare, double p, string sentence)
    {
        Rolls = rolls;
        ChiSquare = chiSquare;
        P = p;
        Sentence = sentence;
    }

    static readonly string[] One = { "one", "two", "three", "four", "five", "six" };
    static readonly string[] Many = { "ones", "twos", "threes", "fours", "fives", "sixes" };

    /// <summary>The face's name for <paramref name="count"/> of it: "1 six", "41 sixes", "no sixes".</summary>
    public static string FaceCount(int count, int face) =>
        count == 0 ? "no " + Many[face - 1]
        : count == 1 ? "1 " + One[face - 1]
        : count.ToString(CultureInfo.InvariantCulture) + " " + Many[face - 1];

    /// <summary>Checks counts of faces 1–6.</summary>
    public static DiceCheck Of(IReadOnlyList<int> faces)
    {
        if (faces == null || faces.Count != DiceRoll.Faces) throw new ArgumentException("Six face counts expected.", nameof(faces));
        int n = 0;
        for (int f = 0; f < DiceRoll.Faces; f++) n += faces[f];
        string rolls = n.ToString(CultureInfo.InvariantCulture);
        if (n == 0) return new DiceCheck(0, 0, double.NaN, "No rolls yet");
        if (n < MinRolls)
            return new DiceCheck(n, 0, double.NaN,
                $"Too few rolls to check yet: {rolls} of the {MinRolls} needed");

        double expected = n / (double)DiceRoll.Faces;
        double chi = 0;
        int worst = 0;
        double worstSize = -1;
        for (int f = 0; f < DiceRoll.Faces; f++)
        {
            double d = faces[f] - expected;
            chi += d * d / expected;
            if (Math.Abs(d) > worstSize + 1e-9)
            {
                worstSize = Math.Abs(d);
                worst = f;
            }
        }
        double p = Gamma.UpperRegularized(DegreesOfFreedom / 2.0, chi / 2.0);
        if (p >= UnusualBelow) return new DiceCheck(n, chi, p, $"Nothing unusual in {rolls} rolls");

        int seen = faces[worst];
        string about = Math.Round(expected, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture);
        string what = seen < expected && seen > 0 ? "only " + FaceCount(seen, worst + 1) : FaceCount(seen, worst + 1);
        return new DiceCheck(n, chi, p, $"Unusual: {what} in {rolls} rolls, about {about} expected");
    }
}

/// <summary>Facts about one roll of the die.</summary>
public static class DiceRoll
{
    public const int Faces = 6;
}

/// <summary>The regularized incomplete gamma function, for the chi-square test's p-value.</summary>
public static class Gamma
{
    const int MaxIterations = 500;
    const double Epsilon = 1e-15;
    const double Tiny = 1e-300;

    /// <summary>Q(a, x) = Γ(a, x) / Γ(a), the chance that a chi-square variable with 2a degrees of freedom exceeds
    /// 2x. By the series of P(a, x) below x = a + 1, by the continued fraction of Q(a, x) above.</summary>
    public static double UpperRegularized(double a, double x)
    {
        if (a <= 0) throw new ArgumentOutOfRangeException(nameof(a));
        if (double.IsNaN(x)) return double.NaN;
        if (x <= 0) return 1;
        if (double.IsPositiveInfinity(x)) return 0;
        return x < a + 1 ? 1 - LowerSeries(a, x) : UpperFraction(a, x);
    }

    /// <summary>P(a, x) by its power series.</summary>
    static double LowerSeries(double a, double x)
    {
        double term = 1 / a, sum = term, ap = a;
        for (int i = 0; i < MaxIterations; i++)
        {
            ap += 1;
            term *= x / ap;
            sum += term;
            if (Math.Abs(term) < Math.Abs(sum) * Epsilon) break;
        }
        return sum * Math.Exp(-x + a * Math.Log(x) - LogGamma(a));
    }

    /// <summary>Q(a, x) by its continued fraction (modified Lentz).</summary>
    static double UpperFraction(double a, double x)
    {
        double b = x + 1 - a, c = 1 / Tiny, d = 1 / b, h = d;
        for (int i = 1; i <= MaxIterations; i++)
        {
            double an = -i * (i - a);
            b += 2;
            d = an * d + b;
            if (Math.Abs(d) < Tiny) d = Tiny;
            c = b + an / c;
            if (Math.Abs(c) < Tiny) c = Tiny;
            d = 1 / d;
            double step = d * c;
            h *= step;
            if (Math.Abs(step - 1) < Epsilon) break;
        }
        return Math.Exp(-x + a * Math.Log(x) - LogGamma(a)) * h;
    }

    static readonly double[] Lanczos =
    {
        0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313, -176.61502916214059,
        12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7,
    };

    /// <summary>ln Γ(x) for x &gt; 0 (Lanczos, g = 7), good to about 15 digits.</summary>
    public static double LogGamma(double x)
    {
        if (x < 0.5) return Math.Log(Math.PI / Math.Sin(Math.PI * x)) - LogGamma(1 - x);
        x -= 1;
        double sum = Lanczos[0];
        for (int i = 1; i < Lanczos.Length; i++) sum += Lanczos[i] / (x + i);
        double t = x + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(sum);
    }
}
