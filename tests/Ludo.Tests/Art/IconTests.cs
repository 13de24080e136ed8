/*
 * Paints the game icon at two sizes and samples single pixels, so the layout is checked by
 * proportion rather than against a stored picture.
 */
using System.Numerics;
using Xunit;

namespace Ludo.Tests.Art;

public class IconTests
{
    [Theory]
    [InlineData(32)]
    [InlineData(64)]
    public void The_icon_is_a_rounded_tile_in_the_seats_colours_with_a_white_die(int size)
    {
        var icon = GameArt.PaintIcon(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0f, icon.GetPixel(0, 0).W); // rounded corners are see-through
        // Left of the middle by a sixth: (11, 16) at size 32, (22, 32) at 64.
        var centre = icon.GetPixel(size / 2 - size / 6, size / 2);
        Assert.True(centre.X > 0.9f && centre.Y > 0.9f && centre.Z > 0.85f, $"the die is white (saw {centre})");
        // Each quarter shows its seat's colour near its outer corner: seat 1 top left, then clockwise.
        int near = size / 6, far = size - 1 - size / 6;
        // Far mirrors near, so size 32 samples at 5 and 26.
        var quarters = new[] { (x: near, y: near, seat: 0), (x: far, y: near, seat: 1), (x: far, y: far, seat: 2), (x: near, y: far, seat: 3) };
        foreach (var (x, y, seat) in quarters)
        {
            var c = icon.GetPixel(x, y);
            // The distance spans all four channels, so a see-through quarter fails too.
            Assert.True(Vector4.Distance(c, GameArt.SeatColors[seat]) < 0.05f, $"quarter of seat {seat + 1} is {c}");
        }
    }
}
