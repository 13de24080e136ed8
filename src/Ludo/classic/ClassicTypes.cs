namespace Ludo.Classic;

/// <summary>What sits in a seat of the classic board. Stored as a plain int.</summary>
public enum Player { off = 0, human = 1, cpu = 2 }

/// <summary>The classic match's mode. The board only ever uses move, select and dice. Stored as a plain int.</summary>
public enum Mode { start = 0, setup = 1, move = 2, select = 3, dice = 4, win = 5 }

/// <summary>Where a classic piece is: in its base, on the board, or packed in its home for good. Stored as a plain int.</summary>
public enum PieceMode { @base = 0, ingame = 1, pack = 2 }

/// <summary>Seat numbers of the classic board, 1 to 4.</summary>
public enum PlayerTurn { P1 = 1, P2 = 2, P3 = 3, P4 = 4 }

/// <summary>The classic board's list of values of any kind: made empty, grown by appending, read by index and
/// length.</summary>
public class GrowableList : List<object>
{
    public GrowableList() { }

    /// <summary>Appends a value at the end.</summary>
    public void Push(object value) => Add(value);

    /// <summary>The number of values held.</summary>
    public int length => Count;
}

/// <summary>A curve of one value over time through keys joined smoothly (cubic Hermite with the given slopes).
/// Before the first key and after the last it holds the end values.</summary>
public sealed class AnimationCurve
{
    public readonly struct Key
    {
        public readonly float Time, Value, Slope;
        public Key(float time, float value, float slope = 0f) { Time = time; Value = value; Slope = slope; }
    }

    readonly Key[] _keys;

    public AnimationCurve(params Key[] keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        _keys = (Key[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Key> Keys => _keys;

    public float Evaluate(float t)
    {
        var k = _keys;
        if (float.IsNaN(t) || t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (k[i].Time < t) i++;
        var a = k[i - 1]; var b = k[i];
        float span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        float u = (t - a.Time) / span, u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.Value + h10 * span * a.Slope + h01 * b.Value + h11 * span * b.Slope;
    }
}
