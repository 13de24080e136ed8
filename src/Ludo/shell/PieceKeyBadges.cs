using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>While a human chooses a piece, a small round badge with the piece's key (1–4) sits beside each piece that
/// can move, so the pieces to choose from are told apart without their pulse or colour, and the keyboard player
/// knows which key moves which. Lives on the in-game panel, so the badges go when the panel does. The badges take no
/// presses: a tap on a piece goes through to it.</summary>
public sealed class PieceKeyBadges : Component
{
    /// <summary>The badge sits beside the piece's body: this high above its foot (world units), moved this far aside
    /// on screen (canvas units), clear of a hat.</summary>
    public const float Height = 2f;
    public static readonly Vector2 Aside = new(52f, 18f);
    public const float Size = 60f;

    public SceneObject[] Badges = new SceneObject[4];
    Canvas _canvas;

    /// <summary>Makes the four badges under this panel.</summary>
    public void Build(Canvas canvas)
    {
        _canvas = canvas;
        for (int k = 0; k < 4; k++)
        {
            var badge = UIFactory.CreateImage(Transform, "Key Badge " + (k + 1), new Vector2(Size, Size), new Vector4(0.08f, 0.09f, 0.13f, 0.92f), Size / 2);
            badge.RaycastTarget = false;
            badge.OutlineColor = Vector4.One;
            badge.OutlineWidth = 4;
            var r = badge.RectTransform;
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            var label = UIFactory.CreateText(badge.Transform, "Key", (k + 1).ToString(), 38, Vector2.Zero, TextAlignment.MiddleCenter,
                Vector4.One, bold: true);
            label.RectTransform.Stretch();
            badge.SceneObject.SetActive(false);
            Badges[k] = badge.SceneObject;
        }
    }

    public override void LateUpdate()
    {
        var gc = GameController.Instance;
        var cam = Runtime.MainCamera;
        bool choosing = gc != null && cam != null && _canvas != null && gc.HumanChoosesPiece();
        for (int k = 0; k < Badges.Length; k++)
        {
            var badge = Badges[k];
            if (badge == null) continue;
            var piece = choosing ? gc._CurrentPlayer._Pieces[k] : null;
            bool show = piece != null && CanMove(gc, piece);
            if (show)
            {
                var p = cam.WorldToScreenPoint(piece.Transform.Position + new Vector3(0, Height, 0));
                float scale = _canvas.ScaleFactor;
                show = p.Z > 0 && scale > 0;
                if (show)
                {
                    var r = badge.GetComponent<RectTransform>();
                    r.AnchoredPosition = new Vector2(p.X / scale, (Runtime.Screen.Height - p.Y) / scale) + Aside;
                }
            }
            if (badge.ActiveSelf != show) badge.SetActive(show);
        }
    }

    /// <summary>The move rules' own test: the piece is in play, leaves the yard only on a six, and its square is neither
    /// beyond the goal nor held by another piece of its seat.</summary>
    static bool CanMove(GameController gc, PieceController piece)
    {
        if (!piece.SceneObject.ActiveInHierarchy) return false;
        int dice = gc._DiceNumber;
        if (piece.IsInYard() && dice != 6) return false;
        int target = piece.IsInYard() ? 0 : piece._FieldIndex + dice;
        string code = gc.CanMovePiece(piece, target);
        return code != GameController.CodeOutOfBounds && code != GameController.CodeOwn;
    }
}
