using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The kinds of square on the board, each drawn in its own way.</summary>
public enum SquareKind { Track, Start, Home, Goal, Yard }

/// <summary>
/// All the art of the main board, made by our own code: seat colours, the board with its wooden frame and painted
/// top, the squares, pawns, die, turn ring, fireworks, camera and light. Meshes and materials are fresh objects on
/// every call (the renderer keeps per-object GPU state); the expensive pixel work is done once per process.
/// </summary>
public static partial class GameArt
{
    /// <summary>Seat colours (red, green, blue, alpha). They differ in hue and also clearly in brightness, so that
    /// players who cannot tell the hues apart still tell the seats apart: a deep blue, a bright yellow, a warm mid red
    /// and a light-mid green. The blue is deep and the red warm enough that the two stay apart in brightness for
    /// players without red-sensitive cones too (to whom red looks darker and blue lighter than to others).</summary>
    public static readonly Vector4[] SeatColors =
    {
        new(0.08f, 0.12f, 0.62f, 1f),
        new(1.00f, 0.84f, 0.12f, 1f),
        new(0.94f, 0.28f, 0.16f, 1f),
        new(0.33f, 0.80f, 0.36f, 1f),
    };

    /// <summary>Light that fills the shadows.</summary>
    public static readonly Vector3 AmbientColor = new(0.42f, 0.41f, 0.44f);

    /// <summary>Relative luminance of an sRGB colour (0 black … 1 white).</summary>
    public static float Luminance(Vector4 c) =>
        0.2126f * Linear(c.X) + 0.7152f * Linear(c.Y) + 0.0722f * Linear(c.Z);

    static float Linear(float s) => s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);

    /// <summary>Contrast ratio of two opaque colours by the WCAG formula: (L1 + 0.05) / (L2 + 0.05), the lighter
    /// colour's relative luminance over the darker one's; 1 for equal colours, 21 for black on white.</summary>
    public static float ContrastRatio(Vector4 a, Vector4 b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="color"/> over <paramref name="background"/> at the colour's own alpha, as seen.</summary>
    public static Vector4 Over(Vector4 color, Vector4 background) =>
        new(color.X * color.W + background.X * (1 - color.W), color.Y * color.W + background.Y * (1 - color.W),
            color.Z * color.W + background.Z * (1 - color.W), 1f);

    /// <summary><paramref name="color"/> as it is when it stands out from <paramref name="background"/> by at least
    /// <paramref name="ratio"/> (WCAG contrast); otherwise lightened towards white (on a dark background) or
    /// darkened towards black (on a light one) by the smallest step that does, keeping its hue.</summary>
    public static Vector4 LegibleOn(Vector4 color, Vector4 background, float ratio = 3f)
    {
        if (ContrastRatio(color, background) >= ratio) return color;
        var towards = Luminance(background) < 0.18f ? Vector4.One : new Vector4(0, 0, 0, 1);
        for (int step = 1; step <= 50; step++)
        {
            var c = Vector4.Lerp(color, towards, step / 50f) with { W = color.W };
            if (ContrastRatio(c, background) >= ratio) return c;
        }
        return towards with { W = color.W };
    }

    /// <summary>Dark or light text, whichever reads better on <paramref name="background"/>.</summary>
    public static Vector4 TextColorOn(Vector4 background) =>
        Luminance(background) > 0.3f ? new Vector4(0.08f, 0.08f, 0.1f, 1f) : Vector4.One;

    static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, t) with { W = 1f };

    static Vector4 SeatColor(int seat) => SeatColors[((seat % 4) + 4) % 4];

    // ---- materials ----

    public static Material SquareMaterial(SquareKind kind, int seat)
    {
        var seatColor = SeatColor(seat);
        return kind switch
        {
            SquareKind.Track => new Material(new Vector4(0.98f, 0.96f, 0.91f, 1f), "square track") { Specular = 0.2f },
            SquareKind.Start => new Material(seatColor, "square start " + (seat + 1)) { Specular = 0.3f, Emission = new Vector3(seatColor.X, seatColor.Y, seatColor.Z) * 0.08f },
            SquareKind.Home => new Material(Mix(seatColor, Vector4.One, 0.12f), "square home " + (seat + 1)) { Specular = 0.3f },
            // The goal's colours are in its mesh (a petal per seat); the material only lights them.
            SquareKind.Goal => new Material(Vector4.One, "square goal") { Specular = 0.35f },
            SquareKind.Yard => new Material(Mix(seatColor, Vector4.One, 0.7f), "yard spot " + (seat + 1)) { Specular = 0.15f },
            _ => new Material(Vector4.One),
        };
    }

    public static Material PieceMaterial(int seat) =>
        new(SeatColor(seat), "piece " + (seat + 1)) { Specular = 0.6f };

    // ---- camera and light ----

    /// <summary>Pitch of the view, degrees below the horizon.</summary>
    public const float CameraPitch = 60f;
    public const float CameraFieldOfView = 44f;
    /// <summary>Free border above the board and below it, as shares of half the screen height: more below, so the
    /// near corners of the frame stay clear of the seat labels in the screen's lower corners.</summary>
    const float CameraMarginTop = 0.04f, CameraMarginBottom = 0.22f;
    const float FrameAspect = 16f / 9f;

    /// <summary>Looks down on the whole board from the side of seats 1 and 2 (+z): seat 1's corner near left, seat 2's
    /// near right. The distance and aim are solved so that the board with its frame fills a 16:9 screen with a small
    /// margin above and a larger one below.</summary>
    public static void PlaceCamera(Transform camera, Camera cam)
    {
        cam.FieldOfView = CameraFieldOfView;
        cam.NearClip = 1f;
        cam.FarClip = 400f;
        var (position, target) = SolveCamera(CameraPitch, CameraFieldOfView, FrameAspect, CameraMarginTop, CameraMarginBottom);
        camera.Position = position;
        camera.LookAt(target);
    }

    /// <summary>The sun shines from the upper left and a little from the front, so pawns and the frame show their
    /// shape and the right-hand sides fall into shade.</summary>
    public static void PlaceSun(Transform sun)
    {
        sun.Position = new Vector3(-45f, 80f, 40f);
        sun.LookAt(Vector3.Zero);
        var light = sun.SceneObject.GetComponent<DirectionalLight>();
        if (light != null)
        {
            light.Color = new Vector3(1f, 0.97f, 0.9f);
            light.Intensity = 0.85f;
        }
    }

    /// <summary>Camera position and aim point: for the given pitch and field of view, the nearest distance at which
    /// every corner of the board and its frame lies inside the screen with the margins, and the aim
    /// moved along z so that the margins above and below have the asked-for sizes.</summary>
    internal static (Vector3 Position, Vector3 Target) SolveCamera(float pitchDeg, float fovDeg, float aspect, float marginTop, float marginBottom)
    {
        float pitch = pitchDeg * MathF.PI / 180f;
        var back = new Vector3(0, MathF.Sin(pitch), MathF.Cos(pitch)); // from the aim point towards the camera
        float tanHalf = MathF.Tan(fovDeg * MathF.PI / 360f);
        float e = BoardHalfSize;
        Span<Vector3> corners = stackalloc Vector3[8];
        int n = 0;
        foreach (float y in new[] { BoardBottom, FrameTop })
            foreach (float x in new[] { -e, e })
                foreach (float z in new[] { -e, e })
                    corners[n++] = new Vector3(x, y, z);

        // Extent (in normalised screen units) of the corners seen from distance d aimed at (0, 0, shift).
        (float Top, float Bottom, float Side) Extent(Span<Vector3> pts, float d, float shift)
        {
            var target = new Vector3(0, 0, shift);
            var pos = target + back * d;
            var fwd = -back;
            var right = Vector3.UnitX;
            var up = Vector3.Cross(right, fwd);
            float top = float.MinValue, bottom = float.MaxValue, side = 0;
            foreach (var p in pts)
            {
                var rel = p - pos;
                float z = Vector3.Dot(rel, fwd);
                float sy = Vector3.Dot(rel, up) / (z * tanHalf);
                float sx = Vector3.Dot(rel, right) / (z * tanHalf * aspect);
                top = MathF.Max(top, sy); bottom = MathF.Min(bottom, sy); side = MathF.Max(side, MathF.Abs(sx));
            }
            return (top, bottom, side);
        }

        float Balanced(Span<Vector3> pts, float d)
        {
            // The shift that gives the margins their sizes (top + bottom = marginBottom − marginTop).
            float lo = -e, hi = e;
            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) / 2;
                var (t, b, _) = Extent(pts, d, mid);
                if (t + b > marginBottom - marginTop) hi = mid; else lo = mid; // aiming further away (−z) lowers the picture
            }
            return (lo + hi) / 2;
        }

        float dLo = e, dHi = 20 * e;
        for (int i = 0; i < 50; i++)
        {
            float d = (dLo + dHi) / 2;
            float s = Balanced(corners, d);
            var (t, _, side) = Extent(corners, d, s);
            if (t > 1 - marginTop || side > 1 - marginTop) dLo = d; else dHi = d;
        }
        float dist = dHi;
        float shiftZ = Balanced(corners, dist);
        var aim = new Vector3(0, 0, shiftZ);
        return (aim + back * dist, aim);
    }
}
