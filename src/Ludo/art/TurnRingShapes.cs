using Ludo.Platform;

namespace Ludo;

/// <summary>Shows the shape of the seat in turn on the turn ring's badges. The ring takes its colour from the first
/// piece of the seat in turn; the badges follow whichever seat's piece colour the ring wears, so colour and shape
/// always name the same seat. Checked when the ring comes on and once a frame (one comparison) after that.</summary>
public sealed class TurnRingShapes : Component
{
    /// <summary>The ring's own renderer, the badges' coins and the shapes on them.</summary>
    public MeshRenderer Ring, Badges, Marks;
    /// <summary>The seats, in seat order, whose first pieces colour the ring.</summary>
    public PlayerController[] Seats = new PlayerController[4];
    /// <summary>The shape marks of each seat, in seat order.</summary>
    public Material[] SeatMarks = new Material[4];
    /// <summary>Shown when the ring wears a colour that is no seat's: no shape.</summary>
    public Material NoMark;

    Material _worn;
    bool _known;

    /// <summary>Index of the seat whose shape the badges show, or −1.</summary>
    public int ShownSeat { get; private set; } = -1;

    public override void OnEnable() => Refresh();
    public override void LateUpdate() => Refresh();

    void Refresh()
    {
        var worn = Ring != null ? Ring.Material : null;
        if (_known && ReferenceEquals(worn, _worn)) return;
        _worn = worn;
        _known = true;
        ShownSeat = -1;
        for (int i = 0; i < Seats.Length; i++)
        {
            var first = Seats[i] != null && Seats[i]._Pieces[0] != null ? Seats[i]._Pieces[0].GetComponent<MeshRenderer>() : null;
            if (first != null && worn != null && ReferenceEquals(first.Material, worn)) { ShownSeat = i; break; }
        }
        if (Badges != null) Badges.Material = worn;
        if (Marks != null) Marks.Material = ShownSeat >= 0 ? SeatMarks[ShownSeat] : NoMark;
    }
}
