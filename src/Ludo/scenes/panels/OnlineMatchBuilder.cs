using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds what an online match adds to the in-match screen: the countdown of a player's last seconds, large
/// at the middle of the left edge, clear of the board, on an object of its own that also takes the online match's keys before the local match's.</summary>
static class OnlineMatchBuilder
{
    public static void Build(Transform canvas, MainScene.Refs refs)
    {
        var holder = MenuWidgets.FullScreen(canvas, "OnlineMatch");
        var match = holder.AddComponent<OnlineMatch>();
        match.Game = refs.Game;
        var countdown = UIFactory.CreateText(holder.Transform, "Countdown", "10", 110, new Vector2(180, 130), TextAlignment.MiddleCenter,
            MenuLook.Gold, bold: true);
        countdown.Outline = true;
        countdown.RaycastTarget = false;
        countdown.RectTransform.Pin(Anchor.Left, new Vector2(30, 0), pivot: Anchor.Left);
        countdown.SceneObject.SetActive(false);
        match.Countdown = countdown;
        refs.Online.Match = match;
        refs.OnlineMatch = match;
    }
}
