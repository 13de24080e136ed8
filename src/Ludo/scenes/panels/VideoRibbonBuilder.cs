using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the gold "★  WATCH A VIDEO, WIN A HAT" buttons that offer the rewarded video: one at the bottom
/// of the main menu, and a ribbon across the lower edge of the winner's frame on the end-of-match panel. Both are
/// built hidden; the game controller shows them while a video can be offered.</summary>
static class VideoRibbonBuilder
{
    /// <summary>The main menu's button, under <paramref name="menu"/>, centred in it until placed.</summary>
    public static Button OnMainMenu(Transform menu, GameController gc)
    {
        var b = MenuWidgets.Button(menu, "WatchAdButton", MainScene.WatchAdLabel,
            new ButtonLook { Size = new Vector2(600, 130), Color = MenuLook.Gold, TextColor = MenuLook.Dark, FontSize = 38, CornerRadius = 40 },
            gc.ShowRewardAd);
        b.SceneObject.SetActive(false);
        gc.WatchAdButton = b.SceneObject;
        return b;
    }

    /// <summary>The ribbon on the winner's frame: it lies across the frame's lower edge and over the picture in it,
    /// between the winner and the buttons.</summary>
    public static Button OnWinnerFrame(Transform frame, GameController gc)
    {
        var b = MenuWidgets.Button(frame, "WatchAdButton", MainScene.WatchAdLabel,
            new ButtonLook { Size = new Vector2(600, 74), Color = MenuLook.Gold, TextColor = MenuLook.Dark, FontSize = 34, CornerRadius = 37 },
            gc.ShowRewardAd);
        var image = b.GetComponent<Image>();
        image.OutlineColor = new Vector4(0.1f, 0.08f, 0.04f, 0.6f);
        image.OutlineWidth = 3;
        b.GetComponent<RectTransform>().Pin(Anchor.Bottom, new Vector2(0, 12));
        b.SceneObject.SetActive(false);
        gc.GameOverWatchAdButton = b.SceneObject;
        return b;
    }
}
