using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

/// <summary>Rows and columns of widgets: placed from their sizes with the spacing and gaps asked for, lined up across
/// the line as asked, and anchored to the point of the parent they were stood at whatever the canvas's size.</summary>
public sealed class FlowTests
{
    static RectTransform Box(Transform parent, string name, float w, float h) => UIFactory.CreateRect(parent, name, new Vector2(w, h));

    /// <summary>A canvas rectangle as left, bottom, width, height (canvas units, y up).</summary>
    static void AssertAt(float x, float y, float w, float h, RectTransform r) => UiKit.AssertRect(new Rect(x, y, w, h), r.GetCanvasRect());

    [Fact]
    public void A_column_stacks_its_widgets_downwards_with_spacing_and_gaps_from_the_point_it_stands_at()
    {
        using var t = new TestHost(1920, 1080);
        var canvas = UiKit.Canvas(t).Transform;
        var title = Box(canvas, "title", 600, 100);
        var a = Box(canvas, "a", 400, 80);
        var b = Box(canvas, "b", 200, 60);
        // The column's top middle stands 400 above the canvas's middle.
        var column = Flow.Column(spacing: 20).At(Anchor.Centre, new Vector2(0, 400), pivot: Anchor.Top)
            .Add(title).Gap(50).Add(a).Add(b).Apply();

        Assert.Equal(new Vector2(600, 100 + 50 + 80 + 20 + 60), column.Size);
        AssertAt(660, 940 - 100, 600, 100, title);
        AssertAt(760, 940 - 150 - 80, 400, 80, a);
        AssertAt(860, 940 - 250 - 60, 200, 60, b);
        // Every widget gets the flow's anchor and a pivot in its middle (buttons that grow do so about their centres).
        Assert.All(new[] { title, a, b }, r =>
        {
            Assert.Equal(Anchor.Centre, r.AnchorMin);
            Assert.Equal(Anchor.Centre, r.AnchorMax);
            Assert.Equal(Anchor.Centre, r.Pivot);
        });
    }

    [Theory]
    [InlineData(0f, 10f)]   // bottoms on the line's bottom
    [InlineData(0.5f, 35f)] // middles on one line
    [InlineData(1f, 60f)]   // tops on the line's top
    public void Across_a_row_its_widgets_stand_as_aligned(float align, float smallBottom)
    {
        using var t = new TestHost(1920, 1080);
        var canvas = UiKit.Canvas(t).Transform;
        var tall = Box(canvas, "tall", 100, 100);
        var small = Box(canvas, "small", 50, 50);
        Flow.Row(spacing: 10).At(Anchor.BottomLeft, new Vector2(10, 10)).Align(align).Add(tall).Add(small).Apply();
        AssertAt(10, 10, 100, 100, tall);
        AssertAt(120, smallBottom, 50, 50, small);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void A_row_anchored_at_the_right_edge_keeps_to_it_on_a_canvas_of_any_shape(int w, int h)
    {
        using var t = new TestHost(w, h);
        var c = UiKit.Canvas(t);
        c.ScaleMode = CanvasScaleMode.Expand;
        var first = Box(c.Transform, "first", 120, 90);
        var last = Box(c.Transform, "last", 80, 90);
        Flow.Row(spacing: 12).At(Anchor.TopRight, new Vector2(-30, -40)).Add(first).Add(last).Apply();
        var size = c.Size;
        AssertAt(size.X - 30 - 80 - 12 - 120, size.Y - 40 - 90, 120, 90, first);
        AssertAt(size.X - 30 - 80, size.Y - 40 - 90, 80, 90, last);
    }

    [Fact]
    public void A_flow_inside_another_is_one_item_and_places_its_own_widgets_from_the_outer_anchor()
    {
        using var t = new TestHost(1920, 1080);
        var canvas = UiKit.Canvas(t).Transform;
        var heading = Box(canvas, "heading", 300, 50);
        var pills = new RectTransform[3];
        var row = Flow.Row(spacing: 10);
        for (int i = 0; i < pills.Length; i++) row.Add(pills[i] = Box(canvas, "pill " + i, 40, 20));
        var below = Box(canvas, "below", 100, 40);
        Flow.Column(spacing: 5).At(Anchor.TopLeft, new Vector2(100, -100)).Add(heading).Add(row).Add(below).Apply();

        AssertAt(100, 980 - 50, 300, 50, heading);
        // The row is 140 wide, centred across the 300-wide column.
        for (int i = 0; i < 3; i++) AssertAt(180 + 50 * i, 980 - 75, 40, 20, pills[i]);
        AssertAt(200, 980 - 120, 100, 40, below);
        Assert.All(pills, p => Assert.Equal(Anchor.TopLeft, p.AnchorMin));
    }

    [Fact]
    public void Widgets_abreast_share_a_place_along_the_line_and_keep_their_own_place_across_it()
    {
        using var t = new TestHost(1920, 1080);
        var canvas = UiKit.Canvas(t).Transform;
        var top = Box(canvas, "top", 200, 40);
        var left = Box(canvas, "left heading", 100, 30);
        var right = Box(canvas, "right heading", 160, 50);
        left.AnchoredPosition = new Vector2(-300, 999);
        right.AnchoredPosition = new Vector2(250, -999);
        Flow.Column(spacing: 10).At(Anchor.Centre, new Vector2(0, 100), Anchor.Top).Add(top).AddAbreast(left, right).Apply();
        // The shared place is 50 high (the taller of the two); both stand on its middle, at their own x.
        AssertAt(960 - 300 - 50, 640 - 50 - 25 - 15, 100, 30, left);
        AssertAt(960 + 250 - 80, 640 - 50 - 50, 160, 50, right);
    }

    [Fact]
    public void Overlaid_widgets_share_one_place_and_stand_on_its_middle()
    {
        using var t = new TestHost(1920, 1080);
        var canvas = UiKit.Canvas(t).Transform;
        var swatch = Box(canvas, "swatch", 36, 36);
        var shape = Box(canvas, "shape", 48, 48);
        var name = Box(canvas, "name", 300, 56);
        Flow.Row(spacing: 6).At(Anchor.TopLeft, new Vector2(16, -17)).AddOverlaid(swatch, shape).Add(name).Apply();
        // The place is as wide as the shape; the swatch stands on its middle; the name follows the wider of the two.
        AssertAt(16, 1080 - 17 - 28 - 24, 48, 48, shape);
        AssertAt(22, 1080 - 17 - 28 - 18, 36, 36, swatch);
        AssertAt(70, 1080 - 17 - 56, 300, 56, name);
    }

    [Fact]
    public void A_widget_that_stretches_with_its_parent_is_refused_for_it_has_no_size_to_flow_by()
    {
        using var t = new TestHost(1920, 1080);
        var canvas = UiKit.Canvas(t).Transform;
        var stretched = Box(canvas, "backdrop", 0, 0);
        stretched.Stretch();
        Assert.Throws<ArgumentException>(() => Flow.Row().Add(stretched));
        Assert.Throws<ArgumentException>(() => Flow.Row().AddOverlaid(stretched));
        Assert.Throws<ArgumentException>(() => Flow.Column().AddAbreast(Box(canvas, "ok", 10, 10), stretched));
    }

    [Fact]
    public void A_button_made_from_its_look_has_that_look()
    {
        using var t = new TestHost(1920, 1080);
        var canvas = UiKit.Canvas(t).Transform;
        var look = new ButtonLook { Size = new Vector2(640, 140), Color = new Vector4(0.2f, 0.6f, 0.3f, 1f), FontSize = 56, CornerRadius = 36 };
        var dark = look with { TextColor = new Vector4(0.1f, 0.1f, 0.1f, 1f), Size = new Vector2(300, 80) };

        var b = UIFactory.CreateButton(canvas, "Play", "PLAY", look);
        var image = b.GetComponent<Image>();
        var label = b.Transform.Find("Text").SceneObject.GetComponent<Text>();
        Assert.Equal(new Vector2(640, 140), b.GetComponent<RectTransform>().SizeDelta);
        Assert.Equal(look.Color, image.Color);
        Assert.Equal(36, image.CornerRadius);
        Assert.Same(image, b.TargetGraphic);
        Assert.Equal(("PLAY", 56f, Vector4.One, true), (label.Value, label.FontSize, label.Color, label.Bold));

        var other = UIFactory.CreateButton(canvas, "Other", "OTHER", dark);
        Assert.Equal(new Vector2(300, 80), other.GetComponent<RectTransform>().SizeDelta);
        Assert.Equal(dark.TextColor, other.Transform.Find("Text").SceneObject.GetComponent<Text>().Color);
        Assert.Equal(look.Color, other.GetComponent<Image>().Color);
    }
}
