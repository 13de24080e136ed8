using System.Numerics;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo;

/// <summary>One pawn. Its place on the board is a field index: −1 in the yard, 0 the seat's start square,
/// then further along the seat's path up to <see cref="BoardLayout.GoalIndex"/>, the goal (the piece then leaves
/// play and is hidden).</summary>
public sealed class PieceController : Component
{
    public const float RestScale = 1.25f;
    public const float PulseScale = 1.5f;

    /// <summary>This piece's own spot in its yard.</summary>
    public Transform _Yard;
    public Transform _Transform;
    public PlayerController _PlayerController;
    public int _FieldIndex = -1;
    /// <summary>The indicator pulse last started on this piece, or null.</summary>
    public Tween _Tweener;
    /// <summary>The hat this piece wears, or null.</summary>
    public SceneObject Hat;

    public override void Start() => _Transform = Transform;

    public bool IsInYard() => _FieldIndex == Board.YardIndex;
    public bool IsInGoal() => _FieldIndex == BoardLayout.GoalIndex;

    /// <summary>Back onto the yard spot at rest scale. Leaves the active state and any pulse alone.</summary>
    public void Reset()
    {
        var t = _Transform ?? Transform;
        t.Position = _Yard.Position;
        t.LocalScale = new Vector3(RestScale);
        _FieldIndex = -1;
        // As "Piece Reset: " + Fmt(t.Position) + " " + Fmt(_Yard.Position), built without allocating.
        var at = t.Position;
        var yard = _Yard.Position;
        Log.Line($"Piece Reset: ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00}) ({yard.X:0.00}, {yard.Y:0.00}, {yard.Z:0.00})");
    }

    /// <summary>Starts (true) or stops (false) the pulse that marks a piece the player may tap.</summary>
    public void TogglePieceIndicator(bool state)
    {
        var t = _Transform ?? Transform;
        if (state)
        {
            _Tweener = t.ScaleTo(PulseScale, 1f).SetLoops(-1, LoopType.Yoyo);
        }
        else
        {
            _Tweener?.Kill();
            t.LocalScale = new Vector3(RestScale);
        }
    }

    /// <summary>Tag of the square the piece stands on; the empty string in the yard.</summary>
    public string GetTagFromField()
    {
        if (_FieldIndex < 0) return "";
        var fields = _PlayerController?._Fields;
        if (fields == null || _FieldIndex >= fields.Length || fields[_FieldIndex] == null) return "";
        return fields[_FieldIndex].Tag;
    }

    internal static string Fmt(Vector3 v) => $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})";
}
