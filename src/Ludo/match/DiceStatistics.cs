using System.Globalization;

namespace Ludo;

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
