using System.Numerics;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>A press or release of a mouse button as the window system reported it.</summary>
internal readonly record struct RawButtonEvent(int Button, bool Pressed);

/// <summary>
/// What the desktop input layer reads from the window system: raylib's polled state (refreshed by
/// <see cref="Poll"/>) and, where the window system offers them, raw button events in the order they happened.
/// Buttons are numbered as the game numbers them: 0 left, 1 right, 2 middle.
/// </summary>
internal interface IInputDevice
{
    /// <summary>Takes in the window system's new events (raylib's <c>PollInputEvents</c>): the key and character
    /// queues start over and the state below is refreshed.</summary>
    void Poll();
    Vector2 MousePosition { get; }
    bool IsButtonDown(int button);
    /// <summary>The pointer is over the window's drawing area.</summary>
    bool CursorOnWindow { get; }
    /// <summary>The window was asked to close (its close button, the window manager) as of the last poll. Raylib
    /// keeps this only until the next poll, which starts it over.</summary>
    bool CloseRequested { get; }
    /// <summary>Wheel movement taken in by the last poll.</summary>
    float WheelMove { get; }
    /// <summary>The next key pressed since the last poll (raylib key codes), 0 when none is left.</summary>
    int NextKeyPressed();
    bool IsKeyDown(int code);
    /// <summary>The next character typed since the last poll (a Unicode code point), 0 when none is left.</summary>
    int NextChar();
    int TouchCount { get; }
    int TouchId(int index);
    Vector2 TouchPosition(int index);
    /// <summary>Raw button events received since the last call, written into <paramref name="into"/>; 0 when the
    /// window system offers none. Read before a poll: that poll then shows their effect on the polled state.</summary>
    int ReadRawButtons(Span<RawButtonEvent> into);
}

/// <summary>
/// Moves the window system's input into the runtime's queues: pointer position, presses and releases of the
/// three mouse buttons, the wheel, keys (raylib's pressed-key queue, so a tap shorter than a frame is kept),
/// typed characters and touches.
/// <para>
/// Raylib's mouse buttons are state polled once a frame, so a click whose press and release both arrive between
/// two polls leaves no trace there (a quick clicker, an accessibility or remote-desktop tool, <c>xdotool click</c>).
/// The host therefore polls many times while it waits for the next frame (<see cref="Capture"/> after each poll)
/// and every change of a button is queued here with the pointer position of that moment; on X11 the raw button
/// events of a second connection (<see cref="X11.RawButtons"/>) count every press, and a press and release that
/// the polled state never showed while the pointer was on the window is queued as a click of its own.
/// <see cref="Deliver"/> hands one frame's worth to the runtime: per button a press, a release, or a press and
/// its release; anything after that waits for the next frame, so two clicks in one frame are two clicks.
/// </para>
/// </summary>
internal sealed class RaylibInput
{
    // Raylib key codes go up to 348 (the menu key).
    const int KeyCodeCount = 400;
    const int ButtonCount = 3;
    const int QueueCapacity = 128;
    /// <summary>Captures after which a press the polled state saw and the raw events did not is forgotten. A raw
    /// event is at most one capture late (it is read before each poll); waiting much longer keeps a late one
    /// under load from turning into a second click.</summary>
    const int RawLagCaptures = 30;
    static readonly Key[] KeyMap = BuildKeyMap();

    struct PointerEvent
    {
        public int Button;
        public bool Down;
        public Vector2 Position;
    }

    readonly IInputDevice _device;
    readonly bool[] _keyHeld = new bool[KeyCodeCount];
    readonly List<int> _heldKeys = new(16);
    readonly Touch[] _touches = new Touch[10];
    readonly Touch[] _previousTouches = new Touch[10];
    int _previousTouchCount;

    PointerEvent[] _queue = new PointerEvent[QueueCapacity];
    PointerEvent[] _spare = new PointerEvent[QueueCapacity];
    int _queued;

    readonly bool[] _polledDown = new bool[ButtonCount];
    /// <summary>The state of each button as the runtime will have it once every queued event is delivered.</summary>
    readonly bool[] _queuedDown = new bool[ButtonCount];
    readonly long[] _polledPresses = new long[ButtonCount];
    readonly long[] _rawPresses = new long[ButtonCount];
    readonly bool[] _rawDown = new bool[ButtonCount];
    readonly int[] _rawLag = new int[ButtonCount];
    readonly RawButtonEvent[] _raw = new RawButtonEvent[64];
    int _rawCount;
    Vector2 _pointer;
    bool _fullscreenToggle;

    public RaylibInput(IInputDevice device)
    {
        _device = device;
        _pointer = device.MousePosition;
        for (int b = 0; b < ButtonCount; b++) _polledDown[b] = _queuedDown[b] = device.IsButtonDown(b);
    }

    /// <summary>Events waiting for a later frame.</summary>
    internal int QueuedPointerEvents => _queued;

    /// <summary>True once any poll captured so far has seen a request to close the window: the host polls many times
    /// between two looks at it, and each poll would forget what the one before saw.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Reads the raw button events that have arrived; call it just before every poll.</summary>
    public void ReadRaw()
    {
        if (_rawCount < _raw.Length) _rawCount += _device.ReadRawButtons(_raw.AsSpan(_rawCount));
    }

    /// <summary>Reads the raw events, polls, and captures what the poll brought.</summary>
    public void PollAndCapture()
    {
        ReadRaw();
        _device.Poll();
        Capture();
    }

    /// <summary>
    /// Takes in what the last poll brought (the host's own polls, and the one inside raylib's <c>EndDrawing</c>)
    /// before the next poll starts raylib's key and character queues over: keys, characters and the wheel wait
    /// for the next <see cref="Deliver"/>, button changes go into this layer's queue.
    /// </summary>
    public void Capture()
    {
        if (_device.CloseRequested) CloseRequested = true;
        _pointer = _device.MousePosition;
        CaptureButtons();
        float wheel = _device.WheelMove;
        if (wheel != 0f) _pendingWheel += wheel;
        CaptureKeys();
        CaptureChars();
    }

    float _pendingWheel;
    readonly List<Key> _pendingKeyDowns = new(16), _pendingKeyUps = new(16);
    int _pendingOtherKeys;
    readonly char[] _pendingChars = new char[64];
    int _pendingCharCount;

    void CaptureButtons()
    {
        bool onWindow = _device.CursorOnWindow;
        // The raw events read before this poll: every press is counted; a press off the window is not ours.
        for (int i = 0; i < _rawCount; i++)
        {
            var e = _raw[i];
            if ((uint)e.Button >= ButtonCount) continue;
            if (e.Pressed)
            {
                if (_rawDown[e.Button] || !(onWindow || _polledDown[e.Button])) continue;
                _rawDown[e.Button] = true;
                _rawPresses[e.Button]++;
            }
            else _rawDown[e.Button] = false;
        }
        _rawCount = 0;

        for (int b = 0; b < ButtonCount; b++)
        {
            bool down = _device.IsButtonDown(b);
            if (down != _polledDown[b])
            {
                _polledDown[b] = down;
                if (down) _polledPresses[b]++;
                Enqueue(b, down);
            }
            if (_rawPresses[b] > _polledPresses[b])
            {
                // Clicks the polled state never showed: both edges fell between two polls.
                if (!_rawDown[b] && !down)
                {
                    long lost = Math.Min(_rawPresses[b] - _polledPresses[b], 8);
                    for (long k = 0; k < lost; k++) { Enqueue(b, true); Enqueue(b, false); }
                    _polledPresses[b] = _rawPresses[b];
                }
                _rawLag[b] = 0;
            }
            else if (_polledPresses[b] > _rawPresses[b])
            {
                // The raw event may still be on its way (it comes on another connection); one that never
                // comes (a press the raw events do not report) is forgotten after a few polls.
                if (++_rawLag[b] >= RawLagCaptures) { _rawPresses[b] = _polledPresses[b]; _rawLag[b] = 0; }
            }
            else _rawLag[b] = 0;
        }
    }

    void Enqueue(int button, bool down)
    {
        if (_queued == _queue.Length) return; // full: the state is put right once the queue has drained
        _queue[_queued++] = new PointerEvent { Button = button, Down = down, Position = _pointer };
        _queuedDown[button] = down;
    }

    void CaptureKeys()
    {
        // Releases first: a key still marked held that is up now.
        for (int i = _heldKeys.Count - 1; i >= 0; i--)
        {
            int code = _heldKeys[i];
            if (_device.IsKeyDown(code)) continue;
            _keyHeld[code] = false;
            _heldKeys.RemoveAt(i);
            var k = KeyMap[code];
            if (k != Key.None) _pendingKeyUps.Add(k);
        }
        for (int guard = 0; guard < 64; guard++)
        {
            int code = _device.NextKeyPressed();
            if (code <= 0) break;
            var k = (uint)code < KeyCodeCount ? KeyMap[code] : Key.None;
            if (k == Key.None) _pendingOtherKeys++;
            else _pendingKeyDowns.Add(k);
            if (k == Key.F11) _fullscreenToggle = !_fullscreenToggle;
            if ((uint)code >= KeyCodeCount) continue;
            if (_device.IsKeyDown(code))
            {
                if (!_keyHeld[code]) { _keyHeld[code] = true; _heldKeys.Add(code); }
            }
            else if (k != Key.None) _pendingKeyUps.Add(k); // down and up again between two polls
        }
    }

    void CaptureChars()
    {
        for (int guard = 0; guard < 64; guard++)
        {
            int cp = _device.NextChar();
            if (cp <= 0) break;
            if (cp < 0x10000)
            {
                if (cp >= 0xD800 && cp <= 0xDFFF) continue;
                AddChar((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                int v = cp - 0x10000;
                AddChar((char)(0xD800 + (v >> 10)));
                AddChar((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    void AddChar(char c)
    {
        if (_pendingCharCount < _pendingChars.Length) _pendingChars[_pendingCharCount++] = c;
    }

    /// <summary>True once for each F11 press since the last call (the host switches full screen).</summary>
    public bool TakeFullscreenToggle()
    {
        bool t = _fullscreenToggle;
        _fullscreenToggle = false;
        return t;
    }

    /// <summary>
    /// Hands the next frame's input to the runtime: keys, characters and the wheel captured since the last frame,
    /// the touches, and from the button queue per button a press, a release, or a press with its release where
    /// it was pressed (events at another place wait for the next frame). The pointer is where the delivered
    /// button events happened, or where it is now.
    /// </summary>
    public void Deliver(InputState input)
    {
        DeliverButtons(input);
        if (_pendingWheel != 0f) { input.QueueWheel(_pendingWheel); _pendingWheel = 0f; }
        // Releases of a key before its next press: a key tapped twice reads as pressed this frame.
        for (int i = 0; i < _pendingKeyDowns.Count; i++) input.QueueKeyDown(_pendingKeyDowns[i]);
        for (int i = 0; i < _pendingKeyUps.Count; i++) input.QueueKeyUp(_pendingKeyUps[i]);
        for (int i = 0; i < _pendingOtherKeys; i++) input.QueueOtherKeyDown();
        for (int i = 0; i < _pendingCharCount; i++) input.QueueChar(_pendingChars[i]);
        _pendingKeyDowns.Clear();
        _pendingKeyUps.Clear();
        _pendingOtherKeys = 0;
        _pendingCharCount = 0;
        DeliverTouches(input);
    }

    void DeliverButtons(InputState input)
    {
        Span<byte> taken = stackalloc byte[ButtonCount]; // 0 nothing yet, 1 a press, 2 done for this frame
        bool any = false;
        Vector2 last = default;
        int kept = 0;
        for (int i = 0; i < _queued; i++)
        {
            var e = _queue[i];
            bool take = taken[e.Button] switch
            {
                0 => !any || e.Position == last,
                // The release of this frame's press, if it happened in the same place: a frame has one
                // pointer position, and the widget pressed must be the one under the press.
                1 => !e.Down && e.Position == last,
                _ => false,
            };
            if (!take)
            {
                taken[e.Button] = 2; // keep this button's order: nothing later of it this frame
                _spare[kept++] = e;
                continue;
            }
            taken[e.Button] = e.Down ? (byte)1 : (byte)2;
            if (e.Down) input.QueuePointerDown(e.Position, e.Button);
            else input.QueuePointerUp(e.Position, e.Button);
            any = true;
            last = e.Position;
        }
        (_queue, _spare) = (_spare, _queue);
        _queued = kept;
        input.QueuePointerMove(any ? last : _pointer);

        // A full queue dropped events: once it has drained, put the runtime's state right.
        if (_queued == 0)
            for (int b = 0; b < ButtonCount; b++)
                if (_queuedDown[b] != _polledDown[b]) Enqueue(b, _polledDown[b]);
    }

    /// <summary>Raylib reports where fingers are; the phase of each is worked out against the last frame.</summary>
    void DeliverTouches(InputState input)
    {
        int count = Math.Min(_device.TouchCount, _touches.Length);
        if (count == 0 && _previousTouchCount == 0) return;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            int id = _device.TouchId(i);
            var pos = _device.TouchPosition(i);
            var phase = TouchPhase.Began;
            var delta = Vector2.Zero;
            for (int j = 0; j < _previousTouchCount; j++)
            {
                if (_previousTouches[j].FingerId != id) continue;
                delta = pos - _previousTouches[j].Position;
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                break;
            }
            _touches[n++] = new Touch { FingerId = id, Position = pos, DeltaPosition = delta, Phase = phase };
        }
        // Fingers that were down and are not any more end here.
        for (int j = 0; j < _previousTouchCount && n < _touches.Length; j++)
        {
            bool still = false;
            for (int i = 0; i < count; i++)
                if (_touches[i].FingerId == _previousTouches[j].FingerId) { still = true; break; }
            if (still) continue;
            var t = _previousTouches[j];
            t.Phase = TouchPhase.Ended;
            t.DeltaPosition = Vector2.Zero;
            _touches[n++] = t;
        }
        input.QueueTouches(new ReadOnlySpan<Touch>(_touches, 0, n));
        _previousTouchCount = 0;
        for (int i = 0; i < count; i++) _previousTouches[_previousTouchCount++] = _touches[i];
    }

    static Key[] BuildKeyMap()
    {
        var map = new Key[KeyCodeCount];
        void Set(KeyboardKey rk, Key k) => map[(int)rk] = k;
        Set(KeyboardKey.Escape, Key.Escape);
        Set(KeyboardKey.Enter, Key.Enter);
        Set(KeyboardKey.KpEnter, Key.Enter);
        Set(KeyboardKey.Backspace, Key.Backspace);
        Set(KeyboardKey.Delete, Key.Delete);
        Set(KeyboardKey.Tab, Key.Tab);
        Set(KeyboardKey.Space, Key.Space);
        Set(KeyboardKey.Left, Key.Left);
        Set(KeyboardKey.Right, Key.Right);
        Set(KeyboardKey.Up, Key.Up);
        Set(KeyboardKey.Down, Key.Down);
        Set(KeyboardKey.Home, Key.Home);
        Set(KeyboardKey.End, Key.End);
        for (int i = 0; i < 12; i++) map[(int)KeyboardKey.F1 + i] = Key.F1 + i;
        for (int i = 0; i < 26; i++) map[(int)KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[(int)KeyboardKey.Zero + i] = Key.D0 + i;
            map[(int)KeyboardKey.Kp0 + i] = Key.D0 + i;
        }
        Set(KeyboardKey.LeftShift, Key.LeftShift);
        Set(KeyboardKey.RightShift, Key.RightShift);
        Set(KeyboardKey.LeftControl, Key.LeftControl);
        Set(KeyboardKey.RightControl, Key.RightControl);
        Set(KeyboardKey.LeftAlt, Key.LeftAlt);
        Set(KeyboardKey.RightAlt, Key.RightAlt);
        return map;
    }
}

/// <summary>The window's input through raylib, with the X input extension's raw button events where there are any.</summary>
internal sealed class RaylibInputDevice : IInputDevice, IDisposable
{
    static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    readonly X11.RawButtons _raw;

    public RaylibInputDevice()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            try { _raw = X11.RawButtons.TryOpen(); }
            catch (Exception e) { Log.Line($"Input: raw button events unavailable ({e.Message})."); }
        }
    }

    /// <summary>True when raw button events are read (clicks between two polls are counted).</summary>
    public bool HasRawButtons => _raw != null;

    public void Poll() => Raylib.PollInputEvents();
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool IsButtonDown(int button) => (uint)button < Buttons.Length && Raylib.IsMouseButtonDown(Buttons[button]);
    public bool CursorOnWindow => Raylib.IsCursorOnScreen();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public float WheelMove => Raylib.GetMouseWheelMove();
    public int NextKeyPressed() => Raylib.GetKeyPressed();
    public bool IsKeyDown(int code) => Raylib.IsKeyDown((KeyboardKey)code);
    public int NextChar() => Raylib.GetCharPressed();
    public int TouchCount => Raylib.GetTouchPointCount();
    public int TouchId(int index) => Raylib.GetTouchPointId(index);
    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index);

    public int ReadRawButtons(Span<RawButtonEvent> into)
    {
        if (_raw == null) return 0;
        int n = _raw.Drain(into), kept = 0;
        for (int i = 0; i < n; i++)
        {
            // X numbers the buttons 1 left, 2 middle, 3 right (4 and up: the wheel and side buttons).
            int b = into[i].Button switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
            if (b >= 0) into[kept++] = new RawButtonEvent(b, into[i].Pressed);
        }
        return kept;
    }

    public void Dispose() => _raw?.Dispose();
}
