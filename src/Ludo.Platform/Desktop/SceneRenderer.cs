using System.Numerics;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Draws the runtime's scene into the raylib window: the main camera's view of every enabled
/// <see cref="MeshRenderer"/> on its drawn layers (opaque first, then soft blob shadows on the ground, then
/// transparent meshes from back to front without depth writes), then the particle systems as glowing
/// camera-facing quads, then the UI. A <see cref="CameraView"/> met in the UI runs the same pass for its camera
/// into its rectangle (<see cref="DrawView"/>): viewport and scissor on the rectangle, its own depth clear, then the
/// UI goes on. It owns the window's GPU copies of meshes and textures and its UI renderer, and releases them in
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

    readonly GpuResources _gpu;
    readonly UiRenderer _ui;
    readonly List<Ludo.Platform.Mesh> _sceneMeshes = new();
    readonly List<Ludo.Platform.Texture> _sceneTextures = new();
    readonly List<Text> _sceneTexts = new();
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

    /// <summary>Camera views drawn so far in this frame (a view off screen or without a camera is not drawn).</summary>
    public int ViewsDrawn { get; private set; }

    /// <param name="gpu">The GPU copies to keep (made earlier when a scene's textures were prepared before the window
    /// opened, see <see cref="PrepareScene"/>); null for a new set.</param>
    public SceneRenderer(GpuResources gpu = null)
    {
        _gpu = gpu ?? new GpuResources();
        _ui = new UiRenderer(_gpu, this);
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _blobTexture = MakeBlobTexture();
        _particleTexture = MakeParticleTexture();
    }

    /// <summary>The GPU copies this renderer keeps.</summary>
    internal GpuResources Gpu => _gpu;

    /// <summary>Becomes the runtime's renderer and gives it the text measure of the window's fonts; everything the
    /// loaded scene draws is uploaded now (see <see cref="SceneLoaded"/>).</summary>
    public void Attach(Runtime rt)
    {
        _runtime = rt;
        rt.Renderer = this;
        rt.TextMeasure = new RaylibTextMeasure();
        SceneLoaded(rt);
    }

    /// <summary>
    /// The scene-load hook, run when a scene has been built and before its first frame is drawn: every mesh and
    /// texture of every object (active or not: a template, a hidden panel, a firework waiting for its turn), the UI's
    /// images and the fonts with the glyphs of every text are uploaded now, so that no frame of the scene stops to
    /// upload anything. Mip chains are built on the CPU, side by side (see <see cref="GpuResources.Prepare"/>).
    /// Copies of the previous scene that nothing uses any more are released.
    /// </summary>
    public void SceneLoaded(Runtime rt)
    {
        FirstFrameReport.Step("scene load: uploading");
        Collect(rt, _sceneMeshes, _sceneTextures, _sceneTexts);
        _gpu.Prepare(_sceneTextures);
        _gpu.BeginScene();
        _gpu.Upload(_blobTexture);
        _gpu.Upload(_particleTexture);
        _ = _gpu.White;
        for (int i = 0; i < _sceneMeshes.Count; i++) _gpu.Upload(_sceneMeshes[i]);
        for (int i = 0; i < _sceneTextures.Count; i++) _gpu.Upload(_sceneTextures[i]);
        _ui.PrepareTexts(rt, _sceneTexts);
        _gpu.EndScene();
        _sceneMeshes.Clear();
        _sceneTextures.Clear();
        _sceneTexts.Clear();
        FirstFrameReport.Step("scene load: uploaded");
    }

    /// <summary>
    /// The CPU half of a scene load, safe on any thread and before the window opens: the mip chains of every texture
    /// the scene's objects use are built into <paramref name="gpu"/>, ready for the upload when the renderer made
    /// with it attaches.
    /// </summary>
    public static void PrepareScene(Runtime rt, GpuResources gpu)
    {
        var meshes = new List<Ludo.Platform.Mesh>();
        var textures = new List<Ludo.Platform.Texture>();
        var texts = new List<Text>();
        Collect(rt, meshes, textures, texts);
        // The fonts' rungs for the sizes of the scene's texts are rasterised on workers of their own meanwhile.
        for (int i = 0; i < texts.Count; i++) Fonts.BeginPreparing(texts[i].Bold, UiRenderer.DrawnPixels(texts[i]));
        gpu.Prepare(textures);
    }

    /// <summary>The meshes, textures and texts of every live object of the runtime, each once.</summary>
    static void Collect(Runtime rt, List<Ludo.Platform.Mesh> meshes, List<Ludo.Platform.Texture> textures, List<Text> texts)
    {
        var seenMeshes = new HashSet<Ludo.Platform.Mesh>(ReferenceEqualityComparer.Instance);
        var seenTextures = new HashSet<Ludo.Platform.Texture>(ReferenceEqualityComparer.Instance);
        var objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o._destroyed) continue;
            var comps = o._components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c._destroyed) continue;
                switch (c)
                {
                    case MeshRenderer r:
                        if (r.Mesh != null && seenMeshes.Add(r.Mesh)) meshes.Add(r.Mesh);
                        var t = r.Material?.Texture;
                        if (t != null && seenTextures.Add(t)) textures.Add(t);
                        break;
                    case Image img:
                        if (img.Texture != null && seenTextures.Add(img.Texture)) textures.Add(img.Texture);
                        break;
                    case Text text:
                        texts?.Add(text);
                        break;
                }
            }
        }
    }

    /// <summary>Uploads made while drawing a frame: a mesh or texture the scene load did not find (made after the
    /// scene was built, or drawn by the GUI pass from a component's own field).</summary>
    public int UploadsWhileDrawing => _gpu.UploadsWhileDrawing;

    public void RenderSceneAndUI(Runtime rt)
    {
        Fonts.UploadPrepared(); // a rung asked for since the last frame, once it is rasterised
        _gpu.BeginFrame();
        ViewsDrawn = 0;
        Raylib.BeginDrawing();
        var cam = rt.MainCamera;
        Raylib.ClearBackground(GpuResources.ToColor(cam != null ? cam.BackgroundColor : NoCameraBackground));
        if (cam != null) DrawScene(rt, cam, cam.DrawnLayers, rt.Screen.Aspect, cam.ShadowGroundHeight ?? rt.Lighting.GroundHeight);
        _ui.DrawUI(rt);
    }

    /// <summary>
    /// Draws a camera view's picture into its rectangle, between two UI widgets: the 2D drawing so far goes to the
    /// screen first; the scissor is set to the part of the rectangle on screen and the viewport to the whole
    /// rectangle (so a view sliding off the edge keeps its picture in place); the camera's background is painted
    /// over what is there; the depth is cleared inside the scissor only (colour writes off, so the panel beneath
    /// stays); then the camera's layers are drawn as in the main pass, with the rectangle's aspect. The viewport and
    /// scissor go back to the whole screen afterwards, and the UI carries on. False when nothing was drawn (no
    /// camera, or no part of the rectangle on screen).
    /// </summary>
    internal bool DrawView(Runtime rt, CameraView view)
    {
        var cam = view.ActiveCamera;
        if (cam == null) return false;
        var visible = view.VisibleRect;
        if (visible.Width <= 0 || visible.Height <= 0) return false;
        var rect = view.PixelRect;
        // GL counts framebuffer pixels from the bottom left; the UI counts screen pixels from the top left.
        int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
        float kx = renderW / (float)Math.Max(1, rt.Screen.Width), ky = renderH / (float)Math.Max(1, rt.Screen.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        try
        {
            ToFramebuffer(visible, kx, ky, renderH, out int sx, out int sy, out int sw, out int sh);
            Rlgl.Scissor(sx, sy, sw, sh);
            var bg = cam.BackgroundColor;
            if (bg.W > 0f)
            {
                Raylib.DrawRectangleRec(new Rectangle(visible.X, visible.Y, visible.Width, visible.Height), GpuResources.ToColor(bg));
                Rlgl.DrawRenderBatchActive();
            }
            ToFramebuffer(rect, kx, ky, renderH, out int vx, out int vy, out int vw, out int vh);
            Rlgl.Viewport(vx, vy, vw, vh);
            // Depth only: a cleared depth buffer inside the scissor, the colours beneath kept.
            Rlgl.EnableDepthMask();
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            DrawScene(rt, cam, cam.DrawnLayers, view.Aspect, cam.ShadowGroundHeight ?? rt.Lighting.GroundHeight);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, renderW, renderH);
            Rlgl.DisableScissorTest();
        }
        ViewsDrawn++;
        return true;
    }

    static void ToFramebuffer(Rect r, float kx, float ky, int renderH, out int x, out int y, out int w, out int h)
    {
        int x0 = (int)MathF.Round(r.X * kx), x1 = (int)MathF.Round(r.XMax * kx);
        int y0 = (int)MathF.Round(r.Y * ky), y1 = (int)MathF.Round(r.YMax * ky);
        x = x0;
        y = renderH - y1;
        w = Math.Max(0, x1 - x0);
        h = Math.Max(0, y1 - y0);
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
            _gpu.EndFrame();
            Raylib.EndDrawing();
        }
        if (++_frames % 300 == 0) _gpu.Sweep();
    }

    /// <summary>One camera's picture: the renderers and particle systems on <paramref name="layers"/>, lit by the
    /// scene's sun, with blob shadows on the ground at <paramref name="ground"/>, for a picture of
    /// <paramref name="aspect"/>.</summary>
    void DrawScene(Runtime rt, Camera cam, int layers, float aspect, float ground)
    {
        var ct = cam.Transform;
        var eye = ct.Position;
        var forward = ct.Forward;
        var up = ct.Up;
        var camera3D = new Camera3D(eye, eye + forward, up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera3D);
        try
        {
            // Raylib's own near and far planes (and its aspect, the window's) are replaced by the camera's.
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

            DrawOpaqueAndCollectTransparent(rt, layers, eye, forward);
            DrawBlobShadows(rt, layers, sunDir, ground);
            DrawTransparent();
            DrawParticles(rt, layers, ct.Right, up);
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

    void DrawOpaqueAndCollectTransparent(Runtime rt, int layers, Vector3 eye, Vector3 forward)
    {
        _transparentCount = 0;
        var renderers = rt.Renderables.Renderers;
        int n = renderers.Count;
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || r.Mesh.Indices.Length < 3 || !LayerMask.Contains(layers, r.SceneObject.Layer)) continue;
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

    void DrawBlobShadows(Runtime rt, int layers, Vector3 sunDir, float ground)
    {
        var renderers = rt.Renderables.Renderers;
        int n = renderers.Count;
        // Shadows lean a little away from the sun, as far as the sun is low.
        var lean = new Vector2(sunDir.X, sunDir.Z);
        float sunDown = MathF.Max(0.2f, -sunDir.Y);
        lean = lean / sunDown;
        if (lean.LengthSquared() > 1f) lean = Vector2.Normalize(lean);

        bool begun = false;
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            if (!r.BlobShadow || r.Mesh == null || r.Mesh.Indices.Length < 3 || !LayerMask.Contains(layers, r.SceneObject.Layer)) continue;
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

    void DrawParticles(Runtime rt, int layers, Vector3 right, Vector3 up)
    {
        // Blended systems first (they keep their colours on a light board), then the glowing ones.
        DrawParticlePass(rt, layers, right, up, additive: false);
        DrawParticlePass(rt, layers, right, up, additive: true);
    }

    void DrawParticlePass(Runtime rt, int layers, Vector3 right, Vector3 up, bool additive)
    {
        var systems = rt.Renderables.ParticleSystems;
        int n = systems.Count;
        bool begun = false;
        for (int s = 0; s < n; s++)
        {
            var ps = systems[s];
            if (ps.AliveCount == 0 || ps.Additive != additive || !LayerMask.Contains(layers, ps.SceneObject.Layer)) continue;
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
