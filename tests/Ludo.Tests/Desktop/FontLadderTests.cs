using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Desktop;

public class FontLadderTests
{
    [Theory]
    [InlineData(1f, 16)]
    [InlineData(12.7f, 16)]
    [InlineData(16f, 16)]
    [InlineData(16.2f, 16)] // within 2 %: drawn from the rung just under it
    [InlineData(17f, 32)]
    [InlineData(22.7f, 32)]
    [InlineData(34f, 64)]
    [InlineData(64f, 64)]
    [InlineData(96f, 128)]
    [InlineData(192f, 256)]
    [InlineData(400f, 256)] // larger than the ladder: its top rung
    public void Text_is_drawn_from_the_smallest_rung_at_least_its_size(float pixels, int rung)
    {
        Assert.Equal(rung, Fonts.Ladder[Fonts.RungFor(pixels)]);
    }
}
