using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

/// <summary>How a canvas scales its reference to windows of other shapes.</summary>
public sealed class CanvasScaleModeTests
{
    [Theory]
    // width, height, expand, shrink (the smaller and the larger of 1920:w and 1080:h)
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(1280, 720, 2f / 3f, 2f / 3f)]
    [InlineData(800, 600, 800f / 1920f, 600f / 1080f)]
    [InlineData(1024, 768, 1024f / 1920f, 768f / 1080f)]
    [InlineData(2560, 1080, 1f, 2560f / 1920f)]
    [InlineData(3440, 1440, 1440f / 1080f, 3440f / 1920f)]
    public void Expand_takes_the_smaller_ratio_and_shrink_the_larger(int w, int h, float expand, float shrink)
    {
        using var t = new TestHost(w, h);
        var canvas = UiKit.Canvas(t);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        Assert.Equal(expand, canvas.ScaleFactor, 4);
        // Never smaller than the reference, and exactly as wide or as tall as it.
        var size = canvas.Size;
        Assert.True(size.X >= 1920 - 0.01f && size.Y >= 1080 - 0.01f, $"canvas {size}");
        Assert.True(MathF.Abs(size.X - 1920) < 0.01f || MathF.Abs(size.Y - 1080) < 0.01f);

        canvas.ScaleMode = CanvasScaleMode.Shrink;
        Assert.Equal(shrink, canvas.ScaleFactor, 4);
        size = canvas.Size;
        Assert.True(size.X <= 1920 + 0.01f && size.Y <= 1080 + 0.01f, $"canvas {size}");
    }

    [Fact]
    public void The_blend_stays_the_default()
    {
        using var t = new TestHost(800, 600);
        var canvas = UiKit.Canvas(t);
        Assert.Equal(CanvasScaleMode.MatchWidthOrHeight, canvas.ScaleMode);
        Assert.Equal(MathF.Sqrt(800f / 1920f * 600f / 1080f), canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(3440, 1440)]
    public void A_panel_made_inside_the_reference_stays_whole_on_an_expanding_canvas(int w, int h)
    {
        using var t = new TestHost(w, h);
        var canvas = UiKit.Canvas(t);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        // A card of 1900 × 1060 in the middle, and a button in the top-left corner.
        var card = UIFactory.CreateImage(canvas.Transform, "card", new Vector2(1900, 1060), Vector4.One).RectTransform;
        var corner = UIFactory.CreateImage(canvas.Transform, "corner", new Vector2(200, 80), Vector4.One).RectTransform;
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = new Vector2(0, 1);
        corner.AnchoredPosition = new Vector2(20, -20);
        var screen = new Rect(0, 0, w, h);
        foreach (var r in new[] { card.GetScreenRect(), corner.GetScreenRect() })
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= w + 0.01f && r.YMax <= h + 0.01f, $"{r} on {screen}");
    }
}
