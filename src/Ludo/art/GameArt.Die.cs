using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class GameArt
{
    /// <summary>Side of the die at scale 1.</summary>
    public const float DieSize = 3f;
    const float DieCorner = 0.38f;
    const int DieCell = 128;

    /// <summary>World rotations (Euler degrees x, y, z) that show each value on top, index 1–6 (index 0 unused).
    /// The y turn of 45° or 135° keeps an edge of the die towards the camera.</summary>
    public static readonly Vector3[] DieFaceEuler =
    {
        Vector3.Zero,
        new(0, 135, 180), new(90, 45, 0), new(0, 45, -90), new(0, 45, 90), new(-90, 45, 0), new(0, 135, 0),
    };

    /// <summary>The die's own direction of the face that carries each value, index 1–6. Worked out from
    /// <see cref="DieFaceEuler"/>: the face up under rotation R is R⁻¹ applied to +y. Opposite faces add up to 7.</summary>
    public static readonly Vector3[] DieFaceNormals = BuildFaceNormals();

    static Vector3[] BuildFaceNormals()
    {
        var n = new Vector3[7];
        for (int v = 1; v <= 6; v++)
        {
            var e = DieFaceEuler[v];
            var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(EulerMath.FromEuler(e.X, e.Y, e.Z)));
            n[v] = Snap(up);
        }
        return n;
    }

    /// <summary>The nearest of the six axis directions.</summary>
    static Vector3 Snap(Vector3 d)
    {
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
        if (ax >= ay && ax >= az) return new Vector3(MathF.Sign(d.X), 0, 0);
        if (ay >= az) return new Vector3(0, MathF.Sign(d.Y), 0);
        return new Vector3(0, 0, MathF.Sign(d.Z));
    }

    /// <summary>Which value's face points up (+y in the world) when the die has world rotation <paramref name="worldRotation"/>.</summary>
    public static int DieValueFacingUp(Quaternion worldRotation)
    {
        var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(Quaternion.Normalize(worldRotation)));
        int best = 1; float bestDot = float.MinValue;
        for (int v = 1; v <= 6; v++)
        {
            float d = Vector3.Dot(up, DieFaceNormals[v]);
            if (d > bestDot) { bestDot = d; best = v; }
        }
        return best;
    }

    /// <summary>A cube with rounded edges, centred on its origin, each face mapped to its cell of the pip atlas
    /// (3 × 2 cells, value v in cell v − 1 read row by row).</summary>
    public static Mesh DieMesh()
    {
        var b = new MeshBuilder();
        float h = DieSize / 2, r = DieCorner, flat = h - r;
        // Grid lines across a face: more of them on the rounded edges, spaced for even angles there.
        Span<float> t = stackalloc float[8];
        float[] bevel = { 0f, 0.2679f, 0.5774f, 1f };
        for (int k = 0; k < 4; k++) { t[4 + k] = flat + r * bevel[k]; t[3 - k] = -(flat + r * bevel[k]); }
        for (int v = 1; v <= 6; v++)
        {
            var n = DieFaceNormals[v];
            // Two directions across the face with u × w = n, so quads wound u then w face outwards.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            u = Vector3.Cross(w, n);
            int col = (v - 1) % 3, row = (v - 1) / 3;
            int first = b.VertexCount;
            for (int j = 0; j < 8; j++)
                for (int i = 0; i < 8; i++)
                {
                    var cube = n * h + u * t[i] + w * t[j];
                    var inner = Vector3.Clamp(cube, new Vector3(-flat), new Vector3(flat));
                    var dir = Vector3.Normalize(cube - inner);
                    var uv = new Vector2((col + 0.02f + 0.96f * (t[i] + h) / (2 * h)) / 3f, (row + 0.02f + 0.96f * (t[j] + h) / (2 * h)) / 2f);
                    b.AddVertex(inner + dir * r, dir, uv);
                }
            for (int j = 0; j < 7; j++)
                for (int i = 0; i < 7; i++)
                {
                    int a = first + j * 8 + i, bb = a + 1, c = a + 9, d = a + 8;
                    b.AddTriangle(a, bb, c); b.AddTriangle(a, c, d);
                }
        }
        return b.Build("die");
    }

    static readonly Lazy<byte[]> DiePixels = new(() => PaintDie().Rgba, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Material DieMaterial()
    {
        var texture = new Texture(DieCell * 3, DieCell * 2, (byte[])DiePixels.Value.Clone()) { Name = "die pips", Smooth = true };
        return new Material(new Vector4(0.98f, 0.97f, 0.94f, 1f), "die") { Texture = texture, Specular = 0.45f };
    }

    /// <summary>Pip positions on a face, in face units (−0.5…0.5 across).</summary>
    internal static Vector2[] PipLayout(int value)
    {
        const float o = 0.25f;
        return value switch
        {
            1 => new[] { Vector2.Zero },
            2 => new[] { new Vector2(-o, -o), new Vector2(o, o) },
            3 => new[] { new Vector2(-o, -o), Vector2.Zero, new Vector2(o, o) },
            4 => new[] { new Vector2(-o, -o), new Vector2(o, -o), new Vector2(-o, o), new Vector2(o, o) },
            5 => new[] { new Vector2(-o, -o), new Vector2(o, -o), Vector2.Zero, new Vector2(-o, o), new Vector2(o, o) },
            6 => new[] { new Vector2(-o, -o), new Vector2(-o, 0), new Vector2(-o, o), new Vector2(o, -o), new Vector2(o, 0), new Vector2(o, o) },
            _ => Array.Empty<Vector2>(),
        };
    }

    internal const float PipRadius = 0.105f;

    internal static Texture PaintDieTexture() => PaintDie();

    /// <summary>The pip atlas: dark, slightly sunken-looking pips on white, one face per cell.</summary>
    static Texture PaintDie()
    {
        var tex = new Texture(DieCell * 3, DieCell * 2) { Name = "die pips" };
        var pipDark = new Vector3(0.09f, 0.09f, 0.11f);
        var white = new Vector3(1f, 1f, 1f);
        for (int v = 1; v <= 6; v++)
        {
            int col = (v - 1) % 3, row = (v - 1) / 3;
            var pips = PipLayout(v);
            for (int y = 0; y < DieCell; y++)
                for (int x = 0; x < DieCell; x++)
                {
                    // Face units of this pixel, matching the mesh's mapping (2% border on each side of a cell).
                    var f = new Vector2(((x + 0.5f) / DieCell - 0.02f) / 0.96f - 0.5f, ((y + 0.5f) / DieCell - 0.02f) / 0.96f - 0.5f);
                    float px = 1f / (DieCell * 0.96f);
                    var c = white * 0.97f;
                    foreach (var p in pips)
                    {
                        float d = Vector2.Distance(f, p);
                        // a soft grey ring where the hollow starts, then the dark pip
                        float ring = Math.Clamp(0.5f - (d - PipRadius - 0.018f) / px, 0, 1) * 0.35f;
                        c = Vector3.Lerp(c, white * 0.7f, ring);
                        float cover = Math.Clamp(0.5f - (d - PipRadius) / px, 0, 1);
                        // the pip's upper-left lip catches a little light
                        var inner = Vector3.Lerp(pipDark, pipDark * 2.2f, Math.Clamp((p - f).X + (p - f).Y, 0, PipRadius) / PipRadius * 0.5f);
                        c = Vector3.Lerp(c, inner, cover);
                    }
                    tex.SetPixel(col * DieCell + x, row * DieCell + y, new Vector4(c, 1f));
                }
        }
        return tex;
    }
}
