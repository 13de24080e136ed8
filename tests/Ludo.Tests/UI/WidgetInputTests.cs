/*
 * Checks how buttons, canvases and the input field take pointer input, and what of it is left for
 * the game behind them. Each test builds widgets on a 1280 × 720 TestHost, queues pointer events
 * and steps frames, since an event has its effect only when a frame runs. Clicks are counted by
 * listeners, while a BoardProbe counts the presses that get past the UI. Canvas positions are in
 * units from the centre with y up, but taps are in screen pixels with y down, so the tests convert
 * between them at 2/3 pixel per unit. The last test skips the host's frame and calls the UI
 * directly, to measure its allocations alone.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps the measuring tests in
/// them from running side by side.
/// </summary>
[Collection(MeasuredAllocations.Name)]
public class WidgetInputTests
{
    // On 1280 × 720 the canvas scale is 2/3: a 300 × 150 button at the canvas centre covers
    // x 540..740, y 310..410 on screen.
    static readonly Vector2 OnButton = new(640, 360);
    /// <summary>
    /// Left of the button's 540 and below its 410, so it misses on both axes.
    /// </summary>
    static readonly Vector2 OffButton = new(200, 600);

    [Fact]
    public void A_press_on_a_button_never_reaches_the_board_and_a_press_elsewhere_does()
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        int clicks = 0;
        UiKit.Button(canvas.Transform, "Roll", Vector2.Zero, new Vector2(300, 150), () => clicks++);
        var probe = UiKit.Probe(t);
        t.Host.Step(2);

        t.Host.Tap(OnButton);
        t.Host.Step(4); // enough frames for physics steps to have run after the press
        Assert.Equal(1, clicks);
        Assert.Equal(0, probe.FixedPresses);
        Assert.Equal(0, probe.UpdatePresses);

        t.Host.Tap(OffButton);
        t.Host.Step(4);
        Assert.Equal(1, clicks);
        // One press counts once in each kind of update, although four frames have run since the
        // tap.
        Assert.Equal(1, probe.FixedPresses);
        Assert.Equal(1, probe.UpdatePresses);
    }

    [Fact]
    public void A_press_on_a_button_is_hidden_from_the_physics_step_even_when_the_press_frame_has_no_step()
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        UiKit.Button(canvas.Transform, "Roll", Vector2.Zero, new Vector2(300, 150));
        var probe = UiKit.Probe(t);
        // Frames shorter than a physics step: the press frame runs no step, the next ones do.
        t.Host.FrameTime = 0.005f;
        t.Host.Step(3);
        t.Host.Tap(OnButton);
        // Ten frames of 0.005 s give 0.05 s of game time, so physics steps do run after the press
        // frame.
        t.Host.Step(10);
        Assert.Equal(0, probe.FixedPresses);
        t.Host.Tap(OffButton);
        t.Host.Step(10);
        // The same wait lets a press elsewhere through, which shows that the zero above does not
        // come from a lack of physics steps.
        Assert.Equal(1, probe.FixedPresses);
    }

    [Theory]
    [InlineData(640, 360, 640, 360, 1)] // press and release inside
    [InlineData(640, 360, 700, 400, 1)] // moved, but still inside
    [InlineData(640, 360, 900, 360, 0)] // released outside
    [InlineData(900, 360, 640, 360, 0)] // pressed outside, released inside
    public void A_button_clicks_on_release_inside_after_a_press_inside(float px, float py, float rx, float ry, int expected)
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        int clicks = 0;
        var button = UiKit.Button(canvas.Transform, "Roll", Vector2.Zero, new Vector2(300, 150), () => clicks++);
        t.Host.Step();
        t.Host.Press(new Vector2(px, py));
        t.Host.Step(3);
        Assert.Equal(0, clicks); // nothing on the press itself
        // Worked out from the button's own rectangle, so one body serves the rows that press
        // inside and the row that presses outside at x 900.
        bool pressedOnIt = button.GetComponent<RectTransform>().Contains(new Vector2(px, py));
        Assert.Equal(pressedOnIt, button.IsPressed);
        // The move gets a frame of its own before the release, so the button sees the pointer
        // travel while it is still held down.
        t.Input().QueuePointerMove(new Vector2(rx, ry));
        t.Host.Step();
        t.Host.Release(new Vector2(rx, ry));
        t.Host.Step();
        Assert.Equal(expected, clicks);
        Assert.False(button.IsPressed);
        // Idle frames after the release would reveal a click that repeats.
        t.Host.Step(5);
        Assert.Equal(expected, clicks); // once only
    }

    [Fact]
    public void A_disabled_button_takes_the_press_but_does_not_click()
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        int clicks = 0;
        var button = UiKit.Button(canvas.Transform, "Roll", Vector2.Zero, new Vector2(300, 150), () => clicks++);
        var probe = UiKit.Probe(t);
        button.Interactable = false;
        t.Host.Step();
        t.Host.Tap(OnButton);
        t.Host.Step(4);
        // Calling Click directly is refused too while the button is not interactable, so the zero
        // below covers both ways of clicking.
        button.Click();
        Assert.Equal(0, clicks);
        Assert.Equal(0, probe.FixedPresses + probe.UpdatePresses);
        var image = button.GetComponent<Image>();
        // The tint is a component-by-component product. Color keeps its value and only DrawColor
        // changes with the button's state.
        Assert.Equal(image.Color * button.DisabledColor, image.DrawColor);

        button.Interactable = true;
        t.Host.Tap(OnButton);
        t.Host.Step();
        button.Click();
        // One click from the tap and one from the direct call; the earlier attempts on the
        // disabled button were dropped, not saved up.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Hover_and_press_tint_the_button_image()
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        var button = UiKit.Button(canvas.Transform, "Roll", Vector2.Zero, new Vector2(300, 150));
        var image = button.GetComponent<Image>();
        // Starts the pointer off the button, so the plain colour is checked from a known position.
        t.Input().QueuePointerMove(OffButton);
        t.Host.Step();
        Assert.False(button.IsHovered);
        Assert.Equal(image.Color, image.DrawColor);
        t.Input().QueuePointerMove(OnButton);
        t.Host.Step();
        Assert.True(button.IsHovered);
        Assert.Equal(image.Color * button.HoverColor, image.DrawColor);
        t.Host.Press(OnButton);
        t.Host.Step();
        // The pointer is still over the button here, so the pressed tint takes precedence over the
        // hover tint.
        Assert.Equal(image.Color * button.PressedColor, image.DrawColor);
        t.Host.Release(OnButton);
        t.Host.Step();
        // Release goes back to the hover tint, not the plain colour, because the pointer has not
        // left.
        Assert.Equal(image.Color * button.HoverColor, image.DrawColor);
    }

    [Fact]
    public void The_widget_drawn_last_takes_the_press_and_non_targets_let_it_through()
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        var hits = new List<string>();
        UiKit.Button(canvas.Transform, "under", Vector2.Zero, new Vector2(300, 150), () => hits.Add("under"));
        UiKit.Button(canvas.Transform, "over", new Vector2(100, 0), new Vector2(300, 150), () => hits.Add("over"));
        // A text drawn over both does not take the pointer.
        UIFactory.CreateText(canvas.Transform, "caption", "caption", 40, new Vector2(900, 400));
        // On screen "under" spans x 540 to 740 and "over", moved 100 units or about 67 pixels to
        // the right, spans about 607 to 807. The caption is 600 × 267 pixels around the centre and
        // so lies over all three taps.
        t.Host.Step();

        t.Host.Tap(new Vector2(560, 360)); // only under "under"
        t.Host.Step();
        t.Host.Tap(new Vector2(640, 360)); // under both: "over" is drawn later
        t.Host.Step();
        t.Host.Tap(new Vector2(720, 360)); // only under "over"
        t.Host.Step();
        Assert.Equal(new[] { "under", "over", "over" }, hits);

        var ui = UISystem.Find(t.Runtime);
        // Raycast has to name the same widget that a tap at this point clicks.
        Assert.Equal("over", ui.Raycast(new Vector2(640, 360)).Name);
    }

    [Fact]
    public void Canvases_are_hit_by_sort_order_and_inactive_widgets_are_ignored()
    {
        using var t = new TestHost(1280, 720);
        var front = UiKit.Canvas(t, "front", sortOrder: 5);
        var back = UiKit.Canvas(t, "back", sortOrder: 0);
        var hits = new List<string>();
        var frontButton = UiKit.Button(front.Transform, "front button", Vector2.Zero, new Vector2(300, 150), () => hits.Add("front"));
        UiKit.Button(back.Transform, "back button", Vector2.Zero, new Vector2(300, 150), () => hits.Add("back"));
        t.Host.Step();
        var ui = UISystem.Find(t.Runtime);
        // Listed from the lowest sort order to the highest, not in order of creation: the front
        // canvas was made first but comes last.
        Assert.Equal(new[] { back, front }, ui.Canvases);

        t.Host.Tap(OnButton);
        t.Host.Step();
        frontButton.SceneObject.SetActive(false);
        t.Host.Tap(OnButton);
        t.Host.Step();
        // Now below the back canvas's 0, so the next tap goes to the back button although the
        // front one is active again. The order has to follow a change made while running.
        front.SortOrder = -1;
        frontButton.SceneObject.SetActive(true);
        t.Host.Tap(OnButton);
        t.Host.Step();
        back.SceneObject.SetActive(false);
        t.Host.Tap(OnButton);
        t.Host.Step();
        // In turn: front has the higher order; its button is inactive; its order has dropped to
        // -1; the back canvas is inactive, which leaves only front.
        Assert.Equal(new[] { "front", "back", "back", "front" }, hits);
    }

    [Fact]
    public void The_draw_list_is_hierarchy_order_depth_first()
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        var a = UIFactory.CreateImage(canvas.Transform, "a", new Vector2(10, 10), Vector4.One);
        var a1 = UIFactory.CreateImage(a.Transform, "a1", new Vector2(10, 10), Vector4.One);
        UIFactory.CreateImage(a1.Transform, "a1x", new Vector2(10, 10), Vector4.One);
        UIFactory.CreateImage(canvas.Transform, "b", new Vector2(10, 10), Vector4.One);
        // Made after "b" but a child of "a", so it would be drawn before "b" if it were enabled.
        // Being disabled, it is left out of the list.
        var hidden = UIFactory.CreateImage(a.Transform, "a2", new Vector2(10, 10), Vector4.One);
        hidden.Enabled = false;
        var ui = UISystem.For(t.Runtime);
        // No frame is stepped in this test, so the order is brought up to date by hand before the
        // list is read.
        ui.RefreshDrawOrder();
        var names = new List<string>();
        foreach (var g in ui.DrawList) names.Add(g.Name);
        Assert.Equal(new[] { "a", "a1", "a1x", "b" }, names);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others()
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        int after = 0;
        var button = UiKit.Button(canvas.Transform, "Roll", Vector2.Zero, new Vector2(300, 150));
        // Added first, so the counting listener runs only if the button carries on after the
        // exception.
        button.AddListener(() => throw new InvalidOperationException("boom"));
        button.AddListener(() => after++);
        t.Host.Step();
        t.Host.Tap(OnButton);
        t.Host.Step();
        Assert.Equal(1, after);
    }

    [Fact]
    public void Steady_frames_with_the_pointer_moving_over_widgets_allocate_nothing_in_the_UI()
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        // The centres are 240 units or 160 pixels apart and each button is about 133 pixels wide,
        // so a pointer moving along y 360 crosses buttons and gaps and the hover keeps changing.
        for (int i = 0; i < 6; i++) UiKit.Button(canvas.Transform, "b" + i, new Vector2(-600 + 240 * i, 0), new Vector2(200, 120));
        var field = UIFactory.CreateInputField(canvas.Transform, "field", "name", new Vector2(400, 80));
        field.GetComponent<RectTransform>().AnchoredPosition = new Vector2(0, -300);
        var ui = UISystem.Find(t.Runtime);
        // The field lies 300 units below the centre, which is 200 pixels on screen: 360 + 200 =
        // 560.
        t.Host.Tap(new Vector2(640, 560)); // focus the field so its per-frame work runs too
        t.Host.Step(3);
        Assert.True(field.IsFocused);
        var input = t.Runtime.Input;
        // Warm up, then measure only the UI's own work for the same kind of frames.
        for (int i = 0; i < 50; i++) { input.QueuePointerMove(new Vector2(i * 25, 360)); input.BeginFrame(); ui.ProcessInput(t.Runtime); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // BeginFrame takes in the queued move before ProcessInput reads it, as a frame would, but
        // with no game or drawing work in the count. The pointer advances 13 pixels a round and
        // wraps at the window's right edge.
        for (int i = 0; i < 200; i++) { input.QueuePointerMove(new Vector2((i * 13) % 1280, 360)); input.BeginFrame(); ui.ProcessInput(t.Runtime); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}

/// <summary>
/// Lets the tests queue raw pointer moves with t.Input(), without a press or release.
/// </summary>
static class TestHostInputExtensions
{
    public static InputState Input(this TestHost t) => t.Runtime.Input;
}
