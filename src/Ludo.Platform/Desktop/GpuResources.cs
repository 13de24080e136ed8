using System.Numerics;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// GPU copies of our own meshes and textures. A mesh or texture is uploaded the first time it is drawn and
/// again when its <c>Version</c> moves on. Copies not drawn for a while (the objects of a scene left behind)
/// are released by <see cref="Sweep"/>; everything goes at <see cref="UnloadAll"/>. The window's renderer owns one
/// and unloads it with the window; only the window thread calls it, between InitWindow and CloseWindow.
/// </summary>
internal sealed class GpuResources
{
    /// <summary>Frames a copy may go undrawn before it is released (about ten seconds at 60 fps).</summary>
    const int IdleFramesBeforeRelease = 600;

    sealed class GpuMesh
    {
        public Ludo.Platform.Mesh Source;
        public Raylib_cs.Mesh Mesh;
        public Vector3 Min, Max;
        public long LastUsed;
    }

    sealed class GpuTexture
    {
        public Ludo.Platform.Texture Source;
        public Texture2D Texture;
        public long LastUsed;
    }

    readonly List<GpuMesh> _meshes = new();
    readonly List<GpuTexture> _textures = new();
    long _frame;
    Texture2D _white;

    /// <summary>Frame counter the idle time is measured in; the renderer moves it once per frame.</summary>
    public void BeginFrame() => _frame++;

    /// <summary>A 1×1 white texture for materials without one.</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id == 0)
            {
                var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
                _white = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
            }
            return _white;
        }
    }

    /// <summary>The uploaded copy of <paramref name="mesh"/>, uploading it first when needed.</summary>
    public Raylib_cs.Mesh Mesh(Ludo.Platform.Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh g)
        {
            if (mesh.GpuVersion != mesh.Version)
            {
                Raylib.UnloadMesh(g.Mesh);
                g.Mesh = Upload(mesh);
                MeasureBounds(mesh, g);
                mesh.GpuVersion = mesh.Version;
            }
            g.LastUsed = _frame;
            return g.Mesh;
        }
        g = new GpuMesh { Source = mesh, Mesh = Upload(mesh), LastUsed = _frame };
        MeasureBounds(mesh, g);
        mesh.GpuHandle = g;
        mesh.GpuVersion = mesh.Version;
        _meshes.Add(g);
        return g.Mesh;
    }

    /// <summary>Bounds of a mesh in its own space, as measured when it was last uploaded (zero when it never was).</summary>
    public void Bounds(Ludo.Platform.Mesh mesh, out Vector3 min, out Vector3 max)
    {
        if (mesh.GpuHandle is GpuMesh g) { min = g.Min; max = g.Max; }
        else { min = Vector3.Zero; max = Vector3.Zero; }
    }

    static void MeasureBounds(Ludo.Platform.Mesh mesh, GpuMesh g)
    {
        var v = mesh.Vertices;
        if (v.Length == 0) { g.Min = g.Max = Vector3.Zero; return; }
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        g.Min = min; g.Max = max;
    }

    /// <summary>The uploaded copy of <paramref name="texture"/>, uploading it first when needed.</summary>
    public Texture2D Texture(Ludo.Platform.Texture texture)
    {
        if (texture.GpuHandle is GpuTexture g)
        {
            if (texture.GpuVersion != texture.Version)
            {
                Raylib.UnloadTexture(g.Texture);
                g.Texture = Upload(texture);
                texture.GpuVersion = texture.Version;
            }
            g.LastUsed = _frame;
            return g.Texture;
        }
        g = new GpuTexture { Source = texture, Texture = Upload(texture), LastUsed = _frame };
        texture.GpuHandle = g;
        texture.GpuVersion = texture.Version;
        _textures.Add(g);
        return g.Texture;
    }

    /// <summary>Releases copies that have not been drawn for a while. Cheap; the renderer calls it now and then.</summary>
    public void Sweep()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var g = _meshes[i];
            if (_frame - g.LastUsed < IdleFramesBeforeRelease) continue;
            Raylib.UnloadMesh(g.Mesh);
            g.Source.GpuHandle = null;
            g.Source.GpuVersion = -1;
            _meshes.RemoveAt(i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var g = _textures[i];
            if (_frame - g.LastUsed < IdleFramesBeforeRelease) continue;
            Raylib.UnloadTexture(g.Texture);
            g.Source.GpuHandle = null;
            g.Source.GpuVersion = -1;
            _textures.RemoveAt(i);
        }
    }

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>Releases every GPU copy (before the window closes).</summary>
    public void UnloadAll()
    {
        for (int i = 0; i < _meshes.Count; i++)
        {
            Raylib.UnloadMesh(_meshes[i].Mesh);
            _meshes[i].Source.GpuHandle = null;
            _meshes[i].Source.GpuVersion = -1;
        }
        _meshes.Clear();
        for (int i = 0; i < _textures.Count; i++)
        {
            Raylib.UnloadTexture(_textures[i].Texture);
            _textures[i].Source.GpuHandle = null;
            _textures[i].Source.GpuVersion = -1;
        }
        _textures.Clear();
        if (_white.Id != 0) { Raylib.UnloadTexture(_white); _white = default; }
    }

    /// <summary>Copies our mesh into raylib's memory and uploads it. Normals, texture coordinates and colours
    /// are always present (white when the mesh has none), so the shader never reads a missing attribute.</summary>
    static unsafe Raylib_cs.Mesh Upload(Ludo.Platform.Mesh src)
    {
        int n = src.Vertices.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = src.Indices.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var verts = m.VerticesAs<Vector3>();
        var normals = m.NormalsAs<Vector3>();
        var uvs = m.TexCoordsAs<Vector2>();
        var colors = m.ColorsAs<Raylib_cs.Color>();
        var indices = m.IndicesAs<ushort>();
        src.Vertices.AsSpan().CopyTo(verts);
        bool hasNormals = src.Normals.Length == n, hasUv = src.UVs.Length == n, hasColors = src.Colors.Length == n;
        for (int i = 0; i < n; i++)
        {
            normals[i] = hasNormals ? src.Normals[i] : Vector3.UnitY;
            uvs[i] = hasUv ? src.UVs[i] : Vector2.Zero;
            colors[i] = hasColors ? ToColor(src.Colors[i]) : Raylib_cs.Color.White;
        }
        // Drop a trailing partial triangle rather than read past the end.
        src.Indices.AsSpan(0, m.TriangleCount * 3).CopyTo(indices);
        for (int i = 0; i < indices.Length; i++)
            if (indices[i] >= n) indices[i] = 0;
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    static unsafe Texture2D Upload(Ludo.Platform.Texture src)
    {
        Texture2D tex;
        fixed (byte* p = src.Rgba)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = src.Width,
                Height = src.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (src.Smooth)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public static Raylib_cs.Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.W * 255f + 0.5f), 0, 255));
}
