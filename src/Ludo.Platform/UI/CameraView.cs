using System.Numerics;

namespace Ludo.Platform;

/// <summary>
/// A window in the UI through which a camera's picture is seen: the winner's piece on the end-of-match panel, a
/// seat row's hat preview, the row of hats in the new-hat draw. It is a graphic like any other, so it is drawn in
/// hierarchy order: what its panel draws before it lies beneath it, what is drawn after it (a later widget, a
/// later panel, the banner) covers it; it moves, scales and slides with its panel and draws nothing while the panel
/// is hidden.
/// <para>
/// When the UI renderer reaches it, the 2D drawing so far is sent to the screen, then <see cref="Camera"/> draws
/// its layers into the element's rectangle on screen (rounded to whole pixels, <see cref="PixelRect"/>): the
/// camera's background colour is painted over the panel (transparent lets the panel show through), the depth is
/// cleared inside the rectangle only, so nothing of the board in front of the main camera hides the staged
/// objects, and the picture's aspect is the rectangle's. The lighting, blob shadows, transparency and particles are
/// those of the main pass. Only the part of the rectangle on the screen is touched; a rectangle wholly off screen (a
/// panel parked at x = ±2000 while it slides) costs nothing. Several views may show in one frame, of one camera or
/// of several. The camera is usually an overlay camera (<see cref="Camera.CreateOverlay"/>), whose layers the
/// main camera leaves out; any camera can be named.
/// </para>
/// <para>
/// Without a window the same layout answers where the picture is (<see cref="PixelRect"/>,
/// <see cref="VisibleRect"/>, <see cref="IsShowing"/>), where a world point lands in it
/// (<see cref="WorldToScreenPoint"/>) and which objects it shows (<see cref="GetVisibleRenderers"/>,
/// <see cref="Shows"/>), so tests can check a preview without drawing it. By default it does not take the pointer;
/// its <see cref="Graphic.Color"/> plays no part (the camera's background colour is what it paints).
/// </para>
/// </summary>
public sealed class CameraView : Graphic
{
    public CameraView() { RaycastTarget = false; }

    /// <summary>The camera whose picture this view shows; nothing is drawn without one, or while it is switched off.</summary>
    public Camera Camera { get; set; }

    /// <summary>The element's rectangle on screen rounded to whole pixels: where the camera's picture is placed. It
    /// may lie partly or wholly off the screen.</summary>
    public Rect PixelRect
    {
        get
        {
            var r = RectTransform.GetScreenRect();
            float x = MathF.Round(r.X), y = MathF.Round(r.Y);
            return new Rect(x, y, MathF.Round(r.XMax) - x, MathF.Round(r.YMax) - y);
        }
    }

    /// <summary>The part of <see cref="PixelRect"/> on the screen; empty (zero size) when none of it is.</summary>
    public Rect VisibleRect
    {
        get
        {
            var r = PixelRect;
            var screen = Runtime.Screen;
            float x0 = MathF.Max(r.X, 0), y0 = MathF.Max(r.Y, 0);
            float x1 = MathF.Min(r.XMax, screen.Width), y1 = MathF.Min(r.YMax, screen.Height);
            return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : new Rect(x0, y0, 0, 0);
        }
    }

    /// <summary>Width over height of the picture (that of <see cref="PixelRect"/>; 1 for an empty rectangle).</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0 && r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The camera this view draws with now, or null: none named, destroyed, switched off or of another runtime.</summary>
    public Camera ActiveCamera
    {
        get
        {
            var c = Camera;
            return c != null && !c._destroyed && c.IsActiveAndEnabled && c.Runtime == Runtime ? c : null;
        }
    }

    /// <summary>True when the window draws this view this frame: the element is in a shown UI tree (enabled, its
    /// object and every parent active, under an enabled canvas), its camera is on, and some of its rectangle is on
    /// screen.</summary>
    public bool IsShowing => ActiveCamera != null && UISystem.IsInShownTree(this) && VisibleRect.Width > 0;

    /// <summary>Where a world position lands on screen in this view's picture (pixels, origin top left of the
    /// screen); z is the distance in front of the camera (negative: behind). A point that lands outside
    /// <see cref="VisibleRect"/> is not seen. Without a camera, the centre of the rectangle with z = 0.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var r = PixelRect;
        var cam = Camera;
        if (cam == null || cam._destroyed) return new Vector3(r.Center, 0f);
        return cam.WorldToScreenPoint(world, r);
    }

    /// <summary>Adds to <paramref name="into"/> the renderers this view shows now: none when it is not showing
    /// (<see cref="IsShowing"/>), otherwise those its camera draws whose bounds reach into its picture.</summary>
    public void GetVisibleRenderers(List<MeshRenderer> into)
    {
        var cam = ActiveCamera;
        if (cam == null || !IsShowing) return;
        cam.GetVisibleRenderers(into, Aspect);
    }

    /// <summary>True when the view shows now a renderer of <paramref name="o"/> or of an object under it.</summary>
    public bool Shows(SceneObject o)
    {
        var cam = ActiveCamera;
        if (o == null || cam == null || !IsShowing) return false;
        return ShowsTree(cam, o.Transform, Aspect);
    }

    static bool ShowsTree(Camera cam, Transform t, float aspect)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer r && cam.Shows(r, aspect)) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (ShowsTree(cam, t.GetChild(i), aspect)) return true;
        return false;
    }
}
