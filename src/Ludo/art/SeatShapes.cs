using Ludo.Platform;

namespace Ludo;

/// <summary>Each seat has a shape as well as a colour, so seats can be told apart without colour. This component
/// shows or hides every shape marking of the board at once (the settings panel switches it).</summary>
public sealed class SeatShapes : Component
{
    bool _visible = true;

    /// <summary>Whether the seat shapes are shown.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            // TODO(shapes): show or hide the shape markings.
        }
    }
}
