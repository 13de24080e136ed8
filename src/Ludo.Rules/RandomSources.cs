namespace Ludo.Rules;

/// <summary>The general random source the rules draw from for everything but the die's own value: the forced six
/// and the computer's pick among equal moves. Handed in by whoever plays the match, so the same seed gives the same
/// draws.</summary>
public interface IUniform
{
    /// <summary>A number in [0, 1], both ends included.</summary>
    float Value();

    /// <summary>A whole number in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>The die's source of random bytes (in the game, a cryptographic one).</summary>
public interface IDieBytes
{
    byte NextByte();
}
