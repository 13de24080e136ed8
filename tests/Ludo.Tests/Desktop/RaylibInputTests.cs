using System.Numerics;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Ludo.Tests.UI;
using Xunit;

namespace Ludo.Tests.Desktop;

/// <summary>
/// The desktop input layer fed by a scripted window system: polls as the host makes them while it waits for
/// the next frame, the raw button events of the X input extension, and frames of the real runtime.
/// </summary>
public class RaylibInputTests
{
    /// <summary>A window system that shows what the script says: the polled left button takes its new state at
    /// the next poll; raw events wait until they are read (just before a poll).</summary>
    sealed class ScriptedDevice : IInputDevice
    {
        public bool NextDown, Down, OnWindow = true;
        /// <summary>A close request for the next poll; like raylib, the poll after it forgets it.</summary>
        public bool NextClose, Close;
        public Vector2 Position = new(640, 360);
        public readonly List<RawButtonEvent> Raw = new();
        public readonly Queue<int> Keys = new(), Chars = new();
        public readonly HashSet<int> KeysDown = new();
        public readonly Queue<int> NextKeys = new(), NextChars = new();
        public int Polls;

        public void Poll()
        {
            Polls++;
            Down = NextDown;
            Close = NextClose;
            NextClose = false;
            // Like raylib, each poll starts the key and character queues over.
            Keys.Clear(); Chars.Clear();
            while (NextKeys.Count > 0) Keys.Enqueue(NextKeys.Dequeue());
            while (NextChars.Count > 0) Chars.Enqueue(NextChars.Dequeue());
        }

        public Vector2 MousePosition => Position;
        public bool IsButtonDown(int button) => button == 0 && Down;
        public bool CursorOnWindow => OnWindow;
        public bool CloseRequested => Close;
        public float WheelMove => 0;
        public int NextKeyPressed() => Keys.Count > 0 ? Keys.Dequeue() : 0;
        public bool IsKeyDown(int code) => KeysDown.Contains(code);
        public int NextChar() => Chars.Count > 0 ? Chars.Dequeue() : 0;
        public int TouchCount => 0;
        public int TouchId(int index) => 0;
        public Vector2 TouchPosition(int index) => default;

        public int ReadRawButtons(Span<RawButtonEvent> into)
        {
            int n = Math.Min(into.Length, Raw.Count);
            for (int i = 0; i < n; i++) into[i] = Raw[i];
            Raw.RemoveRange(0, n);
            return n;
        }
    }

    sealed class Rig : IDisposable
    {
        public readonly TestHost T = new(1280, 720);
        public readonly ScriptedDevice Device = new();
        public readonly RaylibInput Input;
        public readonly List<int> ClickFrames = new();
        public int Frame;

        public Rig()
        {
            var canvas = UiKit.Canvas(T);
            // 300 × 120 at the canvas centre: screen 540..740 × 320..400 on 1280 × 720.
            UiKit.Button(canvas.Transform, "Roll", Vector2.Zero, new Vector2(300, 120), () => ClickFrames.Add(Frame));
            Input = new RaylibInput(Device);
            NextFrame();
        }

        /// <summary>One host frame: hand over the input, draw (raylib polls inside EndDrawing), capture.</summary>
        public void NextFrame()
        {
            Input.Deliver(T.Runtime.Input);
            Input.ReadRaw();
            Frame++;
            T.Host.Step();
            Device.Poll();
            Input.Capture();
        }

        /// <summary>
        /// Plays a script: d/u the polled button goes down/up, D/U a raw press/release arrives, o/i the pointer
        /// leaves/enters the window, c the window is asked to close, | the host polls while waiting, F a frame.
        /// </summary>
        public void Play(string script)
        {
            foreach (char c in script)
            {
                switch (c)
                {
                    case 'd': Device.NextDown = true; break;
                    case 'u': Device.NextDown = false; break;
                    case 'D': Device.Raw.Add(new RawButtonEvent(0, true)); break;
                    case 'U': Device.Raw.Add(new RawButtonEvent(0, false)); break;
                    case 'c': Device.NextClose = true; break;
                    case 'o': Device.OnWindow = false; break;
                    case 'i': Device.OnWindow = true; break;
                    case '|': Input.PollAndCapture(); break;
                    case 'F': NextFrame(); break;
                }
            }
        }

        public void Dispose() => T.Dispose();
    }

    // Frame 1 is the rig's first; a click is seen by the first frame after its release.
    [Theory]
    [InlineData("d|u|F", 1, 2)] // press and release on two polls between frames, no raw events
    [InlineData("DU|F", 1, 2)] // both within one poll: only the raw events tell
    [InlineData("Dd|Uu|F", 1, 2)] // seen both ways: still one click
    [InlineData("d|Du|U|F", 1, 2)] // the raw events come a poll late
    [InlineData("d|u|DU|F", 1, 2)] // ... or two polls late
    [InlineData("d|F|F|u|F", 1, 4)] // a press held over frames
    [InlineData("oDU|F", 0, 0)] // a click on another window
    [InlineData("DUDU|FF", 2, 2)] // two quick clicks between two frames stay two, one frame after the other
    [InlineData("d|u|F|||||DU|F", 1, 2)] // the raw events of that click, late under load: still one
    [InlineData("d|u|F|||||||||||||||||||||||||||||||DU|F", 2, 2)] // a click the raw events missed, then one only they saw
    public void A_click_between_two_frames_is_seen_by_the_runtime_exactly_once(string script, int clicks, int firstFrame)
    {
        using var rig = new Rig();
        rig.Play(script + "FFF");
        Assert.Equal(clicks, rig.ClickFrames.Count);
        if (clicks > 0) Assert.Equal(firstFrame, rig.ClickFrames[0]);
        if (clicks > 1) Assert.Equal(firstFrame + 1, rig.ClickFrames[1]);
        Assert.False(rig.T.Runtime.Input.PointerHeld);
        Assert.Equal(0, rig.Input.QueuedPointerEvents);
    }

    [Theory]
    [InlineData("c|||")] // seen by a waiting poll, forgotten by raylib at the next one
    [InlineData("|||cF|")] // seen by the poll inside the frame
    [InlineData("c|F|F")]
    public void A_close_request_seen_by_any_poll_is_kept(string script)
    {
        using var rig = new Rig();
        rig.Play(script);
        Assert.False(rig.Device.Close); // raylib itself no longer says so
        Assert.True(rig.Input.CloseRequested);
    }

    [Fact]
    public void Without_a_close_request_none_is_reported()
    {
        using var rig = new Rig();
        rig.Play("d|u|F|||F");
        Assert.False(rig.Input.CloseRequested);
    }

    [Fact]
    public void The_click_is_where_the_pointer_was_when_it_happened()
    {
        using var rig = new Rig();
        rig.Device.Position = new Vector2(100, 100); // off the button
        rig.Play("Dd|");
        rig.Device.Position = new Vector2(640, 360);
        rig.Play("Uu|FF"); // the release, somewhere else, waits for the frame after the press
        Assert.Empty(rig.ClickFrames); // pressed beside the button, released on it: no click
        Assert.Equal(0, rig.Input.QueuedPointerEvents);
        rig.Play("DU|");
        rig.Device.Position = new Vector2(100, 100); // moved away before the frame
        rig.Play("F");
        Assert.Single(rig.ClickFrames);
        rig.Play("F");
        Assert.Equal(new Vector2(100, 100), rig.T.Runtime.Input.PointerPosition);
    }

    [Fact]
    public void Keys_and_characters_of_every_poll_reach_the_next_frame()
    {
        using var rig = new Rig();
        var field = UIFactory.CreateInputField(UiKit.Canvas(rig.T, "Fields", 1).Transform, "Name", "Name", new Vector2(600, 90), 40f);
        field.Focus();
        rig.Play("F");
        rig.Device.NextChars.Enqueue('a');
        rig.Play("|");
        rig.Device.NextChars.Enqueue('b');
        rig.Play("|");
        rig.Device.NextKeys.Enqueue((int)Raylib_cs.KeyboardKey.Backspace); // tapped: down and up within one poll
        rig.Play("|");
        rig.Device.NextChars.Enqueue('c');
        rig.Device.NextKeys.Enqueue((int)Raylib_cs.KeyboardKey.F11);
        rig.Play("|F");
        // Typed characters go in before the frame's editing keys.
        Assert.Equal("ab", field.Text);
        Assert.True(rig.Input.TakeFullscreenToggle());
        Assert.False(rig.Input.TakeFullscreenToggle());
        rig.Play("FF");
        Assert.Equal("ab", field.Text);
    }
}
