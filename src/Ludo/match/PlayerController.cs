using System.Numerics;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo;

/// <summary>One seat at the board: its four pieces, its path (<see cref="BoardLayout.PathLength"/> squares), its colour, name label and hat choice.</summary>
public sealed partial class PlayerController : Component
{
    /// <summary>Seat number 1–4.</summary>
    public int PlayerIndex;
    public Text NameText;
    public Image BGImage;
    /// <summary>Marker shown only while it is this seat's turn.</summary>
    public SceneObject _YourTurnButton;
    /// <summary>"P1"…"P4": also the tag of each of the seat's pieces.</summary>
    public string _PlayerName;
    public PieceController[] _Pieces = new PieceController[4];
    public bool _IsAI;
    /// <summary>The seat's path: index 0 the start square, then the track and the home squares, and the goal at
    /// <see cref="BoardLayout.GoalIndex"/>.</summary>
    public Transform[] _Fields = new Transform[BoardLayout.PathLength];
    public SceneObject _FireWorkTemplate;
    /// <summary>Red, green, blue, alpha.</summary>
    public Vector4 PlayerColor = Vector4.One;
    /// <summary>Position of the worn hat in the owned-hat list; 0 is no hat.</summary>
    public int HatIndex;

    /// <summary>Hands each piece its seat, then dresses the pieces in the seat's stored hat.</summary>
    /// <summary>The seat's label on screen shows while the seat is at the board: a seat that sits out has none.</summary>
    public override void OnEnable() => BGImage?.SceneObject.SetActive(true);

    public override void OnDisable() => BGImage?.SceneObject.SetActive(false);

    public override void Start()
    {
        foreach (var p in _Pieces)
            if (p != null) p._PlayerController = this;
        StartHats();
    }

    /// <summary>Hides all four pieces and puts them back in the yard.</summary>
    public void Reset()
    {
        PlayedElsewhere = false;
        foreach (var p in _Pieces)
        {
            if (p == null) continue;
            p.SceneObject.SetActive(false);
            p.Reset();
        }
    }

    /// <summary>No piece of the seat is still in play.</summary>
    public bool HasWon() => Standing().HasWon;

    /// <summary>Every piece still in play stands in the yard.</summary>
    public bool IsAllInYard() => Standing().IsAllInYard;

    /// <summary>Where the seat's pieces stand, as the rules see them: a piece is in play while its object is active.</summary>
    public SeatPieces Standing()
    {
        var pieces = SeatPieces.SittingOut;
        for (int k = 0; k < _Pieces.Length && k < Board.PiecesPerSeat; k++)
        {
            var p = _Pieces[k];
            if (p != null) pieces = pieces.With(k, p._FieldIndex, p.SceneObject.ActiveSelf);
        }
        return pieces;
    }

    public PieceController GetPiece(SceneObject piece)
    {
        foreach (var p in _Pieces)
            if (p != null && p.SceneObject == piece) return p;
        return null;
    }
}
