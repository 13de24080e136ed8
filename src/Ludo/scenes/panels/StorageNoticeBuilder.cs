using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the storage notice: a red strip at the top of the screen that says when progress is not being kept,
/// drawn over everything else; its strip is hidden while there is nothing to say.</summary>
static class StorageNoticeBuilder
{
    public static StorageNotice Build(Runtime rt, Transform canvas)
    {
        var holder = UiBuild.Panel(rt, canvas, "Storage Notice", Anchor.Top, Anchor.Top, Anchor.Top, new Vector2(0, -16),
            new Vector2(1240, 64));
        var notice = holder.AddComponent<StorageNotice>();
        var strip = UiBuild.Panel(rt, holder.Transform, "Strip", Vector2.Zero, Vector2.One, Anchor.Centre, Vector2.Zero, Vector2.Zero);
        var bg = strip.AddComponent<Image>();
        bg.Color = new Vector4(0.45f, 0.12f, 0.1f, 0.92f);
        bg.CornerRadius = 14;
        var text = UiBuild.Panel(rt, strip.Transform, "Text", Vector2.Zero, Vector2.One, Anchor.Centre, Vector2.Zero,
            new Vector2(-40, 0)).AddComponent<Text>();
        text.FontSize = 30;
        text.Color = new Vector4(1f, 0.95f, 0.9f, 1f);
        text.Alignment = TextAlignment.MiddleCenter;
        notice.NoticeText = text;
        notice.Strip = strip;
        strip.SetActive(false);
        return notice;
    }
}
