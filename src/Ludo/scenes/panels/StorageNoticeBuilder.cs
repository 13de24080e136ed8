using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the storage notice: a red strip at the top of the screen that says when progress is not being kept,
/// drawn over everything else; its strip is hidden while there is nothing to say.</summary>
static class StorageNoticeBuilder
{
    public static StorageNotice Build(Transform canvas)
    {
        // Between the two top seat labels, and tall enough for a sentence on two lines.
        var holder = UIFactory.CreateRect(canvas, "Storage Notice", new Vector2(1160, 80));
        holder.Pin(Anchor.Top, new Vector2(0, -16), pivot: Anchor.Top);
        var notice = holder.SceneObject.AddComponent<StorageNotice>();
        var strip = UIFactory.CreateImage(holder.Transform, "Strip", Vector2.Zero, new Vector4(0.45f, 0.12f, 0.1f, 0.92f), 14);
        strip.RectTransform.Stretch();
        var text = UIFactory.CreateText(strip.Transform, "Text", "", 30, Vector2.Zero, TextAlignment.MiddleCenter,
            new Vector4(1f, 0.95f, 0.9f, 1f));
        text.RectTransform.Stretch(left: 20, right: 20);
        notice.NoticeText = text;
        notice.Strip = strip.SceneObject;
        strip.SceneObject.SetActive(false);
        return notice;
    }
}
