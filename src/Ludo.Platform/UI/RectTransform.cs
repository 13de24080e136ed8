using System.Numerics;

namespace Ludo.Platform;

/// <summary>Where a UI element sits inside its parent's rectangle: anchors and pivot in fractions of the
/// parent (0,0 bottom left to 1,1 top right), an offset from the anchors and a size in canvas units.
/// The element's scale is its object's <see cref="Transform.LocalScale"/> (x and y), applied around the pivot and
/// passed on to its children. Rotation and the transform's local position play no part in UI layout.
/// The parent rectangle is that of the nearest object above with a rect transform; the root canvas's rectangle is
/// the whole screen in canvas units. Outside any canvas the screen itself is the parent, one unit per pixel.</summary>
public class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Position of the pivot relative to the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size added to the span between the anchors (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>Stretches the element over its parent, inset by the given margins (canvas units).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Stands the element at <paramref name="anchor"/> of its parent (fractions of it, both anchors there),
    /// moved by <paramref name="offset"/>: its own point <paramref name="pivot"/> (its middle unless given) goes
    /// there. Its size stays as it is.</summary>
    public void Pin(Vector2 anchor, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        AnchoredPosition = offset;
    }

    /// <summary>True for an element meant to share its place with its neighbours: a backdrop or a picture that other
    /// widgets lie on, a badge that lies on another widget, a mark drawn across a chart. It changes nothing in how
    /// anything is drawn or pressed; checks of a panel's layout let it, and everything below it, overlap the rest.</summary>
    public bool MayOverlap { get; set; }

    /// <summary>The root canvas above (or on) this element, or null.</summary>
    public Canvas Canvas
    {
        get
        {
            Canvas found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>How local units of this element map into canvas units: canvas = Origin + Scale * local, with the
    /// element's rectangle from Min to Min + Size in local units (its pivot at the local origin).</summary>
    internal struct Frame
    {
        public Vector2 Origin, Scale, Min, Size;
        public Canvas Canvas;
    }

    internal Frame GetFrame()
    {
        var own = SceneObject.GetComponent<Canvas>();
        if (own != null && own.IsRootCanvas) return RootFrame(own);
        var parent = ParentFrame(Transform.Parent, Runtime);
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        var ls = Transform.LocalScale;
        return new Frame
        {
            Origin = parent.Origin + parent.Scale * pivotPos,
            Scale = parent.Scale * new Vector2(ls.X, ls.Y),
            Min = -Pivot * size,
            Size = size,
            Canvas = parent.Canvas,
        };
    }

    static Frame RootFrame(Canvas c) => new() { Origin = Vector2.Zero, Scale = Vector2.One, Min = Vector2.Zero, Size = c.Size, Canvas = c };

    static Frame ParentFrame(Transform t, Runtime rt)
    {
        for (; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            var r = o.GetComponent<RectTransform>();
            if (r != null) return r.GetFrame();
            var c = o.GetComponent<Canvas>();
            if (c != null && c.IsRootCanvas) return RootFrame(c);
        }
        var screen = new Vector2(Math.Max(1, rt.Screen.Width), Math.Max(1, rt.Screen.Height));
        return new Frame { Origin = Vector2.Zero, Scale = Vector2.One, Min = Vector2.Zero, Size = screen };
    }

    /// <summary>The element's size in its own units (before its scale).</summary>
    public Vector2 GetSize() => GetFrame().Size;

    /// <summary>The element's rectangle in canvas units, y up: X, Y is the lower-left corner.</summary>
    public Rect GetCanvasRect()
    {
        var f = GetFrame();
        var a = f.Origin + f.Scale * f.Min;
        var b = f.Origin + f.Scale * (f.Min + f.Size);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The element's rectangle on screen in pixels, origin top left, y down.</summary>
    public Rect GetScreenRect()
    {
        var f = GetFrame();
        float k = f.Canvas != null ? f.Canvas.ScaleFactor : 1f;
        float screenH = Math.Max(1, Runtime.Screen.Height);
        var a = f.Origin + f.Scale * f.Min;
        var b = f.Origin + f.Scale * (f.Min + f.Size);
        var lo = Vector2.Min(a, b) * k;
        var hi = Vector2.Max(a, b) * k;
        return new Rect(lo.X, screenH - hi.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>Screen pixels per unit of this element's own size, in x and y (canvas scale times every scale above).</summary>
    public Vector2 GetScreenScale()
    {
        var f = GetFrame();
        float k = f.Canvas != null ? f.Canvas.ScaleFactor : 1f;
        return new Vector2(MathF.Abs(f.Scale.X), MathF.Abs(f.Scale.Y)) * k;
    }

    /// <summary>True when the screen point (pixels, origin top left) lies inside the element's screen rectangle.</summary>
    public bool Contains(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);
}
