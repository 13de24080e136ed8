using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// While a human chooses a piece, a small badge with the piece's key number (1–4, the seat's piece order) stands
/// beside every piece the die lets move, so the movable pieces are told apart without their colour and a keyboard
/// player knows which key moves which piece. The badges live on a canvas of their own drawn under every menu and
/// dialog, take no taps, and follow their pieces each frame without allocating. The game controller's
/// <see cref="MatchEvents"/> tell them when a choice opens and when it is over.
/// </summary>
public sealed class PieceKeyHints : Component
{
    /// <summary>World height above a piece's foot, and canvas units to its right, where its badge stands.</summary>
    public static readonly Vector3 Lift = new(0f, 3.2f, 0f);
    public static readonly Vector2 Offset = new(46f, 18f);
    public const float BadgeSize = 46f;

    public Canvas Canvas;
    readonly RectTransform[] _badges = new RectTransform[4];
    readonly Image[] _rings = new Image[4];
    PlayerController _seat;
    int _mask;

    /// <summary>Pieces (bit k for piece k) whose badge shows.</summary>
    public int Mask => _seat != null ? _mask : 0;

    /// <summary>Builds the badges on their own canvas.</summary>
    public static PieceKeyHints Create(Runtime rt)
    {
        var canvas = UIFactory.CreateCanvas(rt, "Piece Key Hints", -1);
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        var hints = canvas.SceneObject.AddComponent<PieceKeyHints>();
        hints.Canvas = canvas;
        for (int k = 0; k < 4; k++)
        {
            var ring = UIFactory.CreateImage(canvas.Transform, "Key " + (k + 1), new Vector2(BadgeSize), new Vector4(0.08f, 0.09f, 0.13f, 0.88f), BadgeSize / 2);
            ring.RaycastTarget = false;
            ring.OutlineWidth = 3f;
            var rect = ring.RectTransform;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            var label = UIFactory.CreateText(rect.Transform, "Number", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                30f, new Vector2(BadgeSize), TextAlignment.MiddleCenter, Vector4.One, bold: true);
            label.RaycastTarget = false;
            ring.SceneObject.SetActive(false);
            hints._badges[k] = rect;
            hints._rings[k] = ring;
        }
        return hints;
    }

    /// <summary>Shows and hides the badges as <paramref name="game"/>'s choices of a piece open and close.</summary>
    public void Follow(GameController game)
    {
        game.Events.PieceChoiceOpened += Show;
        game.Events.PieceChoiceClosed += Hide;
    }

    /// <summary>Shows the badges of the pieces in <paramref name="mask"/> (bit k for piece k) of <paramref name="seat"/>.</summary>
    public void Show(PlayerController seat, int mask)
    {
        if (_seat != seat && seat != null)
            for (int k = 0; k < 4; k++) _rings[k].OutlineColor = seat.PlayerColor;
        _seat = seat;
        _mask = mask;
    }

    public void Hide()
    {
        _seat = null;
        _mask = 0;
        for (int k = 0; k < 4; k++)
            if (_badges[k].SceneObject.ActiveSelf) _badges[k].SceneObject.SetActive(false);
    }

    public override void LateUpdate()
    {
        if (_seat == null) return;
        var cam = Runtime.MainCamera;
        float scale = Canvas.ScaleFactor;
        float height = Runtime.Screen.Height;
        for (int k = 0; k < 4; k++)
        {
            var badge = _badges[k];
            var piece = _seat._Pieces[k];
            bool on = (_mask & (1 << k)) != 0 && piece != null && cam != null;
            Vector3 screen = default;
            if (on)
            {
                screen = cam.WorldToScreenPoint(piece.Transform.Position + Lift);
                on = screen.Z > 0f;
            }
            if (on)
                badge.AnchoredPosition = new Vector2(screen.X / scale + Offset.X, (height - screen.Y) / scale + Offset.Y);
            if (badge.SceneObject.ActiveSelf != on) badge.SceneObject.SetActive(on);
        }
    }
}
