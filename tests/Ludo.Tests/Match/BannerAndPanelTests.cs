/*
 * Checks the timing of the message banner and of sliding panels on a BoardFixture, running
 * simulated time forward and reading scale, position and active state at chosen moments. The
 * banner grows, holds and shrinks within three seconds, and a press moves it on early. A panel
 * starts its slide in when its object becomes active, and Minimize slides it out and then
 * deactivates it. Several tests interrupt one animation to show that its leftovers do not disturb
 * the next.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Match;

public class BannerAndPanelTests
{
    static bool Shown(BoardFixture b) => b.Game.GameText.SceneObject.ActiveSelf;
    static float Scale(BoardFixture b) => b.Game.GameText.Transform.LocalScale.X;

    [Fact]
    public void A_message_grows_in_holds_and_is_gone_three_seconds_after_it_was_shown()
    {
        using var b = new BoardFixture();
        b.Game.ShowMessage("ROLLED TOO FAR");
        Assert.True(Shown(b));
        Assert.Equal(0f, Scale(b));
        b.Host.RunFor(0.5);
        Assert.Equal(1f, Scale(b), 3);
        b.Host.RunFor(2.0);
        Assert.Equal(1f, Scale(b), 3); // the hold
        // Now at 2.95 s: still active but already shrinking. The next 0.1 s passes the
        // three-second mark.
        b.Host.RunFor(0.45);
        Assert.True(Shown(b));
        Assert.True(Scale(b) < 1f);
        b.Host.RunFor(0.1);
        Assert.False(Shown(b));
        // Hiding leaves the text in place; only the object is deactivated.
        Assert.Equal("ROLLED TOO FAR", b.Game.GameText.Value);
    }

    [Fact]
    public void A_second_message_replaces_the_first_at_once_and_starts_from_nothing()
    {
        using var b = new BoardFixture();
        b.Game.ShowMessage("FIRST");
        b.Host.RunFor(0.3);
        b.Game.ShowMessage("SECOND");
        Assert.Equal(0f, Scale(b));
        Assert.Equal("SECOND", b.Game.GameText.Value);
        // This is 3.25 s after the first message, so a timer left over from it would already have
        // hidden the second.
        b.Host.RunFor(2.95);
        Assert.True(Shown(b));
        b.Host.RunFor(0.1);
        Assert.False(Shown(b)); // 3 s after the second was shown
    }

    [Fact]
    public void A_press_skips_the_grow_in_to_the_hold_and_a_second_press_hides_it()
    {
        using var b = new BoardFixture();
        b.Host.Tap(10, 10); // no message: nothing changes
        b.Host.Step(1);
        Assert.False(Shown(b));

        b.Game.ShowMessage("STARTING GAME");
        b.Host.RunFor(0.1);
        b.Host.PressKey(Key.Space);
        b.Host.Step(1);
        Assert.Equal(1f, Scale(b), 3);   // full size at once
        b.Host.RunFor(1.9);
        Assert.True(Shown(b));           // and the whole 2 s hold follows
        Assert.Equal(1f, Scale(b), 3);
        // About 1.9 s into the hold, so it is the press and not the timer that hides the banner.
        b.Host.Tap(10, 10);
        b.Host.Step(1);
        Assert.False(Shown(b));
    }

    static PanelController MakePanel(BoardFixture b, bool active)
    {
        var o = UiBuild.Panel(b.Runtime, b.Refs.Canvas.Transform, "Menu", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // Deactivated before the controller is added, so it does not wake, and no slide starts,
        // until a test activates the object.
        if (!active) o.SetActive(false);
        return o.AddComponent<PanelController>();
    }

    [Fact]
    public void A_panel_slides_in_from_the_left_in_0_2_s_and_out_to_the_right_in_0_1_s()
    {
        using var b = new BoardFixture();
        var panel = MakePanel(b, active: false);
        panel.SceneObject.SetActive(true);
        var rect = panel.GetComponent<RectTransform>();
        b.Host.Step(1);
        Assert.Equal(-2000f, rect.AnchoredPosition.X);
        // With the first frame counted, 0.15 s have passed; the remaining 1000 units are covered
        // in the last 0.05 s.
        b.Host.RunFor(0.15 - 1 / 60.0);
        Assert.Equal(-1000f, rect.AnchoredPosition.X, 0); // halfway, linear
        b.Host.RunFor(0.05);
        Assert.Equal(0f, rect.AnchoredPosition.X);

        panel.Minimize();
        // Half of the 0.1 s slide from 0 to 2000 gives 1000, with the panel still active; it is
        // deactivated only on arrival.
        b.Host.RunFor(0.05);
        Assert.Equal(1000f, rect.AnchoredPosition.X, 0);
        Assert.True(panel.SceneObject.ActiveSelf);
        b.Host.RunFor(0.05);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(2000f, rect.AnchoredPosition.X);

        panel.SceneObject.SetActive(true); // and back in from the left
        b.Host.Step(1);
        Assert.Equal(-2000f, rect.AnchoredPosition.X);
    }

    [Fact]
    public void A_panel_shown_again_while_sliding_out_stays_on_screen()
    {
        using var b = new BoardFixture();
        var panel = MakePanel(b, active: true);
        b.Host.RunFor(0.3);
        panel.Minimize();
        b.Host.RunFor(0.05);
        panel.SceneObject.SetActive(false); // hidden by other means mid-slide, then shown again
        panel.SceneObject.SetActive(true);
        // The slide out had about 0.05 s left. Waiting 0.4 s gives it ample time to hide the
        // panel, had it survived the deactivation.
        b.Host.RunFor(0.4);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(0f, panel.GetComponent<RectTransform>().AnchoredPosition.X);
    }

    [Fact]
    public void Minimize_on_a_panel_never_shown_does_nothing()
    {
        using var b = new BoardFixture();
        var panel = MakePanel(b, active: false);
        panel.Minimize();
        b.Host.RunFor(0.5);
        Assert.False(panel.SceneObject.ActiveSelf);
        // The position is still 0 and not -2000, so no slide was even begun.
        Assert.Equal(0f, panel.SceneObject.GetComponent<RectTransform>().AnchoredPosition.X);
    }
}
