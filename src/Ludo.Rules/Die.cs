namespace Ludo.Rules;

/// <summary>The die: a fair value from random bytes, and the forced six that a seat with every piece in the yard is
/// given one time in four, drawn before the die is read.</summary>
public static class Die
{
    public const int Faces = 6;
    public const int Six = 6;
    /// <summary>While a seat has every piece in the yard, a uniform draw above this gives a six outright.</summary>
    public const float ForcedSixAbove = 0.75f;
    /// <summary>Bytes above this are drawn again, so each face takes exactly 42 of the 252 bytes kept.</summary>
    public const byte LargestFairByte = 251;

    /// <summary>Whether this roll is a forced six. Draws from <paramref name="uniform"/> only when
    /// <paramref name="allInYard"/>.</summary>
    public static bool ForcedSix(bool allInYard, IUniform uniform) => allInYard && uniform.Value() > ForcedSixAbove;

    /// <summary>One fair value 1–6 from the die's bytes.</summary>
    public static int Draw(IDieBytes bytes)
    {
        byte b;
        do b = bytes.NextByte(); while (b > LargestFairByte);
        return b % Faces + 1;
    }

    /// <summary>One roll: the forced six first (only while every piece is in the yard), else a fair value.</summary>
    public static int Roll(bool allInYard, IUniform uniform, IDieBytes bytes, out bool forced)
    {
        forced = ForcedSix(allInYard, uniform);
        return forced ? Six : Draw(bytes);
    }
}
