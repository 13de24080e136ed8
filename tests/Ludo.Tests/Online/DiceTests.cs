using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Ludo.Online;
using Ludo.Rules;
using Xunit;

namespace Ludo.Tests.Online;

/// <summary>The dice nobody can bend: the streams are the HMAC blocks the protocol names, byte for byte, and the
/// verifier passes a whole match and catches one changed roll, a changed seed and nonces out of order.</summary>
public class DiceTests
{
    static readonly byte[] Seed = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    static readonly byte[] Nonces = Convert.FromHexString("00112233445566778899aabbccddeeff" + "0102030405060708090a0b0c0d0e0f10");

    static byte[] Block(byte[] key, params byte[][] parts) => HMACSHA256.HashData(key, parts.SelectMany(p => p).ToArray());

    static byte[] BigEndian(long value, int bytes)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, value);
        return b[(8 - bytes)..];
    }

    [Theory]
    [InlineData(1L)]
    [InlineData(17L)]
    [InlineData(1L << 40)]
    public void A_rolls_bytes_are_hmac_of_the_nonces_the_roll_index_and_the_block_number(long k)
    {
        var stream = new RollStream(Seed, Nonces);
        stream.Begin(k);
        var read = new byte[70];
        for (int i = 0; i < read.Length; i++) read[i] = stream.NextByte();

        var expected = Block(Seed, Nonces, BigEndian(k, 8), BigEndian(0, 4))
            .Concat(Block(Seed, Nonces, BigEndian(k, 8), BigEndian(1, 4)))
            .Concat(Block(Seed, Nonces, BigEndian(k, 8), BigEndian(2, 4))).Take(70);
        Assert.Equal(expected, read);

        // The forced-six draw reads the first three bytes, then the die reads on: a fresh start gives the same.
        stream.Begin(k);
        float forcedDraw = stream.Value();
        Assert.Equal((read[0] << 16 | read[1] << 8 | read[2]) / (double)((1 << 24) - 1), forcedDraw, 6);
        int firstFair = Array.FindIndex(read, 3, b => b <= Die.LargestFairByte);
        Assert.Equal(read[firstFair] % 6 + 1, Die.Draw(stream));
    }

    [Fact]
    public void A_forced_six_is_a_first_byte_of_192_or_more()
    {
        // The draw is the first three bytes over 2²⁴ − 1, as a float, above 0.75: exactly the first byte ≥ 0xC0, one
        // roll in four. A client checking rolls with integers alone gets the same.
        var stream = new RollStream(Seed, Nonces);
        int forced = 0;
        for (long k = 1; k <= 4_000; k++)
        {
            stream.Begin(k);
            byte first = stream.NextByte();
            stream.Begin(k);
            bool six = Die.ForcedSix(true, stream);
            Assert.Equal(first >= 0xC0, six);
            if (six) forced++;
        }
        Assert.InRange(forced, 900, 1_100);
        Assert.True(Die.ForcedSix(true, new Unit(0xC00000)));
        Assert.False(Die.ForcedSix(true, new Unit(0xBFFFFF)));
    }

    /// <summary>A uniform source that gives the value of one 24-bit number.</summary>
    sealed class Unit(int bits24) : IUniform
    {
        public float Value() => HmacStream.Unit(bits24);
        public int Range(int minInclusive, int maxExclusive) => throw new InvalidOperationException();
    }

    [Fact]
    public void The_computers_picks_come_from_a_stream_of_their_own()
    {
        var pick = new PickStream(Seed, Nonces);
        var first = Block(Seed, Nonces, Encoding.ASCII.GetBytes("computer pick"), BigEndian(0, 8));
        uint draw = BinaryPrimitives.ReadUInt32BigEndian(first);
        // Four is a power of two: no draw is ever thrown back.
        Assert.Equal((int)(draw % 4), pick.Range(0, 4));
        var roll = new RollStream(Seed, Nonces);
        roll.Begin(0);
        Assert.NotEqual(first[..4], Enumerable.Range(0, 4).Select(_ => roll.NextByte()));
    }

    [Fact]
    public void A_range_draw_is_even_over_its_whole_range()
    {
        var pick = new PickStream(Seed, Nonces);
        var counts = new int[3];
        for (int i = 0; i < 30_000; i++) counts[pick.Range(0, 3)]++;
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
        Assert.Equal(5, pick.Range(5, 5));
    }

    /// <summary>A whole match of four computer seats, with the commitment, seed, nonces and rolls a client saw.</summary>
    static (MatchStarted Started, MatchEnded End, List<SeenRoll> Rolls) Match()
    {
        var f = new OnlineFixture(41).Seats(SeatKind.Human, SeatKind.Computer, SeatKind.Computer);
        OnlineFixture.Accepted(f.Room.Start(OnlineFixture.Device(0), f.Now));
        OnlineFixture.Accepted(f.Room.Disconnected(OnlineFixture.Device(0), f.Now));
        OnlineFixture.Accepted(f.Room.Disconnected(OnlineFixture.Device(1), f.Now));
        f.TickUntilOver(TimeSpan.FromSeconds(1), TimeSpan.FromDays(1));
        return (f.Events<MatchStarted>().Single(), f.Events<MatchEnded>().Single(), OnlineFixture.Seen(f.Room.EventsSince(0)));
    }

    [Fact]
    public void Every_roll_of_a_whole_match_checks_against_the_seed()
    {
        var (started, end, rolls) = Match();
        Assert.Contains(rolls, r => r.Forced);
        Assert.Equal(new DiceVerdict(true, $"All {rolls.Count} rolls checked against the seed the server committed to before the first roll"),
            DiceVerifier.Verify(started.Commitment, end.Seed, started.Nonces, rolls));
        // Counted as the game writes numbers: each roll seen five times over is checked five times.
        var many = Enumerable.Repeat(rolls.Take(250), 5).SelectMany(r => r).ToList();
        Assert.Equal("All 1,250 rolls checked against the seed the server committed to before the first roll",
            DiceVerifier.Verify(started.Commitment, end.Seed, started.Nonces, many).Message);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void One_changed_roll_is_named(int which, bool forcedFlag)
    {
        var (started, end, rolls) = Match();
        // The first, second or last roll of the match; or the first forced six shown as a fair one.
        int i = forcedFlag ? rolls.FindIndex(r => r.Forced) : which < 0 ? rolls.Count - 1 : which;
        var real = rolls[i];
        var shown = forcedFlag ? real with { Forced = false } : real with { Value = real.Value % 6 + 1 };
        rolls[i] = shown;

        var check = DiceVerifier.Verify(started.Commitment, end.Seed, started.Nonces, rolls);

        string Face(SeenRoll r) => r.Forced ? "a forced " + r.Value : r.Value.ToString();
        Assert.Equal(new DiceVerdict(false, $"Roll {real.RollIndex:N0} (seat {real.Seat + 1}) does not match the seed: it shows {Face(shown)}, " +
            $"the seed gives {Face(real)}"), check);
    }

    [Fact]
    public void A_changed_seed_or_nonces_out_of_order_fail()
    {
        var (started, end, rolls) = Match();
        var seed = Convert.FromHexString(end.Seed);
        seed[5] ^= 1;
        Assert.Equal(new DiceVerdict(false, DiceVerifier.SeedMismatch),
            DiceVerifier.Verify(started.Commitment, Convert.ToHexString(seed), started.Nonces, rolls));
        Assert.Equal(new DiceVerdict(false, DiceVerifier.SeedMismatch), DiceVerifier.Verify(started.Commitment, "not hex", started.Nonces, rolls));

        var swapped = started.Nonces.ToArray();
        (swapped[0], swapped[1]) = (swapped[1], swapped[0]);
        var check = DiceVerifier.Verify(started.Commitment, end.Seed, swapped, rolls);
        Assert.False(check.Passed);
        Assert.StartsWith("Roll ", check.Message);
    }

    [Fact]
    public void A_chain_seed_that_does_not_hash_to_the_one_before_fails()
    {
        var (started, end, rolls) = Match();
        var forged = new RevealedSeed(rolls.Count / 2, Convert.ToHexString(RandomNumberGenerator.GetBytes(32)));
        Assert.Equal(new DiceVerdict(false, DiceVerifier.SeedMismatch), DiceVerifier.Verify(started.Commitment,
            [new RevealedSeed(1, end.Seed), forged], started.Nonces, rolls));
    }
}
