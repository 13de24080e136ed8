using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Small helpers for building UI objects by code.</summary>
public static class UiBuild
{
    /// <summary>An object with a rect transform under <paramref name="parent"/>, placed as given.</summary>
    public static SceneObject Panel(Runtime rt, Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var o = new SceneObject(rt, name);
        o.Transform.SetParent(parent, false);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = sizeDelta;
        return o;
    }
}
