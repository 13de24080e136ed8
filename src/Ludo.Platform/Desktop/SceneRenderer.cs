using System.Numerics;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Draws the runtime's scene into the raylib window: the main camera's view of every enabled
/// <see cref="MeshRenderer"/> (opaque first, then soft blob shadows on the ground, then transparent meshes from
/// back to front without depth writes), then the particle systems as glowing camera-facing quads, then the UI.
/// It owns the window's GPU copies of meshes and textures and its UI renderer, and releases them in
/// <see cref="Unload"/> before the window closes. Nothing here allocates once the meshes and textures are uploaded.
/// </summary>
internal sealed unsafe class SceneRenderer : IFrameRenderer
{
    struct SortItem
    {
        public MeshRenderer Renderer;
        public float Depth;
    }

    const int CullFront = 0, CullBack = 1; // rlgl's face culling modes

    static readonly Vector4 NoCameraBackground = new(0.08f, 0.09f, 0.12f, 1f);
    static readonly Material DefaultMaterial = new(new Vector4(0.8f, 0.8f, 0.8f, 1f), "default");

    readonly GpuResources _gpu = new();
    readonly UiRenderer _ui;
    Runtime _runtime;
    LitShader _shader;
    Raylib_cs.Material _material;
    Ludo.Platform.Texture _blobTexture;
    Ludo.Platform.Texture _particleTexture;
    SortItem[] _transparent = new SortItem[64];
    int _transparentCount;
    long _frames;

    /// <summary>Called after everything is drawn and before the frame is shown (tests read the pixels here).</summary>
    public Action<Runtime> BeforePresent;

    public SceneRenderer()
    {
        _ui = new UiRenderer(_gpu);
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _blobTexture = MakeBlobTexture();
        _particleTexture = MakeParticleTexture();
    }

    /// <summary>The GPU copies this renderer keeps.</summary>
    internal GpuResources Gpu => _gpu;

    /// <summary>Becomes the runtime's renderer and gives it the text measure of the window's fonts.</summary>
    public void Attach(Runtime rt)
    {
        _runtime = rt;
        rt.Renderer = this;
        rt.TextMeasure = new RaylibTextMeasure();
    }

    public void RenderSceneAndUI(Runtime rt)
    {
        _gpu.BeginFrame();
        Raylib.BeginDrawing();
        var cam = rt.MainCamera;
        Raylib.ClearBackground(GpuResources.ToColor(cam != null ? cam.BackgroundColor : NoCameraBackground));
        if (cam != null) DrawScene(rt, cam);
        _ui.DrawUI(rt);
    }

    public void RenderGuiAndPresent(Runtime rt)
    {
        try
        {
            _ui.DrawGui(rt);
            _ui.DrawOverlays(rt);
            BeforePresent?.Invoke(rt);
        }
        finally
        {
            Raylib.EndDrawing();
        }
        if (++_frames % 300 == 0) _gpu.Sweep();
    }

    void DrawScene(Runtime rt, Camera cam)
    {
        var ct = cam.Transform;
        var eye = ct.Position;
        var forward = ct.Forward;
        var up = ct.Up;
        var camera3D = new Camera3D(eye, eye + forward, up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera3D);
        try
        {
            // Raylib's own near and far planes are replaced by the camera's.
            float aspect = rt.Screen.Aspect;
            double near = Math.Max(0.01, cam.NearClip), far = Math.Max(near + 0.01, cam.FarClip);
            double top = near * Math.Tan(cam.FieldOfView * Math.PI / 360.0), right = top * aspect;
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Frustum(-right, right, -top, top, near, far);
            Rlgl.MatrixMode(MatrixMode.ModelView);

            var lighting = rt.Lighting;
            var sun = lighting.Sun;
            Vector3 sunDir = -Vector3.UnitY, sunColor = Vector3.Zero;
            if (sun != null && sun.IsActiveAndEnabled)
            {
                sunDir = sun.Transform.Forward;
                sunColor = sun.Color * sun.Intensity;
            }
            _shader.SetFrame(sunDir, sunColor, lighting.Ambient, eye);

            DrawOpaqueAndCollectTransparent(rt, eye, forward);
            DrawBlobShadows(rt, sunDir);
            DrawTransparent();
            DrawParticles(rt, ct.Right, up);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }
    }

    void DrawOpaqueAndCollectTransparent(Runtime rt, Vector3 eye, Vector3 forward)
    {
        _transparentCount = 0;
        var renderers = rt.Renderables.Renderers;
        int n = renderers.Count;
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || r.Mesh.Indices.Length < 3) continue;
            var mat = r.Material ?? DefaultMaterial;
            if (mat.Transparent)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = new SortItem
                {
                    Renderer = r,
                    Depth = Vector3.Dot(r.Transform.Position - eye, forward),
                };
                continue;
            }
            Draw(r, mat);
        }
    }

    void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        // Farthest first; insertion sort, since the list is short and mostly in last frame's order.
        for (int i = 1; i < _transparentCount; i++)
        {
            var item = _transparent[i];
            int j = i - 1;
            while (j >= 0 && _transparent[j].Depth < item.Depth)
            {
                _transparent[j + 1] = _transparent[j];
                j--;
            }
            _transparent[j + 1] = item;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparentCount; i++)
        {
            var r = _transparent[i].Renderer;
            Draw(r, r.Material ?? DefaultMaterial);
            _transparent[i].Renderer = null;
        }
        Rlgl.EnableDepthMask();
    }

    void Draw(MeshRenderer r, Material mat)
    {
        var mesh = _gpu.Mesh(r.Mesh);
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = mat.Texture != null ? _gpu.Texture(mat.Texture) : _gpu.White;
        map->Color = GpuResources.ToColor(mat.Color);
        _shader.SetMaterial(mat.Specular, mat.Unlit, mat.Emission);
        var world = r.Transform.WorldMatrix;
        // A mirrored object turns its triangles' winding round: cull the other side for it.
        bool mirrored = world.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(CullFront);
        // Raylib's matrices are the transpose of System.Numerics'.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        if (mirrored) Rlgl.SetCullFace(CullBack);
    }

    void DrawBlobShadows(Runtime rt, Vector3 sunDir)
    {
        var renderers = rt.Renderables.Renderers;
        int n = renderers.Count;
        float ground = rt.Lighting.GroundHeight;
        // Shadows lean a little away from the sun, as far as the sun is low.
        var lean = new Vector2(sunDir.X, sunDir.Z);
        float sunDown = MathF.Max(0.2f, -sunDir.Y);
        lean = lean / sunDown;
        if (lean.LengthSquared() > 1f) lean = Vector2.Normalize(lean);

        bool begun = false;
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            if (!r.BlobShadow || r.Mesh == null || r.Mesh.Indices.Length < 3) continue;
            var t = r.Transform;
            var p = t.Position;
            var scale = t.LossyScale;
            _gpu.Mesh(r.Mesh);
            _gpu.Bounds(r.Mesh, out var min, out _);
            float bottom = p.Y + min.Y * MathF.Abs(scale.Y);
            float lift = bottom - ground;
            if (lift < -0.25f) continue; // below the ground: nothing to shadow
            lift = MathF.Max(0f, lift);
            float radius = r.BlobShadowRadius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            if (radius <= 0f) continue;
            // Higher up, the shadow grows softer and fainter.
            float fade = Math.Clamp(1f - lift / (radius * 5f + 0.5f), 0f, 1f);
            if (fade <= 0f) continue;
            radius *= 1f + lift * 0.25f;
            byte alpha = (byte)(150f * fade);
            var c = new Vector2(p.X, p.Z) + lean * (radius * 0.18f + lift * 0.5f);
            float y = ground + 0.004f + 0.0005f * (i & 7);
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(_gpu.Texture(_blobTexture).Id);
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
            }
            Rlgl.Color4ub(0, 0, 0, alpha);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - radius, y, c.Y - radius);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - radius, y, c.Y + radius);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + radius, y, c.Y + radius);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + radius, y, c.Y - radius);
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawParticles(Runtime rt, Vector3 right, Vector3 up)
    {
        // Blended systems first (they keep their colours on a light board), then the glowing ones.
        DrawParticlePass(rt, right, up, additive: false);
        DrawParticlePass(rt, right, up, additive: true);
    }

    void DrawParticlePass(Runtime rt, Vector3 right, Vector3 up, bool additive)
    {
        var systems = rt.Renderables.ParticleSystems;
        int n = systems.Count;
        bool begun = false;
        for (int s = 0; s < n; s++)
        {
            var ps = systems[s];
            if (ps.AliveCount == 0 || ps.Additive != additive) continue;
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (!p.Alive || p.Size <= 0f || p.Color.W <= 0f) continue;
                if (!begun)
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.SetTexture(_gpu.Texture(_particleTexture).Id);
                    Rlgl.Begin(DrawMode.Quads);
                    begun = true;
                }
                var c = GpuResources.ToColor(p.Color);
                float h = p.Size * 0.5f;
                var a = p.Position - right * h - up * h;
                var b = p.Position + right * h - up * h;
                var d = p.Position + right * h + up * h;
                var e = p.Position - right * h + up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
            }
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Black with an alpha that falls off smoothly from the centre: the cheap shadow under a piece.</summary>
    static Ludo.Platform.Texture MakeBlobTexture()
    {
        const int size = 64;
        var tex = new Ludo.Platform.Texture(size, size) { Name = "blob shadow" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float k = Math.Clamp(1f - d, 0f, 1f);
                float a = k * k * (3f - 2f * k); // smoothstep: dark core, soft edge
                tex.SetPixel(x, y, new Vector4(0, 0, 0, a));
            }
        return tex;
    }

    /// <summary>White with a soft round alpha for glowing particles.</summary>
    static Ludo.Platform.Texture MakeParticleTexture()
    {
        const int size = 32;
        var tex = new Ludo.Platform.Texture(size, size) { Name = "particle" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d2 = dx * dx + dy * dy;
                float a = d2 >= 1f ? 0f : MathF.Exp(-d2 * 4f) * (1f - d2);
                tex.SetPixel(x, y, new Vector4(1, 1, 1, a));
            }
        return tex;
    }

    /// <summary>Releases everything this renderer put on the GPU, the fonts and the shader (before the window closes);
    /// its runtime goes back to the approximate text measure.</summary>
    public void Unload()
    {
        try { _ui.Unload(); } catch (Exception e) { Log.Line($"UI unload failed: {e.Message}"); }
        _gpu.UnloadAll();
        if (_runtime != null)
        {
            if (_runtime.Renderer == this) _runtime.Renderer = null;
            if (_runtime.TextMeasure is RaylibTextMeasure) _runtime.TextMeasure = null;
            _runtime = null;
        }
        _shader?.Unload();
        _shader = null;
        // The default material's maps are raylib's; its shader was ours and is gone, so only the maps are freed.
        if (_material.Maps != null)
        {
            Raylib.MemFree(_material.Maps);
            _material.Maps = null;
        }
    }
}
