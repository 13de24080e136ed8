using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The colours and button looks the main scene's panels share: the dimmed backdrop, the cards and their
/// edges, the cream titles and muted captions, and the green, slate and gold buttons.</summary>
static class MenuLook
{
    public static readonly Vector4 Backdrop = new(0.035f, 0.045f, 0.08f, 0.78f);
    public static readonly Vector4 Cream = new(1f, 0.95f, 0.82f, 1f);
    public static readonly Vector4 Muted = new(0.72f, 0.76f, 0.86f, 1f);
    public static readonly Vector4 Card = new(0.1f, 0.11f, 0.16f, 0.94f);
    public static readonly Vector4 CardEdge = new(0.3f, 0.33f, 0.45f, 1f);
    public static readonly Vector4 Go = new(0.2f, 0.62f, 0.33f, 1f);
    public static readonly Vector4 Slate = new(0.3f, 0.34f, 0.48f, 1f);
    public static readonly Vector4 Arrow = new(0.24f, 0.26f, 0.34f, 1f);
    public static readonly Vector4 Dormant = new(0.25f, 0.27f, 0.32f, 1f);
    public static readonly Vector4 DormantText = new(0.58f, 0.6f, 0.66f, 1f);
    public static readonly Vector4 Gold = new(0.98f, 0.76f, 0.2f, 1f);
    public static readonly Vector4 Dark = new(0.1f, 0.08f, 0.04f, 1f);
    /// <summary>The dark glass of the buttons that stand beside the board during a match.</summary>
    public static readonly Vector4 Glass = new(0.1f, 0.11f, 0.16f, 0.88f);
    /// <summary>The end-of-match and new-hat cards, and the gold of the frames on them.</summary>
    public static readonly Vector4 RewardCard = new(0.12f, 0.14f, 0.19f, 0.97f);
    public static readonly Vector4 FrameGold = new(0.86f, 0.7f, 0.32f, 1f);
    /// <summary>The white of a die, for the DICE buttons.</summary>
    public static readonly Vector4 DieWhite = new(0.93f, 0.94f, 0.97f, 1f);
    /// <summary>The face of a text field: names, room codes, the server's address.</summary>
    public static readonly Vector4 Field = DieWhite;

    /// <summary>The wide buttons of the menus' middle column.</summary>
    public static readonly ButtonLook MenuButton = new() { Size = new(640, 130), Color = Go, FontSize = 56, CornerRadius = 36 };
    /// <summary>The ← BACK button in a menu's top left corner.</summary>
    public static readonly ButtonLook BackButton = new() { Size = new(240, 96), Color = Slate, FontSize = 40, CornerRadius = 36 };
    /// <summary>The round buttons on the main menu's left edge.</summary>
    public static readonly ButtonLook RoundButton = new() { Size = new(130, 130), Color = Slate, FontSize = 48, CornerRadius = 65 };
    /// <summary>The square arrows and steps on a seat row or a settings row.</summary>
    public static readonly ButtonLook RowButton = new() { Size = new(90, 90), Color = Arrow, FontSize = 48, CornerRadius = 24 };
}
