using System.Security.Cryptography;

namespace Ludo.Online;

/// <summary>
/// The secret seeds of one match's dice, drawn before anyone joins, as a chain: the last seed is drawn at random and
/// each seed before it is the SHA-256 of the one after it. The commitment published at once is the SHA-256 of the
/// first seed. The rolls are drawn from the first seed; when a player leaves, the seed in use is made public and the
/// rolls go on from the next one. Knowing a seed tells nothing of the next (that would take undoing SHA-256), yet the
/// next was fixed, and so committed to, before the first roll: it is the seed whose SHA-256 is the revealed one.
/// </summary>
public sealed class DiceSeeds
{
    public const int SeedBytes = 32;
    /// <summary>One seed for each player who may leave during the match, and one for the end.</summary>
    public const int ChainLength = Ludo.Rules.Board.Seats + 1;

    readonly byte[][] _seeds = new byte[ChainLength][];

    public DiceSeeds(IEntropy entropy)
    {
        var last = new byte[SeedBytes];
        entropy.Fill(last);
        _seeds[ChainLength - 1] = last;
        for (int i = ChainLength - 2; i >= 0; i--) _seeds[i] = SHA256.HashData(_seeds[i + 1]);
        Commitment = Hex(SHA256.HashData(_seeds[0]));
    }

    /// <summary>SHA-256 of the first seed, lower-case hex.</summary>
    public string Commitment { get; }

    /// <summary>Seed <paramref name="index"/> of the chain (0 first).</summary>
    public ReadOnlySpan<byte> Seed(int index) => _seeds[index];

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);
}
