using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the message banner: one line of large cream letters a little above the middle of the screen,
/// hidden until a message shows, drawn over every panel but the storage notice.</summary>
static class BannerBuilder
{
    public static Text Build(Runtime rt, Transform canvas)
    {
        var bannerObj = UiBuild.Panel(rt, canvas, "GameText", Anchor.Centre, Anchor.Centre, Anchor.Centre, new Vector2(0, 120),
            new Vector2(1400, 160));
        var banner = bannerObj.AddComponent<Text>();
        banner.FontSize = 96;
        banner.Bold = true;
        banner.Color = new Vector4(1f, 0.96f, 0.85f, 1f);
        banner.Outline = true;
        banner.Alignment = TextAlignment.MiddleCenter;
        bannerObj.SetActive(false);
        return banner;
    }
}
