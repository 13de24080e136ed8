using System.Numerics;

namespace Ludo.Platform;

/// <summary>How a canvas scales its <see cref="Canvas.ReferenceResolution"/> to the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>By a blend, in logarithmic space, of the width ratio and the height ratio
    /// (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>By the smaller ratio: the canvas is never smaller than the reference in either direction, so a layout
    /// made inside the reference stays whole on a screen of any shape, and the extra room goes to the sides (a wide
    /// screen) or above and below (a narrow one).</summary>
    Expand,
    /// <summary>By the larger ratio: the canvas is never larger than the reference in either direction.</summary>
    Shrink,
}

/// <summary>
/// Root of a tree of UI widgets. Its area is the whole screen, measured in canvas units: the screen size divided by
/// <see cref="ScaleFactor"/>, which scales the <see cref="ReferenceResolution"/> to the screen as
/// <see cref="ScaleMode"/> says: by default by a blend, in logarithmic space, of the width ratio and the height ratio
/// (<see cref="MatchWidthOrHeight"/> 0 follows the width, 1 the height). A 16:9 screen of any size is therefore
/// 1920 × 1080 canvas units wide in every mode, and a panel whose anchored x is ±2000 lies wholly off screen. Canvases are drawn by <see cref="SortOrder"/> (lower
/// first; equal orders in the order they were enabled); within one canvas, widgets are drawn in hierarchy order.
/// A canvas placed under another canvas is drawn as part of its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    float _match = 0.5f;
    Vector2 _reference = new(1920, 1080);
    internal long _enableOrder;

    /// <summary>The screen size the layout is designed for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set => _reference = new Vector2(Math.Max(1f, value.X), Math.Max(1f, value.Y));
    }

    /// <summary>How the reference is scaled to the screen; <see cref="CanvasScaleMode.MatchWidthOrHeight"/> to begin with.</summary>
    public CanvasScaleMode ScaleMode { get; set; }

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between them a blend in log space
    /// (with <see cref="CanvasScaleMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0.5f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Canvases with a higher order are drawn later, on top, and take the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float ScaleFactor => ComputeScaleFactor(Runtime.Screen.Width, Runtime.Screen.Height, _reference, _match, ScaleMode);

    /// <summary>The canvas area in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var screen = ScreenSize;
            return screen / ComputeScaleFactor(screen.X, screen.Y, _reference, _match, ScaleMode);
        }
    }

    internal Vector2 ScreenSize => new(Math.Max(1, Runtime.Screen.Width), Math.Max(1, Runtime.Screen.Height));

    public static float ComputeScaleFactor(float screenWidth, float screenHeight, Vector2 reference, float match,
        CanvasScaleMode mode = CanvasScaleMode.MatchWidthOrHeight)
    {
        float w = Math.Max(1f, screenWidth), h = Math.Max(1f, screenHeight);
        float rw = Math.Max(1f, reference.X), rh = Math.Max(1f, reference.Y);
        if (mode == CanvasScaleMode.Expand) return MathF.Min(w / rw, h / rh);
        if (mode == CanvasScaleMode.Shrink) return MathF.Max(w / rw, h / rh);
        float logW = MathF.Log2(w / rw), logH = MathF.Log2(h / rh);
        return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>True when no object above this one carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public override void OnEnable() => UISystem.For(Runtime).Register(this);
    public override void OnDisable() => UISystem.Find(Runtime)?.Unregister(this);
}
