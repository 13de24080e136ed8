using Ludo.Platform;

namespace Ludo;

/// <summary>Each seat has a shape as well as a colour, so seats can be told apart without colour. This component
/// shows or hides every shape marking of the board at once (the settings panel switches it). Switching only turns
/// the markings' renderers and images on or off: nothing is painted or uploaded again, and with the shapes hidden
/// the board, pawns, labels and ring look exactly as they do without them.</summary>
public sealed class SeatShapes : Component
{
    /// <summary>The things that carry a seat's shape.</summary>
    public enum Place { YardPlate, StartSquare, Pawn, SeatLabel, TurnRing, WinnerPawn, HatPreview }

    /// <summary>One marking: the seat whose shape it shows (−1 for the turn ring, which shows the seat in turn),
    /// where it is, and the renderer or image that draws it.</summary>
    public readonly record struct Mark(int Seat, Place Place, Component Part);

    readonly List<Mark> _marks = new();
    readonly List<Component> _plain = new();
    readonly List<Component> _panels = new();
    bool _visible = true;

    /// <summary>Every marking, in the order they were made.</summary>
    public IReadOnlyList<Mark> Marks => _marks;

    /// <summary>Whether the seat shapes are shown.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            for (int i = 0; i < _marks.Count; i++) _marks[i].Part.Enabled = value;
            for (int i = 0; i < _plain.Count; i++) _plain[i].Enabled = !value;
            for (int i = 0; i < _panels.Count; i++) _panels[i].Enabled = value;
        }
    }

    /// <summary>Takes a marking in; it shows or hides with the others from now on.</summary>
    public void Add(int seat, Place place, Component part)
    {
        _marks.Add(new Mark(seat, place, part));
        part.Enabled = _visible;
    }

    /// <summary>Takes in a seat's shape on a panel off the board (the dice panel's columns, the new-hat panel's seat
    /// buttons): it shows or hides with the markings, but is not one of the board's <see cref="Marks"/>.</summary>
    public void AddOnPanel(Component part)
    {
        _panels.Add(part);
        part.Enabled = _visible;
    }

    /// <summary>Takes in something a marking stands in for (a seat label's round swatch): it shows only while the
    /// shapes are hidden.</summary>
    public void AddPlain(Component part)
    {
        _plain.Add(part);
        part.Enabled = !_visible;
    }
}
