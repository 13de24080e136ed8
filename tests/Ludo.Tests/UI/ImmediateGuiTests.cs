/*
 * Checks the immediate-mode GUI, where components draw in OnGUI and the same call also reports
 * clicks. Small probe components set a matrix and draw during each pass; the tests then feed
 * pointer input to the headless host, step frames, and read either the click count or the list of
 * recorded commands. Rectangles are given in design units and reach the screen through the matrix,
 * so hit tests and commands are both checked in screen pixels.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

public class ImmediateGuiTests
{
    /// <summary>Draws one button at a design rectangle under a chosen matrix and counts its clicks.</summary>
    sealed class GuiButtonProbe : Component
    {
        public Rect Design = new(100, 100, 200, 50);
        public Matrix4x4 Matrix = Matrix4x4.Identity;
        /// <summary>
        /// Stays null unless a test sets it, in which case the button is drawn without a style of
        /// its own.
        /// </summary>
        public GuiStyle Style;
        public int Clicks;
        public override void OnGUI()
        {
            // Set again in each pass, because a pass starts from the default matrix.
            Gui.Matrix = Matrix;
            // The call returns true in the pass that completes a click, so the counter goes up
            // once for each click.
            if (Gui.Button(Design, "Go", Style)) Clicks++;
        }
    }

    /// <summary>
    /// Adds the probe under an even scale and runs one frame. Without that frame the first press
    /// would arrive before any button had been drawn to receive it.
    /// </summary>
    static GuiButtonProbe Setup(TestHost t, float scale)
    {
        var probe = t.Make("gui").AddComponent<GuiButtonProbe>();
        probe.Matrix = Matrix4x4.CreateScale(scale, scale, 1f);
        t.Host.Step(); // one pass so the button's place is known
        return probe;
    }

    [Theory]
    [InlineData(400, 250, 1)] // inside the scaled rectangle (200..600, 200..300)
    [InlineData(210, 210, 1)]
    [InlineData(150, 120, 0)] // inside the design rectangle, outside the scaled one
    [InlineData(650, 250, 0)]
    public void A_button_under_a_2x_matrix_clicks_at_its_scaled_place(float x, float y, int expected)
    {
        using var t = new TestHost(1280, 720);
        var probe = Setup(t, 2f);
        // A press and release at one spot. The frames after it give the input time to reach a
        // pass.
        t.Host.Tap(x, y);
        t.Host.Step(3);
        Assert.Equal(expected, probe.Clicks);
    }

    /// <summary>
    /// The rows cover a press and release both on the button, a drag off it, and a drag onto it.
    /// Only the first may click, so both ends of the gesture matter.
    /// </summary>
    [Theory]
    [InlineData(400, 250, 400, 250, 1)]
    [InlineData(400, 250, 700, 250, 0)]
    [InlineData(700, 250, 400, 250, 0)]
    public void A_button_clicks_once_when_a_press_on_it_is_released_on_it(float px, float py, float rx, float ry, int expected)
    {
        using var t = new TestHost(1280, 720);
        var probe = Setup(t, 2f);
        t.Host.Press(new Vector2(px, py));
        t.Host.Step(2);
        // Holding the button down for two frames is not yet a click.
        Assert.Equal(0, probe.Clicks);
        t.Runtime.Input.QueuePointerMove(new Vector2(rx, ry));
        // Runs a frame with the pointer at its new place and the press still held, so moving away
        // and letting go are seen as separate steps.
        t.Host.Step();
        t.Host.Release(new Vector2(rx, ry));
        t.Host.Step(3);
        Assert.Equal(expected, probe.Clicks);
    }

    /// <summary>
    /// The first tap falls inside the scaled button (200..600, 200..300) and must reach neither the
    /// fixed nor the frame update of the board.
    /// </summary>
    [Fact]
    public void A_press_on_a_gui_button_is_taken_from_the_board()
    {
        using var t = new TestHost(1280, 720);
        Setup(t, 2f);
        var board = UiKit.Probe(t);
        t.Host.Step();
        t.Host.Tap(400, 250);
        t.Host.Step(4);
        Assert.Equal(0, board.FixedPresses + board.UpdatePresses);
        // Ownership of the press is given up after the release, or the next tap could not get
        // through to the board.
        Assert.Equal(PressOwner.None, UISystem.Find(t.Runtime).PressOwner);
        // Well outside the button. It proves that the probe does hear presses, so the zero above
        // means the button took the first one.
        t.Host.Tap(1000, 600);
        t.Host.Step(4);
        Assert.Equal(1, board.FixedPresses);
        Assert.Equal(1, board.UpdatePresses);
    }

    [Fact]
    public void The_recorded_commands_carry_the_screen_rectangle_and_the_state_look()
    {
        using var t = new TestHost(1280, 720);
        var probe = t.Make("gui").AddComponent<GuiButtonProbe>();
        // Uneven scales, 2 across and 3 down, show which axis each recorded value follows.
        probe.Matrix = Matrix4x4.CreateScale(2f, 3f, 1f);
        probe.Style = new GuiStyle("s")
        {
            FontSize = 10,
            Normal = { BackgroundColor = new Vector4(1, 0, 0, 1), TextColor = new Vector4(0, 0, 0, 1) },
            Hover = new GuiStyleState { BackgroundColor = new Vector4(0, 1, 0, 1), TextColor = new Vector4(1, 1, 1, 1) },
            Active = new GuiStyleState { BackgroundColor = new Vector4(0, 0, 1, 1) },
            Padding = new RectOffset(5),
        };
        // Puts the pointer in the corner, off the button, so the first recorded look is the normal
        // one.
        t.Runtime.Input.QueuePointerMove(new Vector2(0, 0));
        t.Host.Step();
        // One button drawn gives one command even after a frame has run, and index 0 can be read
        // again after each later step.
        var c = Assert.Single(t.Runtime.Gui.Commands);
        Assert.Equal(GuiCommandKind.Button, c.Kind);
        Assert.Equal(new Rect(200, 300, 400, 150), c.Rect);
        // Padding of 5 is scaled like the rectangle, to 10 pixels at each side and 15 above and
        // below: 400 - 20 = 380 and 150 - 30 = 120.
        Assert.Equal(new Rect(210, 315, 380, 120), c.TextRect);
        Assert.Equal(30f, c.FontSize); // follows the vertical scale
        Assert.Equal(new Vector4(1, 0, 0, 1), c.BackgroundColor);

        // Inside the button, which covers x 200 to 600 and y 300 to 450.
        t.Runtime.Input.QueuePointerMove(new Vector2(300, 350));
        t.Host.Step();
        Assert.True(t.Runtime.Gui.Commands[0].Hovered);
        Assert.Equal(new Vector4(0, 1, 0, 1), t.Runtime.Gui.Commands[0].BackgroundColor);

        t.Host.Press(new Vector2(300, 350));
        t.Host.Step();
        Assert.True(t.Runtime.Gui.Commands[0].Pressed);
        // The pointer is still over the button, so the pressed look takes precedence over the
        // hover look.
        Assert.Equal(new Vector4(0, 0, 1, 1), t.Runtime.Gui.Commands[0].BackgroundColor);
        t.Host.Release(new Vector2(300, 350));
        t.Host.Step();
        Assert.Equal(1, probe.Clicks);
    }

    /// <summary>
    /// Draws a 2:1 picture into a square that the matrix doubles to 200 × 200 pixels, then a label
    /// with an unknown style name. The drawing order fixes the commands at index 0 and 1.
    /// </summary>
    sealed class PictureProbe : Component
    {
        public Texture Picture = new(200, 100);
        public ScaleMode Mode;
        public override void OnGUI()
        {
            Gui.Matrix = Matrix4x4.CreateScale(2f, 2f, 1f);
            Gui.DrawTexture(new Rect(0, 0, 100, 100), Picture, Mode);
            Gui.Label(new Rect(0, 0, 10, 10), "", "no such style");
        }
    }

    /// <summary>
    /// Fitting keeps the full 200 width and halves the height, centred with 50 pixels above.
    /// Cropping fills the square by taking the middle half of the picture's width, from 0.25 to
    /// 0.75, as fractions of the texture.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.StretchToFill, 0, 0, 200, 200, 0, 0, 1, 1)]
    [InlineData(ScaleMode.ScaleToFit, 0, 50, 200, 100, 0, 0, 1, 1)]
    [InlineData(ScaleMode.ScaleAndCrop, 0, 0, 200, 200, 0.25f, 0, 0.5f, 1)]
    public void A_texture_is_stretched_fitted_or_cropped_keeping_its_proportions(ScaleMode mode,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        using var t = new TestHost(1280, 720);
        var probe = t.Make("pic").AddComponent<PictureProbe>();
        probe.Mode = mode;
        t.Host.Step();
        var c = t.Runtime.Gui.Commands[0];
        Assert.Equal(GuiCommandKind.Texture, c.Kind);
        Assert.Equal(new Rect(x, y, w, h), c.TextureRect);
        Assert.Equal(new Rect(sx, sy, sw, sh), c.TextureSource);
        // A missing style falls back to the label style.
        Assert.Equal(GuiCommandKind.Label, t.Runtime.Gui.Commands[1].Kind);
    }

    [Fact]
    public void Each_pass_starts_from_the_default_matrix_and_skin_and_outside_a_pass_nothing_happens()
    {
        using var t = new TestHost(1280, 720);
        var probe = Setup(t, 2f);
        // Set between passes, this matrix and the skin below must not leak into the next one.
        t.Runtime.Gui.Matrix = Matrix4x4.CreateScale(5f);
        t.Runtime.Gui.Skin = new GuiSkin();
        // The rectangle covers the entire screen, so the false result comes from being outside a
        // pass and not from missing the pointer.
        Assert.False(t.Runtime.Gui.Button(new Rect(0, 0, 2000, 2000), "outside"));
        t.Host.Step();
        // The first command is the probe's own button at 2x, so the call made outside the pass
        // left nothing ahead of it.
        Assert.Equal(new Rect(200, 200, 400, 100), t.Runtime.Gui.Commands[0].Rect);
        Assert.Same(t.Runtime.Gui.DefaultSkin, t.Runtime.Gui.Skin);
    }
}
