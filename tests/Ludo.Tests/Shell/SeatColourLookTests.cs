/*
 * Checks the seat shapes and the contrast arithmetic in GameArt, then the places in the built
 * scene that rely on them. The first two tests call the colour functions directly. The others
 * build a MatchFixture, open the dice or hat panel, let its animation run, and read colours,
 * textures and active flags from the widgets. The pictures on the seat labels are the reference:
 * panels must show the same ones for the same seat. Switching SeatShapes.Visible off must swap the
 * shapes for swatches or plain text in a panel that is already open.
 */
using System.Numerics;
using Ludo.Platform;
using Ludo.Tests.Match;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>Seats told apart on the dice panel and the new-hat panel by their shapes as well as their colours, and
/// every seat colour that marks something standing out from what it stands on by at least 3:1.</summary>
public sealed class SeatColourLookTests
{
    /// <summary>
    /// Ratios follow (lighter + 0.05) / (darker + 0.05) on relative luminance. White on black gives
    /// 1.05 / 0.05 = 21, equal colours give 1, and pure blue, luminance 0.0722, on black gives
    /// 0.1222 / 0.05 = 2.44.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 21f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.4667f, 0.4667f, 0.4667f, 1f, 1f, 1f, 4.48f)] // #777 on white
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 2.44f)]                 // pure blue on black
    public void The_contrast_ratio_is_the_wcag_one(float r1, float g1, float b1, float r2, float g2, float b2, float ratio)
    {
        var a = new Vector4(r1, g1, b1, 1);
        var b = new Vector4(r2, g2, b2, 1);
        Assert.Equal(ratio, GameArt.ContrastRatio(a, b), 2);
        // Swapping the arguments must not matter, because the lighter colour goes on top of the
        // fraction whichever way they are passed.
        Assert.Equal(ratio, GameArt.ContrastRatio(b, a), 2);
    }

    /// <summary>
    /// By the same formula the three rows start at about 1.4, 12 and 1.4 to 1, so only the middle
    /// one already meets the limit of 3.
    /// </summary>
    [Theory]
    [InlineData(0.08f, 0.12f, 0.62f, 0.1f, 0.11f, 0.16f)]  // seat 1's blue on a dark card: lightened
    [InlineData(1.00f, 0.84f, 0.12f, 0.1f, 0.11f, 0.16f)]  // seat 2's yellow on it: kept
    [InlineData(1.00f, 0.84f, 0.12f, 1f, 1f, 1f)]          // the yellow on white: darkened
    public void A_colour_is_lightened_or_darkened_only_as_far_as_it_must(float r, float g, float b, float br, float bg, float bb)
    {
        var color = new Vector4(r, g, b, 1);
        var ground = new Vector4(br, bg, bb, 1);
        var legible = GameArt.LegibleOn(color, ground);
        Assert.True(GameArt.ContrastRatio(legible, ground) >= 3f);
        // A colour that already reaches 3:1 must come back exactly equal. Any other must land from
        // 3 up to just under 3.4, which catches a correction that simply jumps to black or white.
        if (GameArt.ContrastRatio(color, ground) >= 3f) Assert.Equal(color, legible);
        else Assert.True(GameArt.ContrastRatio(legible, ground) < 3.4f, "no further than it must");
    }

    /// <summary>A match of four with a few rolls each, and the dice panel open on it.</summary>
    static MatchFixture DicePanelOfFour()
    {
        // The caller owns the returned fixture and must dispose it.
        var m = new MatchFixture();
        m.Rows(new[] { MatchFixture.Human, MatchFixture.Computer, MatchFixture.Human, MatchFixture.Computer });
        m.Play(0);
        m.Host.Step(2);
        // Each seat gets six rolls. As i % 4 and i % 6 share their parity, seats 0 and 2 get only
        // the faces 1, 3 and 5, and seats 1 and 3 only 2, 4 and 6, each face twice.
        for (int i = 0; i < 24; i++) m.Refs.DiceRecord.Record.Add(i % 4, 1 + i % 6, false);
        m.Refs.DicePanel.Open();
        m.Host.RunFor(0.4);
        return m;
    }

    [Fact]
    public void Every_seats_bars_stand_out_from_their_column_by_three_to_one()
    {
        using var m = DicePanelOfFour();
        var card = m.Refs.DicePanel.Transform.Find("Card").SceneObject.GetComponent<Image>();
        foreach (var column in m.Refs.DicePanel.Columns)
        {
            Assert.True(column.Root.SceneObject.ActiveInHierarchy);
            // The ground is built from the bottom up: opaque black, the card, then the column's
            // own image. A contrast ratio needs the colour that finally shows, so translucent
            // layers have to be blended first.
            var ground = GameArt.Over(column.Root.GetComponent<Image>().Color, GameArt.Over(card.Color, new Vector4(0, 0, 0, 1)));
            foreach (var bar in column.Bars)
            {
                float ratio = GameArt.ContrastRatio(bar.DrawColor, ground);
                Assert.True(ratio >= 3f, $"{column.Name.Value}'s bar is {ratio:0.00}:1 on its column");
            }
        }
    }

    [Fact]
    public void The_dice_panel_shows_each_seats_shape_and_its_colour_swatch_only_while_shapes_are_off()
    {
        using var m = DicePanelOfFour();
        // Maps each zero-based seat to its label picture. ToDictionary throws on a repeated key,
        // so this also requires no more than one label mark per seat.
        var labelIcons = m.Refs.SeatShapes.Marks.Where(mk => mk.Place == SeatShapes.Place.SeatLabel)
            .ToDictionary(mk => mk.Seat, mk => ((Image)mk.Part).Texture);
        for (int seat = 0; seat < 4; seat++)
        {
            var column = m.Refs.DicePanel.Columns[seat];
            Assert.True(column.Shape.IsActiveAndEnabled);
            Assert.False(column.Swatch.IsActiveAndEnabled);
            // The very same texture object is expected, not just an equal picture.
            Assert.Same(labelIcons[seat], column.Shape.Texture);
        }
        // No frame is stepped after the switch, so the open panel has to follow it at once.
        m.Refs.SeatShapes.Visible = false;
        foreach (var column in m.Refs.DicePanel.Columns)
        {
            Assert.False(column.Shape.IsActiveAndEnabled);
            Assert.True(column.Swatch.IsActiveAndEnabled);
        }
    }

    [Fact]
    public void The_dice_panel_gives_a_column_the_shape_of_the_seat_it_shows()
    {
        using var m = new MatchFixture();
        // With seats 1 and 3 off, column number and seat number differ, which a full table of four
        // could not show. Column 0 must carry the picture of seat index 1, and column 1 that of
        // index 3.
        m.Rows(new[] { MatchFixture.Off, MatchFixture.Computer, MatchFixture.Off, MatchFixture.Computer });
        m.Play(0);
        m.Host.Step(2);
        m.Refs.DicePanel.Open();
        m.Host.RunFor(0.4);
        var labelIcons = m.Refs.SeatShapes.Marks.Where(mk => mk.Place == SeatShapes.Place.SeatLabel)
            .ToDictionary(mk => mk.Seat, mk => ((Image)mk.Part).Texture);
        // Seats 2 and 4 play: the first two columns are theirs.
        Assert.Same(labelIcons[1], m.Refs.DicePanel.Columns[0].Shape.Texture);
        Assert.Same(labelIcons[3], m.Refs.DicePanel.Columns[1].Shape.Texture);
        // A column without a playing seat is hidden.
        Assert.False(m.Refs.DicePanel.Columns[2].Root.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_new_hat_panels_seat_buttons_carry_the_seats_shapes()
    {
        using var m = new MatchFixture();
        var labelIcons = m.Refs.SeatShapes.Marks.Where(mk => mk.Place == SeatShapes.Place.SeatLabel)
            .ToDictionary(mk => mk.Seat, mk => ((Image)mk.Part).Texture);
        m.Refs.HatPanel.Show();
        // Waits for the row's delay and movement plus half a second, so the positions compared
        // below are final ones.
        m.Host.RunFor(HatController.RowDelay + HatController.RowTime + 0.5);
        for (int seat = 0; seat < 4; seat++)
        {
            var b = m.Refs.HatUseButtons[seat];
            var shape = b.Transform.Find("Shape").SceneObject.GetComponent<Image>();
            Assert.True(shape.IsActiveAndEnabled);
            // Compares pixel data, so the button may hold a texture object of its own.
            Assert.Equal(labelIcons[seat].Rgba, shape.Texture.Rgba); // the picture on the seat's label
            // Each button has two text children: this one is shown beside the shape, and the plain
            // "Text" one takes its place while shapes are off.
            var words = b.Transform.Find("Text With Shape").SceneObject.GetComponent<Text>();
            Assert.True(words.IsActiveAndEnabled);
            Assert.Equal("PLAYER " + (seat + 1), words.Value);
            // The words stand clear of the shape.
            Assert.True(words.RectTransform.GetScreenRect().X >= shape.RectTransform.GetScreenRect().XMax);
            Assert.False(b.Transform.Find("Text").SceneObject.GetComponent<Text>().IsActiveAndEnabled);
        }
        m.Refs.SeatShapes.Visible = false;
        foreach (var b in m.Refs.HatUseButtons)
        {
            Assert.False(b.Transform.Find("Shape").SceneObject.GetComponent<Image>().IsActiveAndEnabled);
            Assert.True(b.Transform.Find("Text").SceneObject.GetComponent<Text>().IsActiveAndEnabled);
        }
    }

    [Fact]
    public void Each_seat_rows_hat_tile_has_a_rim_that_stands_out_from_it()
    {
        using var m = new MatchFixture();
        for (int seat = 0; seat < 4; seat++)
        {
            var tile = m.Refs.HatPreviewSlots[seat].Transform.Find("Hat Preview Tile").SceneObject.GetComponent<Image>();
            // The rim is measured against the tile it surrounds, not against the panel behind.
            float ratio = GameArt.ContrastRatio(tile.OutlineColor, tile.Color);
            Assert.True(ratio >= 3f, $"seat {seat + 1}'s rim is {ratio:0.00}:1 on its tile");
        }
    }
}
