using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// Frames the board for the window it is drawn in. The camera keeps its pitch and its field of view; its distance
/// and its aim along the board's depth are chosen, each time the window changes size, so that the board with its
/// frame is as large as it can be while its outline on screen stays inside the window and clear of the widgets that
/// stand around it during a match (the seat labels in the corners with their turn markers and last rolls, the
/// buttons on the right edge). A wide window then shows the board at full height with room to spare at the sides;
/// a narrow one moves the camera back until the board fits between the labels. Nothing is done in a frame in which
/// the window keeps its size.
/// </summary>
public sealed class BoardFraming : Component
{
    /// <summary>Widgets around the board during a match, each with everything below it, shown or not (a turn marker
    /// or the fast-forward button shows only now and then, and the board must not move when it does).</summary>
    public readonly List<RectTransform> KeepClear = new();
    /// <summary>Room kept between the board and those widgets, and between the board and the window's edges, as a
    /// share of the window's height.</summary>
    public float Gap = 0.012f;
    public float EdgeMargin = 0.02f;

    readonly List<Graphic> _scan = new();
    Rect[] _clear = new Rect[32];
    int _framedWidth = -1, _framedHeight = -1;

    /// <summary>The window size the board was last framed for.</summary>
    public (int Width, int Height) FramedFor => (_framedWidth, _framedHeight);

    public override void Start() => Frame();

    public override void LateUpdate()
    {
        var screen = Runtime.Screen;
        if (screen.Width != _framedWidth || screen.Height != _framedHeight) Frame();
    }

    /// <summary>Frames the board for the window as it is now.</summary>
    public void Frame()
    {
        var cam = SceneObject.GetComponent<Camera>();
        int w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        _framedWidth = w;
        _framedHeight = h;
        if (cam == null || w <= 0 || h <= 0) return;

        // The widgets' rectangles in normalised screen units (x right, y up, −1 to 1), widened by the gap.
        int n = 0;
        float gapX = Gap * 2f * h / w, gapY = Gap * 2f;
        foreach (var root in KeepClear)
        {
            if (root == null) continue;
            _scan.Clear();
            root.SceneObject.GetComponentsInChildren(_scan);
            foreach (var g in _scan)
            {
                var r = g.RectTransform.GetScreenRect();
                if (r.Width < 0.5f || r.Height < 0.5f) continue;
                if (n == _clear.Length) Array.Resize(ref _clear, n * 2);
                float x0 = r.X / w * 2f - 1f, x1 = r.XMax / w * 2f - 1f;
                float y0 = 1f - r.YMax / h * 2f, y1 = 1f - r.Y / h * 2f;
                _clear[n++] = Rect.FromMinMax(new Vector2(x0 - gapX, y0 - gapY), new Vector2(x1 + gapX, y1 + gapY));
            }
        }
        _scan.Clear();

        float aspect = (float)w / h;
        var margin = new Vector2(EdgeMargin * 2f / aspect, EdgeMargin * 2f);
        if (!Solve(cam.FieldOfView, aspect, _clear.AsSpan(0, n), margin, out var position, out var target)
            && !Solve(cam.FieldOfView, aspect, ReadOnlySpan<Rect>.Empty, margin, out position, out target))
            return;
        Transform.Position = position;
        Transform.LookAt(target);
    }

    /// <summary>
    /// The camera's place for a window of <paramref name="aspect"/>: the nearest distance at which some aim along z
    /// keeps the board's outline inside the window by <paramref name="margin"/> (normalised units) and off every
    /// rectangle of <paramref name="clear"/>, a step further back, and there the aim in the middle of the aims that
    /// do. False when no distance does.
    /// </summary>
    public static bool Solve(float fovDeg, float aspect, ReadOnlySpan<Rect> clear, Vector2 margin, out Vector3 position, out Vector3 target)
    {
        float pitch = GameArt.CameraPitch * MathF.PI / 180f;
        var back = new Vector3(0, MathF.Sin(pitch), MathF.Cos(pitch));
        float tanHalf = MathF.Tan(fovDeg * MathF.PI / 360f);
        float e = GameArt.BoardHalfSize;
        var view = new View(back, tanHalf, aspect);

        float lo = e, hi = 30 * e;
        if (!AnyAim(view, hi, clear, margin, out _, out _))
        {
            position = target = default;
            return false;
        }
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) / 2;
            if (AnyAim(view, mid, clear, margin, out _, out _)) hi = mid; else lo = mid;
        }
        float d = hi * 1.015f;
        AnyAim(view, d, clear, margin, out float from, out float to);
        target = new Vector3(0, 0, (from + to) / 2);
        position = target + back * d;
        return true;
    }

    const int AimSteps = 160;

    /// <summary>Whether some aim along z works at distance <paramref name="d"/>; the longest run of aims that do.</summary>
    static bool AnyAim(in View view, float d, ReadOnlySpan<Rect> clear, Vector2 margin, out float from, out float to)
    {
        float e = GameArt.BoardHalfSize;
        int bestStart = -1, bestLength = 0, runStart = -1;
        for (int i = 0; i <= AimSteps + 1; i++)
        {
            bool fits = i <= AimSteps && Fits(view, d, -e + 2 * e * i / AimSteps, clear, margin);
            if (fits && runStart < 0) runStart = i;
            if (!fits && runStart >= 0)
            {
                if (i - runStart > bestLength) { bestStart = runStart; bestLength = i - runStart; }
                runStart = -1;
            }
        }
        from = -e + 2 * e * bestStart / AimSteps;
        to = -e + 2 * e * (bestStart + bestLength - 1) / AimSteps;
        return bestLength > 0;
    }

    /// <summary>How the camera looks: from the aim point back along <see cref="Back"/>, x to the right.</summary>
    readonly struct View(Vector3 back, float tanHalf, float aspect)
    {
        public readonly Vector3 Back = back;
        public readonly float TanHalf = tanHalf, Aspect = aspect;
    }

    /// <summary>The board's outline seen from distance <paramref name="d"/> aimed at (0, 0, <paramref name="shift"/>)
    /// is inside the window and off every rectangle.</summary>
    static bool Fits(in View view, float d, float shift, ReadOnlySpan<Rect> clear, Vector2 margin)
    {
        Span<Vector2> points = stackalloc Vector2[8];
        Span<Vector2> hull = stackalloc Vector2[17];
        var target = new Vector3(0, 0, shift);
        var pos = target + view.Back * d;
        var fwd = -view.Back;
        var right = Vector3.UnitX;
        var up = Vector3.Cross(right, fwd);
        float e = GameArt.BoardHalfSize;
        int n = 0;
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? -e : e, (c & 2) == 0 ? GameArt.BoardBottom : GameArt.FrameTop, (c & 4) == 0 ? -e : e);
            var rel = p - pos;
            float z = Vector3.Dot(rel, fwd);
            if (z <= 0.1f) return false;
            var s = new Vector2(Vector3.Dot(rel, right) / (z * view.TanHalf * view.Aspect), Vector3.Dot(rel, up) / (z * view.TanHalf));
            if (MathF.Abs(s.X) > 1f - margin.X || MathF.Abs(s.Y) > 1f - margin.Y) return false;
            points[n++] = s;
        }
        int count = ConvexHull(points, hull);
        var outline = hull[..count];
        foreach (var r in clear)
            if (Overlaps(outline, r)) return false;
        return true;
    }

    /// <summary>The convex hull of <paramref name="points"/> (sorted in place), counter-clockwise, into
    /// <paramref name="hull"/>, which has room for twice the points and one more; returns its length.</summary>
    internal static int ConvexHull(Span<Vector2> points, Span<Vector2> hull)
    {
        // Insertion sort by x, then y: eight points.
        for (int i = 1; i < points.Length; i++)
        {
            var p = points[i];
            int j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y))) { points[j + 1] = points[j]; j--; }
            points[j + 1] = p;
        }
        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0) k--;
            hull[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0) k--;
            hull[k++] = points[i];
        }
        return k - 1;
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Whether a convex outline and a rectangle share area (separating axes).</summary>
    internal static bool Overlaps(ReadOnlySpan<Vector2> outline, Rect r)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in outline)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        if (maxX <= r.X || minX >= r.XMax || maxY <= r.Y || minY >= r.YMax) return false;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var normal = new Vector2(b.Y - a.Y, a.X - b.X);
            float oMin = float.MaxValue, oMax = float.MinValue;
            foreach (var p in outline)
            {
                float dp = Vector2.Dot(p, normal);
                oMin = MathF.Min(oMin, dp); oMax = MathF.Max(oMax, dp);
            }
            float c0 = Vector2.Dot(new Vector2(r.X, r.Y), normal), c1 = Vector2.Dot(new Vector2(r.XMax, r.Y), normal);
            float c2 = Vector2.Dot(new Vector2(r.XMax, r.YMax), normal), c3 = Vector2.Dot(new Vector2(r.X, r.YMax), normal);
            float rMin = MathF.Min(MathF.Min(c0, c1), MathF.Min(c2, c3)), rMax = MathF.Max(MathF.Max(c0, c1), MathF.Max(c2, c3));
            if (oMax <= rMin || rMax <= oMin) return false;
        }
        return true;
    }
}
