using System.Numerics;

namespace Ludo.Platform;

/// <summary>Turns the frame's touches (and the mouse wheel) into camera gestures and taps.</summary>
public interface IGestureRecognizer
{
    /// <summary>Two fingers moved apart (positive) or together (negative): the relative change of the distance
    /// between them since the previous frame (0.1 = 10 % further apart). The mouse wheel also pinches.</summary>
    event Action<float> Pinch;

    /// <summary>Two fingers turned about each other: degrees since the previous frame, positive anticlockwise
    /// as the player sees the screen.</summary>
    event Action<float> Twist;

    /// <summary>One finger went down and up again quickly, without dragging, with no other finger on the screen.
    /// Gives where it went up, in screen pixels.</summary>
    event Action<Vector2> SimpleTap;

    /// <summary>Called once per frame with that frame's input and the unscaled time in seconds.</summary>
    void Process(InputState input, double time);
}

public sealed class GestureRecognizer : IGestureRecognizer
{
    /// <summary>Longest press that still counts as a tap, in seconds.</summary>
    public float TapMaxDuration { get; set; } = 0.3f;

    /// <summary>How far a finger may wander, in pixels, and still tap.</summary>
    public float TapMaxMovement { get; set; } = 30f;

    /// <summary>Pinch per notch of the mouse wheel (wheel away from the player = fingers apart).</summary>
    public float WheelPinchPerNotch { get; set; } = 0.1f;

    public event Action<float> Pinch;
    public event Action<float> Twist;
    public event Action<Vector2> SimpleTap;

    // two-finger gesture: the pair seen last frame
    bool _havePair;
    int _pairA, _pairB;
    float _pairDistance, _pairAngle;

    // tap in progress
    bool _tapping;
    int _tapFinger;
    double _tapStart;
    Vector2 _tapStartPosition;

    const float MinPairDistance = 1f;

    public void Process(InputState input, double time)
    {
        if (input == null) return;

        float wheel = input.WheelDelta;
        if (wheel != 0 && float.IsFinite(wheel)) Pinch?.Invoke(wheel * WheelPinchPerNotch);

        int count = input.TouchCount;
        TrackTap(input, count, time);
        TrackPair(input, count);
    }

    void TrackTap(InputState input, int count, double time)
    {
        if (count == 0)
        {
            _tapping = false;
            return;
        }
        if (count > 1)
        {
            // A second finger makes it a gesture, not a tap.
            _tapping = false;
            return;
        }
        var t = input.GetTouch(0);
        if (t.Phase == TouchPhase.Began)
        {
            _tapping = true;
            _tapFinger = t.FingerId;
            _tapStart = time;
            _tapStartPosition = t.Position;
            return;
        }
        if (!_tapping) return;
        if (t.FingerId != _tapFinger || t.Phase == TouchPhase.Canceled
            || Vector2.Distance(t.Position, _tapStartPosition) > TapMaxMovement)
        {
            _tapping = false;
            return;
        }
        if (t.Phase == TouchPhase.Ended)
        {
            _tapping = false;
            if (time - _tapStart <= TapMaxDuration + 1e-6) SimpleTap?.Invoke(t.Position);
        }
    }

    void TrackPair(InputState input, int count)
    {
        // The gesture follows the first two fingers still on the screen; a third finger is ignored.
        int found = 0;
        Touch a = default, b = default;
        for (int i = 0; i < count && found < 2; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Ended || t.Phase == TouchPhase.Canceled) continue;
            if (found == 0) a = t; else b = t;
            found++;
        }
        if (found < 2)
        {
            _havePair = false;
            return;
        }
        if (b.FingerId < a.FingerId) (a, b) = (b, a);

        var d = b.Position - a.Position;
        float distance = d.Length();
        float angle = MathF.Atan2(-d.Y, d.X) * (180f / MathF.PI); // screen y points down

        bool samePair = _havePair && _pairA == a.FingerId && _pairB == b.FingerId;
        if (samePair && _pairDistance >= MinPairDistance && distance >= MinPairDistance)
        {
            float scale = distance / _pairDistance - 1f;
            if (MathF.Abs(scale) > 1e-6f) Pinch?.Invoke(scale);
            float turn = angle - _pairAngle;
            if (turn > 180f) turn -= 360f;
            else if (turn < -180f) turn += 360f;
            if (MathF.Abs(turn) > 1e-4f) Twist?.Invoke(turn);
        }
        _havePair = true;
        _pairA = a.FingerId;
        _pairB = b.FingerId;
        _pairDistance = distance;
        _pairAngle = angle;
    }
}
