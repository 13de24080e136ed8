using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

public class AdOverlayTests
{
    static LocalAdvertising StartVideo(TestHost t, List<bool> results)
    {
        var ads = Assert.IsType<LocalAdvertising>(t.Runtime.Services.Advertising);
        ads.Initialize();
        t.Host.Step();
        ads.ShowRewardedVideo(results.Add);
        Assert.True(ads.IsShowingVideo);
        return ads;
    }

    static Vector2 CloseButton(TestHost t) =>
        AdOverlayLayout.CloseButton(t.Runtime.Screen.Width, t.Runtime.Screen.Height).Center;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_close_button_ends_the_video_without_a_reward(int w, int h)
    {
        using var t = new TestHost(w, h);
        var results = new List<bool>();
        var ads = StartVideo(t, results);
        t.Host.RunFor(2);
        t.Host.Tap(CloseButton(t));
        t.Host.Step();
        Assert.False(ads.IsShowingVideo);
        Assert.Equal(new[] { false }, results);
        t.Host.RunFor(ads.VideoLength);
        Assert.Single(results);
    }

    [Fact]
    public void While_the_video_shows_no_press_reaches_the_board_or_the_widgets()
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        int clicks = 0;
        UiKit.Button(canvas.Transform, "Roll", Vector2.Zero, new Vector2(300, 150), () => clicks++);
        var board = UiKit.Probe(t);
        var results = new List<bool>();
        var ads = StartVideo(t, results);

        t.Host.Tap(640, 360); // on the button, under the overlay
        t.Host.Step(4);
        t.Host.Tap(100, 600); // on the board, under the overlay
        t.Host.Step(4);
        Assert.Equal(0, clicks);
        Assert.Equal(0, board.FixedPresses + board.UpdatePresses);
        Assert.True(ads.IsShowingVideo);

        // Pressing the close button and letting go elsewhere does not close it.
        t.Host.Press(CloseButton(t));
        t.Host.Step();
        t.Host.Release(new Vector2(640, 360));
        t.Host.Step();
        Assert.True(ads.IsShowingVideo);
        Assert.Equal(0, clicks);

        // Watched to the end: rewarded, and the board and button work again.
        t.Host.RunFor(ads.VideoLength);
        Assert.Equal(new[] { true }, results);
        t.Host.Tap(640, 360);
        t.Host.Step();
        t.Host.Tap(100, 600);
        t.Host.Step(4);
        Assert.Equal(1, clicks);
        Assert.Equal(1, board.UpdatePresses);
    }

    [Fact]
    public void The_tap_that_closes_the_video_does_not_fall_through_to_a_widget_under_the_close_button()
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        int clicks = 0;
        var close = CloseButton(t);
        // A button in the top-right corner of the canvas, right under the overlay's close button.
        var b = UiKit.Button(canvas.Transform, "Corner", Vector2.Zero, new Vector2(400, 400), () => clicks++);
        var r = b.GetComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.One;
        Assert.True(r.Contains(close));
        var results = new List<bool>();
        StartVideo(t, results);
        t.Host.Tap(close);
        t.Host.Step(3);
        Assert.Equal(new[] { false }, results);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_overlay_input_stays_out_of_the_way_when_no_video_shows()
    {
        using var t = new TestHost(1280, 720);
        var overlay = Assert.IsType<LocalAdvertising>(t.Runtime.Services.Advertising).Overlay;
        t.Host.Tap(CloseButton(t));
        t.Runtime.Input.BeginFrame();
        Assert.False(overlay.ClaimInput(t.Runtime));
        Assert.False(overlay.IsBlocking);
        Assert.True(t.Runtime.Input.PointerDown);
    }
}
