using System.Numerics;

namespace Ludo.Platform;

/// <summary>Builds meshes from our own vertices: primitives (box, cylinder, cone, sphere, torus, lathe, plane)
/// and combinations of them, each part with its own colour and placement.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<Vector4> _c = new();
    readonly List<ushort> _i = new();
    bool _anyColor;

    /// <summary>Colour given to the vertices added next.</summary>
    public Vector4 Color = Vector4.One;
    /// <summary>Placement applied to the vertices added next.</summary>
    public Matrix4x4 Placement = Matrix4x4.Identity;

    public int VertexCount => _v.Count;

    public MeshBuilder WithColor(Vector4 c) { Color = c; if (c != Vector4.One) _anyColor = true; return this; }
    public MeshBuilder At(Matrix4x4 m) { Placement = m; return this; }
    public MeshBuilder At(Vector3 offset) { Placement = Matrix4x4.CreateTranslation(offset); return this; }

    // Normals go through the inverse transpose of the placement, so that stretched shapes keep normals
    // perpendicular to their surface; a mirroring placement also turns the winding round.
    Matrix4x4 _normalFor = Matrix4x4.Identity;
    Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    bool _mirrored;

    void UpdateNormalMatrix()
    {
        if (_normalFor == Placement) return;
        _normalFor = Placement;
        _mirrored = Placement.GetDeterminant() < 0;
        _normalMatrix = Matrix4x4.Invert(Placement, out var inv) ? Matrix4x4.Transpose(inv) : Placement;
    }

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        if (_v.Count >= ushort.MaxValue) throw new InvalidOperationException("mesh too large for 16-bit indices");
        UpdateNormalMatrix();
        _v.Add(Vector3.Transform(p, Placement));
        var tn = Vector3.TransformNormal(n, _normalMatrix);
        _n.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
        _uv.Add(uv);
        _c.Add(Color);
        if (Color != Vector4.One) _anyColor = true;
        return _v.Count - 1;
    }

    /// <summary>A triangle of vertices already added, counter-clockwise seen from the front (before placement).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        UpdateNormalMatrix();
        if (_mirrored) (b, c) = (c, b);
        _i.Add((ushort)a); _i.Add((ushort)b); _i.Add((ushort)c);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int ia = AddVertex(a, normal, new Vector2(0, 1));
        int ib = AddVertex(b, normal, new Vector2(1, 1));
        int ic = AddVertex(c, normal, new Vector2(1, 0));
        int id = AddVertex(d, normal, new Vector2(0, 0));
        AddTriangle(ia, ib, ic); AddTriangle(ia, ic, id);
    }

    /// <summary>A box centred on the origin.</summary>
    public MeshBuilder Box(float w, float h, float d)
    {
        float x = w / 2, y = h / 2, z = d / 2;
        AddQuad(new(-x, -y, z), new(x, -y, z), new(x, y, z), new(-x, y, z), Vector3.UnitZ);     // front +z
        AddQuad(new(x, -y, -z), new(-x, -y, -z), new(-x, y, -z), new(x, y, -z), -Vector3.UnitZ); // back
        AddQuad(new(x, -y, z), new(x, -y, -z), new(x, y, -z), new(x, y, z), Vector3.UnitX);     // right
        AddQuad(new(-x, -y, -z), new(-x, -y, z), new(-x, y, z), new(-x, y, -z), -Vector3.UnitX); // left
        AddQuad(new(-x, y, z), new(x, y, z), new(x, y, -z), new(-x, y, -z), Vector3.UnitY);     // top
        AddQuad(new(-x, -y, -z), new(x, -y, -z), new(x, -y, z), new(-x, -y, z), -Vector3.UnitY); // bottom
        return this;
    }

    /// <summary>A surface of revolution about y from a profile of (radius, height) points, bottom to top,
    /// closed with flat caps where the profile starts or ends off the axis. With <paramref name="smooth"/>, joints
    /// of the profile that turn by less than 60° are shaded smooth and sharper ones stay creased.</summary>
    public MeshBuilder Lathe(ReadOnlySpan<Vector2> profile, int slices = 24, bool smooth = true)
    {
        if (profile.Length < 2) return this;
        slices = Math.Max(3, slices);
        for (int p = 0; p < profile.Length - 1; p++)
        {
            var a = profile[p]; var b = profile[p + 1];
            // Normal of the segment in the (r, y) plane.
            var seg = b - a;
            if (seg.LengthSquared() < 1e-12f) continue; // a repeated point adds nothing
            var n2 = Vector2.Normalize(new Vector2(seg.Y, -seg.X));
            Vector2 na = n2, nb = n2;
            if (smooth)
            {
                // Joints that turn gently are smoothed; sharper ones (a collar, a rim) stay creased.
                if (p > 0)
                {
                    var prev = SegNormal(profile[p - 1], a);
                    if (Vector2.Dot(prev, n2) > SmoothJointCos) na = Vector2.Normalize(n2 + prev);
                }
                else if (a.X <= 1e-4f && n2.Y != 0) na = new Vector2(0, MathF.Sign(n2.Y)); // a smooth pole points along the axis
                if (p + 2 < profile.Length)
                {
                    var next = SegNormal(b, profile[p + 2]);
                    if (Vector2.Dot(next, n2) > SmoothJointCos) nb = Vector2.Normalize(n2 + next);
                }
                else if (b.X <= 1e-4f && n2.Y != 0) nb = new Vector2(0, MathF.Sign(n2.Y));
            }
            int baseIndex = _v.Count;
            for (int s = 0; s <= slices; s++)
            {
                float ang = s * MathF.PI * 2 / slices;
                float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
                AddVertex(new Vector3(a.X * cs, a.Y, a.X * sn), new Vector3(na.X * cs, na.Y, na.X * sn), new Vector2((float)s / slices, 0));
                AddVertex(new Vector3(b.X * cs, b.Y, b.X * sn), new Vector3(nb.X * cs, nb.Y, nb.X * sn), new Vector2((float)s / slices, 1));
            }
            for (int s = 0; s < slices; s++)
            {
                int i0 = baseIndex + s * 2, i1 = i0 + 1, i2 = i0 + 2, i3 = i0 + 3;
                AddTriangle(i0, i1, i3); AddTriangle(i0, i3, i2);
            }
        }
        if (profile[0].X > 1e-4f) Disc(profile[0].X, profile[0].Y, slices, false);
        if (profile[^1].X > 1e-4f) Disc(profile[^1].X, profile[^1].Y, slices, true);
        return this;
    }

    /// <summary>Cosine of the sharpest turn of a lathe profile that is still shaded smooth (60°).</summary>
    const float SmoothJointCos = 0.5f;

    static Vector2 SegNormal(Vector2 a, Vector2 b)
    {
        var seg = b - a;
        return Vector2.Normalize(new Vector2(seg.Y, -seg.X));
    }

    /// <summary>A flat disc at height y facing up (or down).</summary>
    public MeshBuilder Disc(float radius, float y, int slices = 24, bool up = true)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = _v.Count;
        for (int s = 0; s <= slices; s++)
        {
            float ang = s * MathF.PI * 2 / slices;
            AddVertex(new Vector3(radius * MathF.Cos(ang), y, radius * MathF.Sin(ang)), n,
                new Vector2(0.5f + 0.5f * MathF.Cos(ang), 0.5f + 0.5f * MathF.Sin(ang)));
        }
        for (int s = 0; s < slices; s++)
        {
            if (up) AddTriangle(centre, first + s + 1, first + s);
            else AddTriangle(centre, first + s, first + s + 1);
        }
        return this;
    }

    /// <summary>A cylinder from y = 0 up to <paramref name="height"/>, with caps.</summary>
    public MeshBuilder Cylinder(float radius, float height, int slices = 24)
    {
        Span<Vector2> p = stackalloc Vector2[] { new(radius, 0), new(radius, height) };
        return Lathe(p, slices, smooth: false);
    }

    /// <summary>A cone from a base of <paramref name="radius"/> at y = 0 to a point at <paramref name="height"/>.</summary>
    public MeshBuilder Cone(float radius, float height, int slices = 24)
    {
        Span<Vector2> p = stackalloc Vector2[] { new(radius, 0), new(0, height) };
        return Lathe(p, slices, smooth: false);
    }

    /// <summary>A sphere centred on the origin.</summary>
    public MeshBuilder Sphere(float radius, int rings = 12, int slices = 24)
    {
        rings = Math.Max(3, rings);
        Span<Vector2> p = stackalloc Vector2[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            float a = -MathF.PI / 2 + r * MathF.PI / rings;
            p[r] = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
        p[0].X = 0; p[rings].X = 0;
        return Lathe(p, slices, smooth: true);
    }

    /// <summary>A ring lying flat in the xz plane: <paramref name="radius"/> to the tube's centre, tube of <paramref name="tube"/>.</summary>
    public MeshBuilder Torus(float radius, float tube, int segments = 32, int sides = 12)
    {
        int baseIndex = _v.Count;
        for (int i = 0; i <= segments; i++)
        {
            float u = i * MathF.PI * 2 / segments;
            var centre = new Vector3(radius * MathF.Cos(u), 0, radius * MathF.Sin(u));
            var outward = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (int j = 0; j <= sides; j++)
            {
                float v = j * MathF.PI * 2 / sides;
                var n = outward * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                AddVertex(centre + n * tube, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = baseIndex + i * row + j, b = a + row, c = b + 1, d = a + 1;
                AddTriangle(a, d, c); AddTriangle(a, c, b);
            }
        return this;
    }

    /// <summary>A flat rectangle in the xz plane facing up, centred on the origin.</summary>
    public MeshBuilder Plane(float w, float d)
    {
        float x = w / 2, z = d / 2;
        AddQuad(new(-x, 0, z), new(x, 0, z), new(x, 0, -z), new(-x, 0, -z), Vector3.UnitY);
        return this;
    }

    public Mesh Build(string name = "mesh")
    {
        return new Mesh
        {
            Name = name,
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            UVs = _uv.ToArray(),
            Colors = _anyColor ? _c.ToArray() : Array.Empty<Vector4>(),
            Indices = _i.ToArray(),
        };
    }

    public static Mesh MakeBox(float w, float h, float d) => new MeshBuilder().Box(w, h, d).Build("box");
    public static Mesh MakeCylinder(float r, float h, int slices = 24) => new MeshBuilder().Cylinder(r, h, slices).Build("cylinder");
    public static Mesh MakeCone(float r, float h, int slices = 24) => new MeshBuilder().Cone(r, h, slices).Build("cone");
    public static Mesh MakeSphere(float r, int rings = 12, int slices = 24) => new MeshBuilder().Sphere(r, rings, slices).Build("sphere");
    public static Mesh MakeTorus(float r, float tube, int segments = 32, int sides = 12) => new MeshBuilder().Torus(r, tube, segments, sides).Build("torus");
    public static Mesh MakePlane(float w, float d) => new MeshBuilder().Plane(w, d).Build("plane");
}
