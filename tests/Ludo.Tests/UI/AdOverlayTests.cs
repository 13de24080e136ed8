/*
 * Drives the local rewarded-video overlay through a headless-style host and checks who receives
 * input while it shows, how it ends and what it draws. Each test builds its own TestHost, queues
 * taps or keys on t.Host, then steps frames so the runtime can process them before the asserts
 * run. StartVideo puts the built-in service into the showing state and collects its finish
 * callbacks in a list, where false means closed early and true means watched to the end. Two
 * nested doubles replace the real parts: OtherAds stands in for the whole service, and
 * RecordingPainter logs draw calls.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

public class AdOverlayTests
{
    /// <summary>
    /// Needs a fresh host whose advertising service is still the built-in one; the type assert
    /// stops the test otherwise. Initialize and one frame come before the show call, and the last
    /// assert confirms the video really started, so later "nothing got through" checks cannot pass
    /// merely because no overlay was up.
    /// </summary>
    static LocalAdvertising StartVideo(TestHost t, List<bool> results)
    {
        var ads = Assert.IsType<LocalAdvertising>(t.Runtime.Services.Advertising);
        ads.Initialize();
        t.Host.Step();
        ads.ShowRewardedVideo(results.Add);
        Assert.True(ads.IsShowingVideo);
        return ads;
    }

    /// <summary>
    /// Takes the position from the layout code and the current screen size, so the taps follow the
    /// button when the resolution or layout changes.
    /// </summary>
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
        // Runs past the point where the video would have ended by itself, to prove that closing
        // early cancels the pending reward: a second callback would make the list longer than one.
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
        // Presses are summed over the fixed and the per-frame update, since a press could leak
        // into either one.
        Assert.Equal(0, board.FixedPresses + board.UpdatePresses);
        Assert.True(ads.IsShowingVideo);

        // Pressing the close button and letting go elsewhere does not close it.
        t.Host.Press(CloseButton(t));
        t.Host.Step();
        // The release point lies on the Roll button, so this also checks that a press begun on the
        // overlay cannot finish as a click on the widget beneath.
        t.Host.Release(new Vector2(640, 360));
        t.Host.Step();
        Assert.True(ads.IsShowingVideo);
        Assert.Equal(0, clicks);

        // Watched to the end: rewarded, and the board and button work again.
        t.Host.RunFor(ads.VideoLength);
        // Comparing the whole list checks both the value and the count: one callback, with true.
        Assert.Equal(new[] { true }, results);
        t.Host.Tap(640, 360);
        t.Host.Step();
        t.Host.Tap(100, 600);
        t.Host.Step(4);
        Assert.Equal(1, clicks);
        // Two taps were made after the video, yet the board counts one: the button kept the first
        // for itself.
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
        // Anchors and pivot at (1, 1) pin the button's top-right corner to the canvas corner, so
        // its 400 by 400 area extends left and down beneath the close button.
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.One;
        // Guards the premise: if the button did not cover that point, zero clicks would prove
        // nothing.
        Assert.True(r.Contains(close));
        var results = new List<bool>();
        StartVideo(t, results);
        t.Host.Tap(close);
        // Runs extra frames after the closing one, because a leaked tap could reach the button
        // once the overlay no longer blocks.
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
        // Starts the input frame by hand instead of stepping the host, so the queued tap is
        // current when ClaimInput is called directly. PointerDown must still be true afterwards,
        // showing that an idle overlay leaves the press for others.
        t.Runtime.Input.BeginFrame();
        Assert.False(overlay.ClaimInput(t.Runtime));
        Assert.False(overlay.IsBlocking);
        Assert.True(t.Runtime.Input.PointerDown);
    }

    /// <summary>
    /// Counts frames in which a key went down, as seen by an ordinary component's Update; Space is
    /// counted apart so that one known key can be checked exactly.
    /// </summary>
    sealed class KeyProbe : Component
    {
        public int Keys, Spaces;
        public override void Update()
        {
            if (Runtime.Input.AnyKeyDown) Keys++;
            if (Runtime.Input.GetKeyDown(Key.Space)) Spaces++;
        }
    }

    [Fact]
    public void While_the_video_shows_no_key_or_typing_reaches_the_game_or_a_field()
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        var field = UIFactory.CreateInputField(canvas.Transform, "Name", "Your name", new Vector2(600, 90));
        var keys = t.Make("keys").AddComponent<KeyProbe>();
        t.Host.Step();
        t.Host.Tap(640, 360);
        t.Host.Step();
        // Without focus the field would stay empty anyway, and the typing check below would be
        // meaningless.
        Assert.True(field.IsFocused);
        // Drops anything counted during setup, so the later sum covers just the frames with the
        // video up.
        keys.Keys = 0;
        var results = new List<bool>();
        var ads = StartVideo(t, results);

        t.Host.PressKey(Key.Space);
        t.Host.Type("ab");
        t.Host.Step(2);
        Assert.Equal(0, keys.Keys + keys.Spaces);
        Assert.Equal("", field.Text);

        t.Host.RunFor(ads.VideoLength);
        Assert.Equal(new[] { true }, results);
        t.Host.PressKey(Key.Space);
        t.Host.Step();
        // Exactly one: the Space pressed during the video was discarded, not held back and
        // delivered later, which would give two.
        Assert.Equal(1, keys.Spaces);
    }

    /// <summary>An advertising service of its own: it takes part in the frames only by registering.</summary>
    sealed class OtherAds : IAdvertising, IRuntimeService, IFrameUpdate, IInputClaimer, IOverlay
    {
        public int Updates, Claims;
        public bool Showing;
        public bool HasConsentRecord() => true;
        public bool ReadConsent() => true;
        public void RecordConsent(bool granted) { }
        public void Initialize() => IsInitialized = true;
        public bool IsInitialized { get; private set; }
        public bool IsRewardedVideoAvailable() => !Showing;
        public void ShowRewardedVideo(Action<bool> onFinished) => Showing = true;
        /// <summary>
        /// Registers for all three frame roles; Detach must undo the same three, or the replaced
        /// service would go on being updated, asked for input or drawn.
        /// </summary>
        public void Attach(Runtime runtime) { runtime.AddFrameUpdate(this); runtime.AddInputClaimer(this); runtime.AddOverlay(this); }
        public void Detach(Runtime runtime) { runtime.RemoveFrameUpdate(this); runtime.RemoveInputClaimer(this); runtime.RemoveOverlay(this); }
        public void FrameUpdate(Runtime runtime) => Updates++;
        /// <summary>
        /// Counts claims just while showing, so Claims equals the number of frames in which input
        /// was withheld.
        /// </summary>
        public bool ClaimInput(Runtime runtime) { if (Showing) Claims++; return Showing; }
        public bool IsOverlayShowing => Showing;
        public void DrawOverlay(IPainter painter) => painter.FillRect(new Rect(0, 0, painter.Width, painter.Height), Vector4.One);
    }

    [Fact]
    public void Any_advertising_service_gets_its_frame_update_input_and_overlay_by_registering_for_them()
    {
        using var t = new TestHost(1280, 720);
        var canvas = UiKit.Canvas(t);
        int clicks = 0;
        UiKit.Button(canvas.Transform, "Roll", Vector2.Zero, new Vector2(300, 150), () => clicks++);
        var board = UiKit.Probe(t);
        var local = Assert.IsType<LocalAdvertising>(t.Runtime.Services.Advertising);
        Assert.Contains(local.Overlay, t.Runtime.Overlays);

        var other = new OtherAds();
        // Assignment alone swaps the services: the old one is detached and the new one attached at
        // once, as the overlay list is checked before any frame runs.
        t.Runtime.Services.Advertising = other;
        Assert.DoesNotContain(local.Overlay, t.Runtime.Overlays); // the one it replaced has left the frame
        Assert.Equal(new IOverlay[] { other }, t.Runtime.Overlays);
        t.Host.Step(3);
        Assert.Equal(3, other.Updates);

        other.ShowRewardedVideo(_ => { });
        t.Host.Tap(640, 360); // on the button
        t.Host.Step(2);
        t.Host.Tap(100, 600); // on the board
        t.Host.Step(2);
        // Two steps after each of the two taps give 2 + 2 = 4, one claim per frame whether or not
        // a press arrived in it.
        Assert.Equal(4, other.Claims);
        Assert.Equal(0, clicks);
        Assert.Equal(0, board.UpdatePresses + board.FixedPresses);

        other.Showing = false;
        t.Host.Tap(640, 360);
        t.Host.Step();
        Assert.Equal(1, clicks);

        t.Runtime.Services.Advertising = null;
        // Taken after the service is removed, so any further update in the next two frames would
        // show as a difference.
        int updates = other.Updates;
        t.Host.Step(2);
        Assert.Equal(updates, other.Updates);
        Assert.Empty(t.Runtime.Overlays);
    }

    /// <summary>Records what an overlay draws.</summary>
    sealed class RecordingPainter : IPainter
    {
        public readonly List<string> Calls = new();
        public readonly List<string> Texts = new();
        public readonly List<(Vector2 Centre, float Radius)> Circles = new();
        public Rect FirstFill;
        public int Width => 1280;
        public int Height => 720;
        public void FillRect(Rect rect, Vector4 color, float cornerRadius = 0)
        {
            // Stored only when the very first draw call is a rectangle. If anything else were
            // drawn earlier, FirstFill would keep its default and the full-screen check would
            // fail.
            if (Calls.Count == 0) FirstFill = rect;
            Calls.Add("rect");
        }
        public void FillGradientVertical(Rect rect, Vector4 top, Vector4 bottom) => Calls.Add("gradient");
        public void FillRotatedRect(Vector2 centre, Vector2 size, float degrees, Vector4 color) => Calls.Add("rotated");
        public void FillCircle(Vector2 centre, float radius, Vector4 color) { Calls.Add("circle"); Circles.Add((centre, radius)); }
        public void Ring(Vector2 centre, float innerRadius, float outerRadius, Vector4 color) => Calls.Add("ring");
        public void Line(Vector2 from, Vector2 to, float thickness, Vector4 color) => Calls.Add("line");
        /// <summary>
        /// The span cannot be kept in a list, so its characters are copied into a string.
        /// </summary>
        public void Text(ReadOnlySpan<char> text, Vector2 origin, float size, bool bold, Vector4 color) { Calls.Add("text"); Texts.Add(text.ToString()); }
        /// <summary>
        /// A fixed width of half the size per character keeps layout independent of fonts: 10
        /// characters at size 20 measure 100.
        /// </summary>
        public float MeasureText(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * 0.5f;
        public void BeginClip(Rect rect) => Calls.Add("clip");
        public void EndClip() => Calls.Add("unclip");
    }

    [Fact]
    public void The_video_draws_itself_over_the_whole_screen_with_its_close_button_where_presses_close_it()
    {
        using var t = new TestHost(1280, 720);
        var results = new List<bool>();
        var ads = StartVideo(t, results);
        Assert.True(ads.Overlay.IsOverlayShowing);
        var p = new RecordingPainter();
        ads.Overlay.DrawOverlay(p);

        Assert.Equal(new Rect(0, 0, 1280, 720), p.FirstFill);
        Assert.Contains("Rewarded video", p.Texts);
        // No frame has run since the video started, so the countdown still shows its full length.
        Assert.Contains("Reward in 10 s", p.Texts);
        Assert.Equal(p.Calls.Count(c => c == "clip"), p.Calls.Count(c => c == "unclip"));
        var close = AdOverlayLayout.CloseButton(1280, 720);
        // Ties the picture to the hit area: a circle must share the button's centre and have half
        // its width as radius.
        Assert.Contains(p.Circles, c => c.Centre == close.Center && c.Radius == close.Width / 2);

        t.Host.Tap(close.Center);
        t.Host.Step();
        Assert.False(ads.Overlay.IsOverlayShowing);
        // Clears the log so that the second draw, made after closing, can be shown to add nothing.
        p.Calls.Clear();
        ads.Overlay.DrawOverlay(p);
        Assert.Empty(p.Calls);
    }
}
