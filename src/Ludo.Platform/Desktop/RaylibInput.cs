using System.Numerics;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Moves raylib's input of the last frame into the runtime's queues: pointer position, presses and releases of
/// the three mouse buttons, the wheel, keys (raylib's pressed-key queue, so a tap shorter than a frame is kept),
/// typed characters and touches. Called once per frame, before the runtime's frame.
/// </summary>
internal sealed class RaylibInput
{
    // Raylib key codes go up to 348 (the menu key).
    const int KeyCodeCount = 400;
    static readonly Key[] KeyMap = BuildKeyMap();

    readonly bool[] _held = new bool[KeyCodeCount];
    readonly Touch[] _touches = new Touch[10];
    readonly Touch[] _previousTouches = new Touch[10];
    int _previousTouchCount;

    static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    public void Poll(InputState input)
    {
        var mouse = Raylib.GetMousePosition();
        input.QueuePointerMove(mouse);
        for (int b = 0; b < Buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonPressed(Buttons[b])) input.QueuePointerDown(mouse, b);
            if (Raylib.IsMouseButtonReleased(Buttons[b])) input.QueuePointerUp(mouse, b);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.QueueWheel(wheel);

        PollKeys(input);
        PollChars(input);
        PollTouches(input);
    }

    void PollKeys(InputState input)
    {
        // Releases first: a key still marked held that is up now (or was tapped within the last frame).
        for (int code = 0; code < KeyCodeCount; code++)
        {
            if (!_held[code]) continue;
            if (Raylib.IsKeyDown((KeyboardKey)code)) continue;
            _held[code] = false;
            var k = KeyMap[code];
            if (k != Key.None) input.QueueKeyUp(k);
        }
        for (int guard = 0; guard < 64; guard++)
        {
            int code = Raylib.GetKeyPressed();
            if (code <= 0) break;
            var k = (uint)code < KeyCodeCount ? KeyMap[code] : Key.None;
            if (k == Key.None) input.QueueOtherKeyDown();
            else input.QueueKeyDown(k);
            if ((uint)code >= KeyCodeCount) continue;
            if (Raylib.IsKeyDown((KeyboardKey)code)) _held[code] = true;
            else if (k != Key.None) input.QueueKeyUp(k); // down and up again within the frame
        }
    }

    static void PollChars(InputState input)
    {
        for (int guard = 0; guard < 64; guard++)
        {
            int cp = Raylib.GetCharPressed();
            if (cp <= 0) break;
            if (cp < 0x10000)
            {
                if (cp >= 0xD800 && cp <= 0xDFFF) continue;
                input.QueueChar((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                int v = cp - 0x10000;
                input.QueueChar((char)(0xD800 + (v >> 10)));
                input.QueueChar((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    /// <summary>Raylib reports where fingers are; the phase of each is worked out against the last frame.</summary>
    void PollTouches(InputState input)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), _touches.Length);
        if (count == 0 && _previousTouchCount == 0) return;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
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
