using System.Numerics;

namespace Ludo.Platform;

/// <summary>Where a UI element sits inside its parent's rectangle: anchors and pivot in fractions of the
/// parent (0,0 bottom left to 1,1 top right), an offset from the anchors and a size in canvas units.</summary>
public class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; }
}
