using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>
/// The tap of a board object: a press on a piece or the die that is let go over the same object calls its tapped
/// operation (<see cref="piece1.OnTapped"/>, <see cref="dice.OnTapped"/>), as a button would. The engine has no
/// such event of its own; a press a button of the interface took never counts.
/// </summary>
public sealed class TapRelease : Component
{
    /// <summary>Layers whose objects can be tapped.</summary>
    public int layerMask = LayerMask.Everything;
    /// <summary>How far into the scene a tap reaches.</summary>
    public float reach = 1000f;

    SceneObject _pressed;

    public override void Update()
    {
        var input = Runtime.Input;
        if (input.PointerDown) _pressed = ObjectAt(input.PressPosition);
        else if (input.RawButtonDown(0)) _pressed = null; // the interface took this press
        if (!input.PointerUp) return;
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null || pressed.IsDestroyed || ObjectAt(input.PointerPosition) != pressed) return;
        var piece = pressed.GetComponent<piece1>();
        if (piece != null) { piece.OnTapped(); return; }
        pressed.GetComponent<dice>()?.OnTapped();
    }

    SceneObject ObjectAt(System.Numerics.Vector2 screen) =>
        Runtime.RaycastFromScreen(screen, out var hit, reach, layerMask) ? hit.SceneObject : null;
}
