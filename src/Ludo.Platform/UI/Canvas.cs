using System.Numerics;

namespace Ludo.Platform;

/// <summary>
/// Root of a tree of UI widgets. Its area is the whole screen, measured in canvas units: the screen size divided by
/// <see cref="ScaleFactor"/>, which scales the <see cref="ReferenceResolution"/> to the screen by a blend, in
/// logarithmic space, of the width ratio and the height ratio (<see cref="MatchWidthOrHeight"/> 0 follows the width,
/// 1 the height). A 16:9 screen of any size is therefore 1920 × 1080 canvas units wide with the defaults, and a
/// panel whose anchored x is ±2000 lies wholly off screen. Canvases are drawn by <see cref="SortOrder"/> (lower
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

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between them a blend in log space.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0.5f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Canvases with a higher order are drawn later, on top, and take the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float ScaleFactor => ComputeScaleFactor(Runtime.Screen.Width, Runtime.Screen.Height, _reference, _match);

    /// <summary>The canvas area in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var screen = ScreenSize;
            return screen / ComputeScaleFactor(screen.X, screen.Y, _reference, _match);
        }
    }

    internal Vector2 ScreenSize => new(Math.Max(1, Runtime.Screen.Width), Math.Max(1, Runtime.Screen.Height));

    public static float ComputeScaleFactor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        float w = Math.Max(1f, screenWidth), h = Math.Max(1f, screenHeight);
        float rw = Math.Max(1f, reference.X), rh = Math.Max(1f, reference.Y);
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
