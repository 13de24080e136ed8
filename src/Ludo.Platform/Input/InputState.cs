using System.Numerics;

namespace Ludo.Platform;

/// <summary>Keys the game reads. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Other,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen, in screen pixels with the origin at the top left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>
/// What the player did, as seen by this frame. Hosts queue raw events at any time; the frame loop takes
/// them in at the start of each frame. Screen coordinates are pixels with the origin at the top left.
/// Inside a physics step, <see cref="PointerDown"/> reports a press made since the previous physics step,
/// so that a press is seen by exactly one physics step however frames and steps interleave.
/// </summary>
public sealed class InputState
{
    const int MouseButtons = 3;
    const int KeyCount = (int)Key.Other + 1;

    // queued by the host between frames
    readonly bool[] _qDown = new bool[MouseButtons];
    readonly bool[] _qUp = new bool[MouseButtons];
    readonly bool[] _qKeyDown = new bool[KeyCount];
    readonly bool[] _qKeyUp = new bool[KeyCount];
    readonly char[] _qChars = new char[64];
    int _qCharCount;
    Vector2 _qPointer;
    Vector2 _qPressPosition;
    float _qWheel;
    bool _qAnyOther;

    // this frame
    readonly bool[] _held = new bool[MouseButtons];
    readonly bool[] _down = new bool[MouseButtons];
    readonly bool[] _up = new bool[MouseButtons];
    readonly bool[] _keyHeld = new bool[KeyCount];
    readonly bool[] _keyDown = new bool[KeyCount];
    readonly bool[] _keyUp = new bool[KeyCount];
    readonly char[] _chars = new char[64];
    int _charCount;
    readonly Touch[] _touches = new Touch[10];
    int _touchCount;
    readonly Touch[] _qTouches = new Touch[10];
    int _qTouchCount;
    bool _qTouchesSet;

    bool _pointerConsumed;
    bool _claimed;
    bool _physicsPress;
    Vector2 _physicsPressPosition;
    internal bool InPhysics;

    /// <summary>Pointer position this frame.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>Where the primary button last went down.</summary>
    public Vector2 PressPosition { get; private set; }
    float _wheel;
    /// <summary>Wheel notches turned this frame (away from the player positive); 0 while the input is claimed.</summary>
    public float WheelDelta => _claimed ? 0f : _wheel;

    /// <summary>The primary pointer went down: this frame, or (inside a physics step) since the last physics step.
    /// False when a UI widget took the press.</summary>
    public bool PointerDown => InPhysics ? _physicsPress : _down[0] && !_pointerConsumed;

    /// <summary>Position of the press <see cref="PointerDown"/> reports.</summary>
    public Vector2 PointerDownPosition => InPhysics ? _physicsPressPosition : PressPosition;

    public bool PointerHeld => _held[0];
    public bool PointerUp => _up[0];
    /// <summary>True when a UI widget took this frame's press.</summary>
    public bool PointerConsumedByUI => _pointerConsumed;

    public bool GetMouseButtonDown(int button) => button == 0 ? PointerDown : (uint)button < MouseButtons && _down[button] && !_claimed;
    public bool GetMouseButton(int button) => (uint)button < MouseButtons && _held[button];
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && _up[button];
    /// <summary>The raw press of a button this frame, whether or not the UI took it.</summary>
    public bool RawButtonDown(int button) => (uint)button < MouseButtons && _down[button];

    bool _anyKeyDown;
    /// <summary>Any key, mouse button or touch went down this frame (and the input was not claimed).</summary>
    public bool AnyKeyDown => _anyKeyDown && !_claimed;

    public bool GetKeyDown(Key k) => _keyDown[(int)k] && !_claimed;
    public bool GetKey(Key k) => _keyHeld[(int)k];
    public bool GetKeyUp(Key k) => _keyUp[(int)k] && !_claimed;

    /// <summary>Characters typed this frame, in order; none while the input is claimed.</summary>
    public ReadOnlySpan<char> TypedCharacters => new(_chars, 0, _claimed ? 0 : _charCount);

    /// <summary>Fingers on the screen this frame; none while the input is claimed.</summary>
    public int TouchCount => _claimed ? 0 : _touchCount;
    public Touch GetTouch(int i) => _touches[i];

    /// <summary>A full-screen layer took this frame's input (<see cref="IInputClaimer"/>): the presses, keys, typed
    /// characters, wheel and touches of the frame read as nothing happened. Held buttons, the pointer position and
    /// the raw press (<see cref="RawButtonDown"/>) still tell the truth.</summary>
    public bool IsClaimed => _claimed;

    // ---- host side ----

    public void QueuePointerMove(Vector2 p) => _qPointer = p;

    public void QueuePointerDown(Vector2 p, int button = 0)
    {
        _qPointer = p;
        if ((uint)button >= MouseButtons) return;
        _qDown[button] = true;
        if (button == 0) _qPressPosition = p;
    }

    public void QueuePointerUp(Vector2 p, int button = 0)
    {
        _qPointer = p;
        if ((uint)button < MouseButtons) _qUp[button] = true;
    }

    public void QueueWheel(float delta) => _qWheel += delta;

    public void QueueKeyDown(Key k) { _qKeyDown[(int)k] = true; }
    public void QueueKeyUp(Key k) { _qKeyUp[(int)k] = true; }
    /// <summary>A key the game has no name for went down (still counts for "any key").</summary>
    public void QueueOtherKeyDown() => _qAnyOther = true;

    public void QueueChar(char c)
    {
        if (_qCharCount < _qChars.Length) _qChars[_qCharCount++] = c;
    }

    /// <summary>Sets the touches of the next frame (hosts with touch screens, and tests).</summary>
    public void QueueTouches(ReadOnlySpan<Touch> touches)
    {
        _qTouchCount = Math.Min(touches.Length, _qTouches.Length);
        touches[.._qTouchCount].CopyTo(_qTouches);
        _qTouchesSet = true;
    }

    /// <summary>Marks this frame's primary press as taken by a UI widget.</summary>
    public void ConsumePointer()
    {
        if (!_down[0] || _pointerConsumed) return;
        _pointerConsumed = true;
        _physicsPress = _physicsPressCarried;
        _physicsPressPosition = _physicsPressCarriedPos;
    }

    bool _physicsPressCarried;
    Vector2 _physicsPressCarriedPos;

    /// <summary>Hands the whole of this frame's input to an input claimer (see <see cref="IsClaimed"/>).</summary>
    internal void Claim()
    {
        ConsumePointer();
        _claimed = true;
    }

    internal void BeginFrame()
    {
        PointerPosition = _qPointer;
        _wheel = _qWheel; _qWheel = 0;
        bool any = _qAnyOther; _qAnyOther = false;
        for (int b = 0; b < MouseButtons; b++)
        {
            _down[b] = _qDown[b];
            _up[b] = _qUp[b];
            if (_qDown[b]) { _held[b] = true; any = true; }
            if (_qUp[b]) _held[b] = false;
            _qDown[b] = false; _qUp[b] = false;
        }
        if (_down[0]) PressPosition = _qPressPosition;
        for (int k = 0; k < KeyCount; k++)
        {
            _keyDown[k] = _qKeyDown[k];
            _keyUp[k] = _qKeyUp[k];
            if (_qKeyDown[k]) { _keyHeld[k] = true; if (k != 0) any = true; }
            if (_qKeyUp[k]) _keyHeld[k] = false;
            _qKeyDown[k] = false; _qKeyUp[k] = false;
        }
        _charCount = _qCharCount;
        Array.Copy(_qChars, _chars, _qCharCount);
        _qCharCount = 0;
        if (_qTouchesSet)
        {
            _touchCount = _qTouchCount;
            Array.Copy(_qTouches, _touches, _qTouchCount);
            _qTouchesSet = false;
        }
        else
        {
            // Touches that ended leave; the rest are held still.
            int n = 0;
            for (int i = 0; i < _touchCount; i++)
            {
                var t = _touches[i];
                if (t.Phase == TouchPhase.Ended || t.Phase == TouchPhase.Canceled) continue;
                t.Phase = TouchPhase.Stationary; t.DeltaPosition = default;
                _touches[n++] = t;
            }
            _touchCount = n;
        }
        for (int i = 0; i < _touchCount; i++)
            if (_touches[i].Phase == TouchPhase.Began) any = true;
        _anyKeyDown = any;
        _pointerConsumed = false;
        _claimed = false;
        _physicsPressCarried = _physicsPress;
        _physicsPressCarriedPos = _physicsPressPosition;
        if (_down[0]) { _physicsPress = true; _physicsPressPosition = PressPosition; }
    }

    /// <summary>Called after each physics step: the press it could see has been seen.</summary>
    internal void EndPhysicsStep() { _physicsPress = false; }
}
