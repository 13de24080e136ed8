using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the message banner: one line of large cream letters a little above the middle of the screen,
/// hidden until a message shows, drawn over every panel but the storage notice.</summary>
static class BannerBuilder
{
    public static Text Build(Transform canvas)
    {
        var banner = UIFactory.CreateText(canvas, "GameText", "", 96, new Vector2(1400, 160), TextAlignment.MiddleCenter,
            new Vector4(1f, 0.96f, 0.85f, 1f), bold: true);
        banner.Outline = true;
        banner.RectTransform.AnchoredPosition = new Vector2(0, 120);
        banner.SceneObject.SetActive(false);
        return banner;
    }
}
