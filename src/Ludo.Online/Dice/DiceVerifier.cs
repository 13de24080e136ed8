using System.Globalization;
using System.Security.Cryptography;
using Ludo.Rules;

namespace Ludo.Online;

/// <summary>A roll as a client saw it in a <see cref="Rolled"/> event.</summary>
public sealed record SeenRoll(long RollIndex, int Seat, int Value, bool Forced, bool AllInYard);

/// <summary>What the check of a match's dice found, in a sentence for the player. (The game's own DiceCheck judges
/// whether the faces seen look fair; this one says whether the rolls are the ones the seed gives.)</summary>
public sealed record DiceVerdict(bool Passed, string Message);

/// <summary>
/// Checks the rolls a client saw against the seeds the server made public at the end (and at any player's leaving):
/// the first seed must hash to the commitment published before anyone joined, each later seed must be the one whose
/// SHA-256 is the seed before it, and every roll must be what its seed, the nonces and its index give.
/// </summary>
public static class DiceVerifier
{
    public const string SeedMismatch = "The seed does not match the commitment";

    /// <summary>Checks with one seed for the whole match.</summary>
    public static DiceVerdict Verify(string commitment, string seed, IReadOnlyList<string?> nonces, IReadOnlyList<SeenRoll> rolls) =>
        Verify(commitment, [new RevealedSeed(1, seed)], nonces, rolls);

    /// <summary>Checks with the seeds in the order they were made public, each with the first roll it gave.</summary>
    public static DiceVerdict Verify(string commitment, IReadOnlyList<RevealedSeed> seeds, IReadOnlyList<string?> nonces,
        IReadOnlyList<SeenRoll> rolls)
    {
        var keys = new byte[seeds.Count][];
        for (int i = 0; i < seeds.Count; i++)
        {
            var key = FromHex(seeds[i].Seed);
            if (key == null || key.Length != DiceSeeds.SeedBytes) return new DiceVerdict(false, SeedMismatch);
            keys[i] = key;
        }
        var expected = FromHex(commitment);
        if (keys.Length == 0 || expected == null || !SHA256.HashData(keys[0]).AsSpan().SequenceEqual(expected))
            return new DiceVerdict(false, SeedMismatch);
        // A seed may have given no rolls at all (a player left before the first roll, or two left with no roll between):
        // the next one then starts at the same roll, and the rolls from there are the later seed's.
        for (int i = 1; i < keys.Length; i++)
            if (!SHA256.HashData(keys[i]).AsSpan().SequenceEqual(keys[i - 1]) || seeds[i].FromRoll < seeds[i - 1].FromRoll)
                return new DiceVerdict(false, SeedMismatch);

        var nonceBytes = NonceBytes(nonces);
        if (nonceBytes == null) return new DiceVerdict(false, SeedMismatch);
        var streams = new RollStream[keys.Length];
        for (int i = 0; i < keys.Length; i++) streams[i] = new RollStream(keys[i], nonceBytes);

        foreach (var roll in rolls)
        {
            int epoch = -1;
            for (int i = 0; i < seeds.Count; i++)
                if (seeds[i].FromRoll <= roll.RollIndex) epoch = i;
            if (epoch < 0) return Mismatch(roll, "no roll");
            var stream = streams[epoch];
            stream.Begin(roll.RollIndex);
            int value = Die.Roll(roll.AllInYard, stream, stream, out bool forced);
            if (value != roll.Value || forced != roll.Forced) return Mismatch(roll, Shown(value, forced));
        }
        return new DiceVerdict(true, string.Format(CultureInfo.InvariantCulture,
            "All {0:N0} rolls checked against the seed the server committed to before the first roll", rolls.Count));
    }

    /// <summary>"Roll 17 (seat 2) does not match the seed: it shows 5, the seed gives 3" (seats counted from 1).</summary>
    static DiceVerdict Mismatch(SeenRoll roll, string gives) => new(false, string.Format(CultureInfo.InvariantCulture,
        "Roll {0:N0} (seat {1}) does not match the seed: it shows {2}, the seed gives {3}", roll.RollIndex, roll.Seat + 1,
        Shown(roll.Value, roll.Forced), gives));

    static string Shown(int value, bool forced) =>
        forced ? "a forced " + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The nonces in seat order, one after the other; null if one is not hex.</summary>
    internal static byte[]? NonceBytes(IReadOnlyList<string?> nonces)
    {
        var all = new List<byte>();
        foreach (var nonce in nonces)
        {
            if (nonce == null) continue;
            var bytes = FromHex(nonce);
            if (bytes == null) return null;
            all.AddRange(bytes);
        }
        return all.ToArray();
    }

    internal static byte[]? FromHex(string? hex)
    {
        if (hex == null || hex.Length % 2 != 0) return null;
        foreach (char c in hex)
            if (!char.IsAsciiHexDigit(c)) return null;
        return Convert.FromHexString(hex);
    }
}
