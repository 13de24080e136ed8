using Ludo.Online;
using Xunit;

namespace Ludo.Tests.Online;

/// <summary>Room codes: six letters of the alphabet without look-alikes, each letter as likely as the others, and a
/// typed code read back however it was typed.</summary>
public class RoomCodeTests
{
    [Fact]
    public void A_drawn_code_is_six_letters_of_the_alphabet_each_as_likely()
    {
        var entropy = new SeededEntropy(61);
        var counts = new Dictionary<char, int>();
        for (int i = 0; i < 3_000; i++)
        {
            string code = RoomCodes.Draw(entropy);
            Assert.Equal(code, RoomCodes.Normalize(code));
            foreach (char c in code) counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        Assert.Equal(RoomCodes.Alphabet.Order(), counts.Keys.Order());
        // 18,000 letters: 1,000 each, give or take what chance allows.
        Assert.All(counts.Values, n => Assert.InRange(n, 880, 1_120));
        Assert.DoesNotContain(RoomCodes.Alphabet, c => "BILOSUVZ0123456789".Contains(c));
    }

    [Theory]
    [InlineData("ACDEFG", "ACDEFG")]
    [InlineData("  acdefg\t", "ACDEFG")]
    [InlineData("xYqWtR", "XYQWTR")]
    [InlineData("ACDEF", null)]
    [InlineData("ACDEFGH", null)]
    [InlineData("ACD EF", null)]
    [InlineData("ACDEFB", null)]
    [InlineData("ACDEF0", null)]
    [InlineData("ACDEFı", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_typed_code_is_read_back_in_capitals_or_refused(string typed, string code) =>
        Assert.Equal(code, RoomCodes.Normalize(typed));
}
