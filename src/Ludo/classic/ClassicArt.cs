using System.Numerics;
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>
/// The look of the classic board, made by our own code: an old board of aged ivory in a dark walnut frame with inked
/// rings and lines, round fields of enamel, lacquered pegs with ball heads, a bone-white die with black pips, a gilt
/// turn ring and a star for each seat. Meshes and materials are fresh objects on every call; the pixel work is done
/// once per process.
/// </summary>
public static class ClassicArt
{
    /// <summary>Seat colours, index 1–4: red, yellow, green and blue. They differ in brightness as well as in hue.</summary>
    public static readonly Vector4[] SeatColors =
    {
        new(1, 1, 1, 1),
        new(0.78f, 0.12f, 0.10f, 1f),
        new(0.97f, 0.80f, 0.16f, 1f),
        new(0.22f, 0.60f, 0.27f, 1f),
        new(0.13f, 0.26f, 0.66f, 1f),
    };

    public static Vector4 Seat(int seat) => SeatColors[Math.Clamp(seat, 1, 4)];

    public static readonly Vector3 Ambient = new(0.44f, 0.42f, 0.40f);
    public static readonly Vector4 Background = new(0.10f, 0.08f, 0.07f, 1f);

    public const float FieldRadius = 2.3f;
    public const float SlotRadius = 2.0f;
    public const float BoardTop = -0.2f;
    public const float DieSize = GameArt.DieSize;
    /// <summary>The classic die is drawn a little larger than the shared die mesh.</summary>
    public const float DieScale = 1.3f;

    static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, t) with { W = 1f };

    // ---- meshes ----

    /// <summary>A round field: a low enamel disc from the board up to the resting height, its edge rounded.</summary>
    public static Mesh FieldMesh() => Disc(FieldRadius, "classic field");

    public static Mesh SlotMesh() => Disc(SlotRadius, "classic base slot");

    static Mesh Disc(float r, string name)
    {
        float top = ClassicBoard.RestHeight;
        Span<Vector2> profile = stackalloc Vector2[]
        {
            new(r, BoardTop), new(r, top - 0.07f), new(r - 0.06f, top - 0.015f), new(r - 0.16f, top), new(0, top),
        };
        return new MeshBuilder().Lathe(profile, 28, smooth: true).Build(name);
    }

    /// <summary>A classic peg: a broad foot, a slim waisted body, a collar and a ball head; about 3.7 high.</summary>
    public static Mesh PieceMesh()
    {
        var profile = new List<Vector2>
        {
            new(1.40f, 0.00f), new(1.40f, 0.18f), new(1.30f, 0.32f), new(1.05f, 0.42f), new(0.78f, 0.58f),
            new(0.62f, 0.95f), new(0.50f, 1.55f), new(0.42f, 2.15f), new(0.40f, 2.35f), new(0.62f, 2.42f),
            new(0.66f, 2.50f), new(0.46f, 2.58f),
        };
        const float headY = 3.02f, headR = 0.70f;
        float a0 = MathF.Asin((2.58f - headY) / headR);
        const int steps = 9;
        for (int i = 1; i <= steps; i++)
        {
            float a = a0 + (MathF.PI / 2 - a0) * i / steps;
            profile.Add(new Vector2(i == steps ? 0 : headR * MathF.Cos(a), headY + headR * MathF.Sin(a)));
        }
        return new MeshBuilder().Lathe(profile.ToArray(), 24, smooth: true).Build("classic piece");
    }

    /// <summary>The turn marker: a gilt ring round a seat's base.</summary>
    public static Mesh MarkerMesh() => new MeshBuilder().Torus(6.25f, 0.32f, 56, 10).Build("classic turn ring");

    /// <summary>A seat's emblem in the middle of its base: a five-pointed star on a low round plinth.</summary>
    public static Mesh EmblemMesh()
    {
        var b = new MeshBuilder();
        Span<Vector2> plinth = stackalloc Vector2[] { new(1.75f, BoardTop), new(1.75f, 0.1f), new(1.62f, 0.2f), new(0, 0.2f) };
        b.Lathe(plinth, 24, smooth: false);
        const int points = 5;
        const float outer = 1.55f, inner = 0.66f, y0 = 0.2f, y1 = 0.7f;
        var ring = new Vector3[points * 2];
        for (int i = 0; i < ring.Length; i++)
        {
            float ang = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            ring[i] = new Vector3(r * MathF.Cos(ang), 0, -r * MathF.Sin(ang));
        }
        // The star's top, a fan about a raised centre, and its walls.
        var apex = new Vector3(0, y1 + 0.3f, 0);
        for (int i = 0; i < ring.Length; i++)
        {
            var p = ring[i]; var q = ring[(i + 1) % ring.Length];
            var pTop = p + new Vector3(0, y1, 0); var qTop = q + new Vector3(0, y1, 0);
            TriangleUp(b, pTop, qTop, apex);
            var side = Vector3.Normalize(Vector3.Cross(q - p, Vector3.UnitY));
            if (Vector3.Dot(side, (p + q) / 2) < 0) side = -side;
            QuadFacing(b, p + new Vector3(0, y0, 0), q + new Vector3(0, y0, 0), qTop, pTop, side);
        }
        return b.Build("classic emblem");
    }

    /// <summary>A triangle facing upwards whichever way round its corners are given.</summary>
    static void TriangleUp(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.Y < 0) { n = -n; (p1, p2) = (p2, p1); }
        n = Vector3.Normalize(n);
        int i0 = b.AddVertex(p0, n, Vector2.Zero), i1 = b.AddVertex(p1, n, Vector2.Zero), i2 = b.AddVertex(p2, n, Vector2.Zero);
        b.AddTriangle(i0, i1, i2);
    }

    static void QuadFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
    {
        int i0 = b.AddVertex(p0, n, Vector2.Zero), i1 = b.AddVertex(p1, n, Vector2.Zero);
        int i2 = b.AddVertex(p2, n, Vector2.Zero), i3 = b.AddVertex(p3, n, Vector2.Zero);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) >= 0) { b.AddTriangle(i0, i1, i2); b.AddTriangle(i0, i2, i3); }
        else { b.AddTriangle(i0, i2, i1); b.AddTriangle(i0, i3, i2); }
    }

    /// <summary>The table the board lies on: dark green baize that fades into shadow towards the edges.</summary>
    public static Mesh TableMesh()
    {
        var b = new MeshBuilder();
        const int n = 24;
        const float half = 160f, y = GameArt.BoardBottom;
        int first = b.VertexCount;
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float x = -half + 2 * half * i / n, z = -half + 2 * half * j / n;
                float r = MathF.Sqrt(x * x + z * z) / 110f;
                float shade = Math.Clamp(1.05f - r * r * 0.7f, 0.25f, 1f);
                b.WithColor(new Vector4(0.09f * shade, 0.2f * shade, 0.13f * shade, 1f));
                b.AddVertex(new Vector3(x, y, z), Vector3.UnitY, new Vector2((float)i / n, (float)j / n));
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = first + j * (n + 1) + i, c = a + n + 1;
                // counter-clockwise seen from above
                b.AddTriangle(a, c, c + 1);
                b.AddTriangle(a, c + 1, a + 1);
            }
        return b.Build("classic table");
    }

    public static Material TableMaterial() => new(Vector4.One, "classic table") { Specular = 0f };

    // ---- materials ----

    public static Material BoardMaterial()
    {
        var texture = new Texture(BoardTexture.Size, BoardTexture.Size, (byte[])BoardTexture.Pixels.Clone()) { Name = "classic board", Smooth = true };
        return new Material(Vector4.One, "classic board") { Texture = texture, Specular = 0.1f };
    }

    public static Material TrackFieldMaterial() => new(new Vector4(0.97f, 0.95f, 0.89f, 1f), "classic track field") { Specular = 0.35f };

    public static Material StartFieldMaterial(int seat) => new(Seat(seat), "classic start field " + seat) { Specular = 0.4f };

    public static Material HomeFieldMaterial(int seat) => new(Mix(Seat(seat), Vector4.One, 0.3f), "classic home field " + seat) { Specular = 0.4f };

    public static Material SlotMaterial(int seat) => new(Mix(Seat(seat), new Vector4(0, 0, 0, 1), 0.22f), "classic base slot " + seat) { Specular = 0.25f };

    public static Material PieceMaterial(int seat) => new(Seat(seat), "classic piece " + seat) { Specular = 0.7f };

    public static Material EmblemMaterial(int seat) =>
        new(Mix(Seat(seat), Vector4.One, 0.1f), "classic emblem " + seat) { Specular = 0.6f, Emission = new Vector3(0.05f) };

    public static Material MarkerMaterial() =>
        new(new Vector4(1f, 0.82f, 0.35f, 1f), "classic turn ring") { Specular = 0.9f, Emission = new Vector3(0.35f, 0.26f, 0.08f) };

    public static Material DieMaterial()
    {
        var texture = new Texture(DieTexture.Width, DieTexture.Height, (byte[])DieTexture.Pixels.Clone()) { Name = "classic die", Smooth = true };
        return new Material(new Vector4(0.97f, 0.94f, 0.86f, 1f), "classic die") { Texture = texture, Specular = 0.5f };
    }

    // ---- camera and light ----

    public const float CameraFieldOfView = 50f;

    /// <summary>Where the camera looks from when it shows the board from seat 1's side (+z), in the world, with its
    /// rig unturned: high above the near edge, aimed a little in front of the centre, so that the whole board fits a
    /// 4:3 or 16:9 screen and every piece stays within a finger's reach of the camera.</summary>
    public static readonly Vector3 CameraPosition = new(0, 69.3f, 38.3f);
    public static readonly Vector3 CameraAim = new(0, 0, 6f);

    public static void PlaceSun(Transform sun)
    {
        sun.Position = new Vector3(40f, 80f, 30f);
        sun.LookAt(Vector3.Zero);
        var light = sun.SceneObject.GetComponent<DirectionalLight>();
        if (light != null)
        {
            light.Color = new Vector3(1f, 0.95f, 0.86f);
            light.Intensity = 0.85f;
        }
    }
}
