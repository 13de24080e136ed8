using System.Numerics;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// GPU copies of our own meshes and textures. The renderer uploads everything a scene uses when the scene loads
/// (<see cref="BeginScene"/>, <see cref="Upload(Ludo.Platform.Mesh)"/>, <see cref="Upload(Ludo.Platform.Texture)"/>,
/// <see cref="EndScene"/>); a mesh or texture met while drawing that has no copy yet (or whose <c>Version</c> moved
/// on) is uploaded then, and counted in <see cref="UploadsWhileDrawing"/>. The mip chain of a smooth texture is
/// built on the CPU by raylib's <c>ImageMipmaps</c> and uploaded with it: <c>GenTextureMipmaps</c> costs 1-53 ms a
/// texture on a software renderer. That CPU work can be done ahead, on any thread (<see cref="Prepare"/>). Copies the
/// scene holds on to are kept; the others are released by <see cref="Sweep"/> after a while undrawn, and at the next
/// scene load when no object of it uses them. The window's renderer owns one and unloads it with the window; but
/// for <see cref="Prepare"/>, only the window thread calls it, between InitWindow and CloseWindow.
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
        public int Scene;
    }

    sealed class GpuTexture
    {
        public Ludo.Platform.Texture Source;
        public Texture2D Texture;
        public long LastUsed;
        public int Scene;
    }

    /// <summary>A texture's pixels with their mip chain, in raylib's memory, made ahead of the upload.</summary>
    struct Prepared
    {
        public int Version;
        public Raylib_cs.Image Image;
    }

    readonly List<GpuMesh> _meshes = new();
    readonly List<GpuTexture> _textures = new();
    readonly Dictionary<Ludo.Platform.Texture, Prepared> _prepared = new(ReferenceEqualityComparer.Instance);
    long _frame;
    int _scene;
    bool _drawing;
    Texture2D _white;

    /// <summary>Uploads made while a frame was being drawn (a mesh or texture the scene load did not meet).</summary>
    public int UploadsWhileDrawing { get; private set; }

    /// <summary>Frame counter the idle time is measured in; the renderer moves it once per frame, as drawing begins.</summary>
    public void BeginFrame()
    {
        _frame++;
        _drawing = true;
    }

    /// <summary>The frame's drawing is over (uploads from here on are not counted as made while drawing).</summary>
    public void EndFrame() => _drawing = false;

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
    public Raylib_cs.Mesh Mesh(Ludo.Platform.Mesh mesh) => Ensure(mesh).Mesh;

    GpuMesh Ensure(Ludo.Platform.Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh g)
        {
            if (mesh.GpuVersion != mesh.Version)
            {
                CountUpload();
                Raylib.UnloadMesh(g.Mesh);
                g.Mesh = Upload(mesh, out g.Min, out g.Max);
                mesh.GpuVersion = mesh.Version;
            }
            g.LastUsed = _frame;
            return g;
        }
        CountUpload();
        g = new GpuMesh { Source = mesh, LastUsed = _frame, Scene = _scene };
        g.Mesh = Upload(mesh, out g.Min, out g.Max);
        mesh.GpuHandle = g;
        mesh.GpuVersion = mesh.Version;
        _meshes.Add(g);
        return g;
    }

    void CountUpload()
    {
        if (_drawing) UploadsWhileDrawing++;
    }

    /// <summary>Bounds of a mesh in its own space, as measured when it was last uploaded (zero when it never was).</summary>
    public void Bounds(Ludo.Platform.Mesh mesh, out Vector3 min, out Vector3 max)
    {
        if (mesh.GpuHandle is GpuMesh g) { min = g.Min; max = g.Max; }
        else { min = Vector3.Zero; max = Vector3.Zero; }
    }

    /// <summary>The uploaded copy of <paramref name="texture"/>, uploading it first when needed.</summary>
    public Texture2D Texture(Ludo.Platform.Texture texture) => Ensure(texture).Texture;

    GpuTexture Ensure(Ludo.Platform.Texture texture)
    {
        if (texture.GpuHandle is GpuTexture g)
        {
            if (texture.GpuVersion != texture.Version)
            {
                CountUpload();
                Raylib.UnloadTexture(g.Texture);
                g.Texture = UploadTexture(texture);
                texture.GpuVersion = texture.Version;
            }
            g.LastUsed = _frame;
            return g;
        }
        CountUpload();
        g = new GpuTexture { Source = texture, Texture = UploadTexture(texture), LastUsed = _frame, Scene = _scene };
        texture.GpuHandle = g;
        texture.GpuVersion = texture.Version;
        _textures.Add(g);
        return g;
    }

    // ---- the scene load ----

    /// <summary>Starts a scene's uploads: what <see cref="Upload(Ludo.Platform.Mesh)"/> and
    /// <see cref="Upload(Ludo.Platform.Texture)"/> meet from now on belongs to the new scene.</summary>
    public void BeginScene() => _scene++;

    /// <summary>Uploads a mesh of the scene now (when it has no current copy) and keeps it for the scene.</summary>
    public void Upload(Ludo.Platform.Mesh mesh) => Ensure(mesh).Scene = _scene;

    /// <summary>Uploads a texture of the scene now (when it has no current copy) and keeps it for the scene.</summary>
    public void Upload(Ludo.Platform.Texture texture) => Ensure(texture).Scene = _scene;

    /// <summary>Ends a scene's uploads: copies no object of the new scene uses, and that were not drawn in the frame
    /// just gone, are released. Those drawn in it are left to <see cref="Sweep"/>: a picture an object kept across
    /// scenes draws in the GUI pass (held in a field of its own, so the scene load cannot find it) stays.</summary>
    public void EndScene()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
            if (_meshes[i].Scene != _scene && _frame - _meshes[i].LastUsed > 1) Release(_meshes, i);
        for (int i = _textures.Count - 1; i >= 0; i--)
            if (_textures[i].Scene != _scene && _frame - _textures[i].LastUsed > 1) Release(_textures, i);
        DropPrepared();
    }

    /// <summary>
    /// Builds the mip chains of <paramref name="textures"/> that need one, on the CPU, side by side on workers, ready
    /// for their upload. Safe on any thread and without a window (raylib's image functions only touch memory);
    /// the GPU is not touched.
    /// </summary>
    public void Prepare(IReadOnlyList<Ludo.Platform.Texture> textures)
    {
        var work = new List<Ludo.Platform.Texture>();
        lock (_prepared)
        {
            for (int i = 0; i < textures.Count; i++)
            {
                var t = textures[i];
                if (t == null || !t.Smooth || work.Contains(t)) continue;
                if (t.GpuHandle is GpuTexture && t.GpuVersion == t.Version) continue;
                if (_prepared.TryGetValue(t, out var p) && p.Version == t.Version) continue;
                work.Add(t);
            }
        }
        if (work.Count == 0) return;
        var made = new Prepared[work.Count];
        Parallel.For(0, work.Count, i => made[i] = new Prepared { Version = work[i].Version, Image = MipChain(work[i]) });
        lock (_prepared)
        {
            for (int i = 0; i < work.Count; i++)
            {
                if (_prepared.TryGetValue(work[i], out var old)) Raylib.UnloadImage(old.Image);
                _prepared[work[i]] = made[i];
            }
        }
    }

    /// <summary>Textures whose mip chains are made and not uploaded yet (for tests).</summary>
    public int PreparedCount { get { lock (_prepared) return _prepared.Count; } }

    void DropPrepared()
    {
        lock (_prepared)
        {
            foreach (var p in _prepared.Values) Raylib.UnloadImage(p.Image);
            _prepared.Clear();
        }
    }

    /// <summary>A copy of the texture's pixels in raylib's memory with its whole mip chain (raylib's ImageMipmaps:
    /// each level resized from the one above).</summary>
    static unsafe Raylib_cs.Image MipChain(Ludo.Platform.Texture src)
    {
        int bytes = src.Width * src.Height * 4;
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        src.Rgba.AsSpan(0, bytes).CopyTo(new Span<byte>(data, bytes));
        var img = new Raylib_cs.Image { Data = data, Width = src.Width, Height = src.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.ImageMipmaps(ref img);
        return img;
    }

    // ---- releasing ----

    /// <summary>Releases copies that have not been drawn for a while and that the scene does not hold on to.
    /// Cheap; the renderer calls it now and then.</summary>
    public void Sweep()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
            if (_meshes[i].Scene != _scene && _frame - _meshes[i].LastUsed >= IdleFramesBeforeRelease) Release(_meshes, i);
        for (int i = _textures.Count - 1; i >= 0; i--)
            if (_textures[i].Scene != _scene && _frame - _textures[i].LastUsed >= IdleFramesBeforeRelease) Release(_textures, i);
    }

    static void Release(List<GpuMesh> list, int i)
    {
        var g = list[i];
        Raylib.UnloadMesh(g.Mesh);
        g.Source.GpuHandle = null;
        g.Source.GpuVersion = -1;
        list.RemoveAt(i);
    }

    static void Release(List<GpuTexture> list, int i)
    {
        var g = list[i];
        Raylib.UnloadTexture(g.Texture);
        g.Source.GpuHandle = null;
        g.Source.GpuVersion = -1;
        list.RemoveAt(i);
    }

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>Whether <paramref name="mesh"/> has a current copy on the GPU.</summary>
    public static bool IsUploaded(Ludo.Platform.Mesh mesh) => mesh.GpuHandle is GpuMesh && mesh.GpuVersion == mesh.Version;

    /// <summary>Whether <paramref name="texture"/> has a current copy on the GPU.</summary>
    public static bool IsUploaded(Ludo.Platform.Texture texture) => texture.GpuHandle is GpuTexture && texture.GpuVersion == texture.Version;

    /// <summary>Releases every GPU copy (before the window closes).</summary>
    public void UnloadAll()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--) Release(_meshes, i);
        for (int i = _textures.Count - 1; i >= 0; i--) Release(_textures, i);
        DropPrepared();
        if (_white.Id != 0) { Raylib.UnloadTexture(_white); _white = default; }
    }

    /// <summary>Copies our mesh into raylib's memory and uploads it. Normals, texture coordinates and colours
    /// are always present (white when the mesh has none), so the shader never reads a missing attribute.</summary>
    static unsafe Raylib_cs.Mesh Upload(Ludo.Platform.Mesh src, out Vector3 min, out Vector3 max)
    {
        int n = src.Vertices.Length;
        min = max = Vector3.Zero;
        if (n > 0)
        {
            min = max = src.Vertices[0];
            for (int i = 1; i < n; i++) { min = Vector3.Min(min, src.Vertices[i]); max = Vector3.Max(max, src.Vertices[i]); }
        }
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

    /// <summary>Uploads a texture: a smooth one with its mip chain (made ahead by <see cref="Prepare"/>, or here)
    /// and trilinear filtering, a crisp one as it is with point sampling.</summary>
    unsafe Texture2D UploadTexture(Ludo.Platform.Texture src)
    {
        Texture2D tex;
        if (src.Smooth)
        {
            Prepared p;
            bool ready;
            lock (_prepared)
            {
                ready = _prepared.TryGetValue(src, out p) && p.Version == src.Version;
                if (_prepared.ContainsKey(src)) _prepared.Remove(src);
            }
            if (!ready)
            {
                if (p.Image.Data != null) Raylib.UnloadImage(p.Image);
                p.Image = MipChain(src);
            }
            tex = Raylib.LoadTextureFromImage(p.Image);
            Raylib.UnloadImage(p.Image);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            fixed (byte* px = src.Rgba)
            {
                var img = new Raylib_cs.Image
                {
                    Data = px,
                    Width = src.Width,
                    Height = src.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(img);
            }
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
