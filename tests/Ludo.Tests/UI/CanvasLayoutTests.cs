/*
 * Checks where canvas rectangles land on screen for several window sizes, going through the scale
 * factor, anchors, pivots, offsets and local scale. Each test builds a canvas on a headless host,
 * places one or more rectangles and compares their screen rectangles with values worked out by
 * hand. Canvas y grows upwards while screen y grows downwards, so the expected tops are counted
 * from the far edge. Tests at 1920 × 1080 have a scale of 1, which makes canvas units and pixels
 * the same.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The factor is (w / 1920)^(1 - match) × (h / 1080)^match. At 16:9 the two ratios agree and
    /// the match value makes no difference, so the 800 × 600 rows are the ones that tell the blends
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(3840, 2160, 0.5f, 2f)]
    [InlineData(800, 600, 0.5f, 0.48112522f)] // sqrt(800/1920 * 600/1080)
    [InlineData(800, 600, 0f, 800f / 1920f)]
    [InlineData(800, 600, 1f, 600f / 1080f)]
    public void Scale_factor_blends_the_width_and_height_ratios_in_log_space(int w, int h, float match, float expected)
    {
        using var t = new TestHost(w, h);
        var canvas = UiKit.Canvas(t);
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas size is the screen divided by the scale: 800 × 600 at 0.4811 is about 1663 ×
        // 1247 units, so the layout space is not fixed at 1920 × 1080.
        Assert.Equal(w / expected, canvas.Size.X, 1);
        Assert.Equal(h / expected, canvas.Size.Y, 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Corner_anchored_panels_keep_their_margins_in_canvas_units(int w, int h)
    {
        using var t = new TestHost(w, h);
        var canvas = UiKit.Canvas(t);
        // Margins and sizes are given in canvas units, so every expected value below that stands
        // for one is multiplied by this factor.
        float k = canvas.ScaleFactor;
        // Top right, pivot at its own top right, 30 units in from both edges.
        var tr = UIFactory.CreateImage(canvas.Transform, "top right", new Vector2(330, 84), Vector4.One).RectTransform;
        tr.AnchorMin = tr.AnchorMax = tr.Pivot = new Vector2(1, 1);
        tr.AnchoredPosition = new Vector2(-30, -30);
        // The left edge is the 30 unit margin plus the 330 unit width in from the right, hence
        // 360.
        UiKit.AssertRect(new Rect(w - 360 * k, 30 * k, 330 * k, 84 * k), tr.GetScreenRect(), 0.05f);
        // Bottom left.
        var bl = UIFactory.CreateImage(canvas.Transform, "bottom left", new Vector2(200, 100), Vector4.One).RectTransform;
        bl.AnchorMin = bl.AnchorMax = bl.Pivot = Vector2.Zero;
        bl.AnchoredPosition = new Vector2(10, 20);
        // The top is 20 units of margin plus 100 of height above the bottom edge. At 1280 × 720
        // that is 720 - 80 = 640.
        UiKit.AssertRect(new Rect(10 * k, h - 120 * k, 200 * k, 100 * k), bl.GetScreenRect(), 0.05f);
        // Stretched over the canvas with insets.
        var full = UIFactory.CreateImage(canvas.Transform, "full", Vector2.Zero, Vector4.One).RectTransform;
        full.Stretch(left: 40, bottom: 10, right: 60, top: 20);
        // Opposite insets add up: 40 + 60 come off the width and 20 + 10 off the height, while the
        // top left corner uses only the left and top ones.
        UiKit.AssertRect(new Rect(40 * k, 20 * k, w - 100 * k, h - 30 * k), full.GetScreenRect(), 0.05f);
        // Centred.
        var mid = UIFactory.CreateImage(canvas.Transform, "mid", new Vector2(300, 100), Vector4.One).RectTransform;
        UiKit.AssertRect(new Rect(w / 2f - 150 * k, h / 2f - 50 * k, 300 * k, 100 * k), mid.GetScreenRect(), 0.05f);
    }

    /// <summary>
    /// Holds as long as the canvas is narrower than 2000 units. The widest here is 1366 × 768, at
    /// about 1920.5 units, so a much wider window shape would leave part of the panel showing.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(3840, 2160)]
    [InlineData(1366, 768)]
    public void A_full_width_panel_moved_to_plus_or_minus_2000_is_off_screen(int w, int h)
    {
        using var t = new TestHost(w, h);
        var canvas = UiKit.Canvas(t);
        var panel = UIFactory.CreateImage(canvas.Transform, "panel", Vector2.Zero, Vector4.One).RectTransform;
        panel.Stretch(); // covers the whole canvas at x = 0
        var screen = new Rect(0, 0, w, h);
        // Shows that the panel does cover the screen at rest, so the misses below come from the
        // move.
        Assert.True(panel.GetScreenRect().Overlaps(screen));
        foreach (var x in new[] { -2000f, 2000f })
        {
            panel.AnchoredPosition = new Vector2(x, 0);
            var r = panel.GetScreenRect();
            Assert.False(r.Overlaps(screen), $"x = {x} on {w}x{h} still shows at {r}");
        }
    }

    [Fact]
    public void Local_scale_works_around_the_pivot_and_carries_down_to_children()
    {
        using var t = new TestHost(1920, 1080);
        var canvas = UiKit.Canvas(t);
        var banner = UIFactory.CreateImage(canvas.Transform, "banner", new Vector2(800, 200), Vector4.One);
        var br = banner.RectTransform;
        br.AnchoredPosition = new Vector2(100, 0);
        var child = UIFactory.CreateImage(banner.Transform, "child", new Vector2(100, 100), Vector4.One).RectTransform;
        // Anchors and pivot all at (1, 1) pin the child's own top right corner to the banner's.
        child.AnchorMin = child.AnchorMax = child.Pivot = new Vector2(1, 1); // in the banner's top-right corner

        banner.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Centre stays at (1060, 540); the size halves.
        UiKit.AssertRect(new Rect(1060 - 200, 540 - 50, 400, 100), br.GetScreenRect());
        // The halved banner spans x 860 to 1260 with its top at 490, and the child shrinks to 50 ×
        // 50 against that corner, so both its place and its size follow the parent.
        UiKit.AssertRect(new Rect(1260 - 50, 490, 50, 50), child.GetScreenRect());
        Assert.Equal(new Vector2(0.5f, 0.5f), child.GetScreenScale());

        // A pivot at the lower left keeps that corner in place while scaling.
        br.Pivot = Vector2.Zero;
        var before = new Rect(1060, 540 - 200, 800, 200);
        banner.Transform.LocalScale = Vector3.One;
        UiKit.AssertRect(before, br.GetScreenRect());
        banner.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // Doubling grows the banner right and up from the fixed corner, so the bottom stays at 540
        // and the top goes to 140.
        UiKit.AssertRect(new Rect(1060, 540 - 400, 1600, 400), br.GetScreenRect());

        // At zero scale the rectangle has no width, and even the pivot point itself must not count
        // as inside.
        banner.Transform.LocalScale = Vector3.Zero;
        Assert.Equal(0f, br.GetScreenRect().Width);
        Assert.False(br.Contains(new Vector2(1060, 540)));
    }

    [Fact]
    public void Layout_follows_the_screen_when_the_window_is_resized()
    {
        using var t = new TestHost(1920, 1080);
        var canvas = UiKit.Canvas(t);
        var r = UIFactory.CreateImage(canvas.Transform, "corner", new Vector2(100, 100), Vector4.One).RectTransform;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1, 0);
        UiKit.AssertRect(new Rect(1820, 980, 100, 100), r.GetScreenRect());
        // The screen is changed directly and no frame is run before the next read, so the
        // rectangle has to reflect the new size at once.
        t.Runtime.Screen.Width = 1280;
        t.Runtime.Screen.Height = 720;
        // The scale falls from 1 to 2/3, so the 100 unit square becomes 66.7 pixels and still
        // touches the bottom right corner.
        UiKit.AssertRect(new Rect(1280 - 200f / 3f, 720 - 200f / 3f, 200f / 3f, 200f / 3f), r.GetScreenRect());
    }

    [Fact]
    public void Offsets_and_size_delta_describe_the_same_rectangle()
    {
        using var t = new TestHost(1920, 1080);
        var canvas = UiKit.Canvas(t);
        var r = UIFactory.CreateRect(canvas.Transform, "r", Vector2.Zero);
        r.AnchorMin = new Vector2(0.25f, 0f);
        r.AnchorMax = new Vector2(0.75f, 1f);
        // An off-centre pivot makes the test stricter, because an error in converting between
        // offsets and a pivot-based position would not cancel out.
        r.Pivot = new Vector2(0.2f, 0.7f);
        r.OffsetMin = new Vector2(10, 20);
        r.OffsetMax = new Vector2(-30, -40);
        // Read back after both are set, so setting the upper offset must not have disturbed the
        // lower one.
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), r.OffsetMax);
        // The anchors span x 480 to 1440 over the full height. The offsets bring the sides in to
        // 490 and 1410 and the top down to 40, leaving 920 × 1020.
        UiKit.AssertRect(new Rect(480 + 10, 40, 960 - 40, 1080 - 60), r.GetScreenRect());
    }
}
