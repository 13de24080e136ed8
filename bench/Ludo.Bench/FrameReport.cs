/*
 * Rounds of paired measurements are run and printed by Run, which calls GameWindow and BareWindow
 * once each per round and keeps the two medians and their ratio. GameWindow lets a FrameMeter
 * component, added to the live scene, time the frames and end the run. BareWindow builds the same
 * scene on a headless host, flattens it once into lists of draws, blobs, rectangles and texts,
 * then replays those lists in its own loop. Both wait on a JitSettle before timing, and its static
 * flag carries over from window to window. The texture, mesh, shader and font helpers need an open
 * raylib window, so they run only between InitWindow and CloseWindow.
 */
using System.Diagnostics;
using System.Numerics;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Raylib_cs;
using PMesh = Ludo.Platform.Mesh;
using PTexture = Ludo.Platform.Texture;

namespace Ludo.Bench;

/// <summary>
/// The steady frame of the real window against a bare raylib loop drawing the same thing: the main scene as the game
/// starts (board, squares, pieces, die, the UI over them) at 1280×720 without the frame cap. The bare loop opens a
/// window of its own and draws, straight through raylib, the same meshes (uploaded the same way), textures (with
/// their mip chains), shader and uniforms, the same blob-shadow quads and the same UI rectangles and lines of text
/// with the same fonts, taken once from a copy of the scene: no engine, no frame loop, no scene graph. Each window
/// first runs until the JIT has settled (no method compiled for half a second, so the code measured is the optimised
/// code), then times <see cref="Measured"/> frames. Game and bare windows take turns, many short rounds (the machine's
/// load changes from second to second); it prints the median frame of each round and the median of the rounds'
/// ratios, with their spread.
/// </summary>
public static unsafe class FrameReport
{
    /// <summary>
    /// Frames timed per window in a round. It sizes both time arrays, and as it is even, index
    /// Measured / 2 (150) picks the upper of the two middle values once they are sorted.
    /// </summary>
    const int Measured = 300;

    /// <summary>
    /// Returns 2 when DISPLAY is unset and 0 once the rounds are done; the ratio itself never
    /// decides the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: start one (Xvfb :99 -screen 0 1280x720x24 &) and set DISPLAY.");
            return 2;
        }
        int rounds = 15;
        int i = Array.IndexOf(args, "--rounds");
        // A missing, non-numeric, zero or negative value leaves the default of 15, so the medians
        // below always have at least one round to work on.
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int r) && r > 0) rounds = r;
        Log.Quiet = true;
        var dataDir = Path.Combine(Path.GetTempPath(), "ludo-frame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // Set before a host is created, so that the windows of the run work in this temporary
        // folder rather than in a player's own data.
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", dataDir);
        try
        {
            var games = new List<double>();
            var bares = new List<double>();
            var ratios = new List<double>();
            for (int k = 0; k < rounds; k++)
            {
                double g, b;
                // Even rounds start with the game and odd ones with the bare loop, so a steady
                // drift in the machine's load favours neither side.
                if (k % 2 == 0) { g = GameWindow(); b = BareWindow(); }
                else { b = BareWindow(); g = GameWindow(); }
                // The ratio is taken within the round, where both windows saw a similar load. Game
                // 2.0 ms against bare 1.6 ms gives 1.25, and a round at twice the load, 4.0
                // against 3.2, still gives 1.25.
                games.Add(g); bares.Add(b); ratios.Add(g / b);
                Console.WriteLine($"round {k + 1}: game {g:0.000} ms, bare {b:0.000} ms, ratio {g / b:0.000}; " +
                    $"the game's window allocated {LastAllocated} bytes over its {Measured} frames (every thread)");
            }
            Console.WriteLine($"steady frame over {rounds} rounds of {Measured} frames: game {Median(games):0.000} ms, bare {Median(bares):0.000} ms, " +
                $"median ratio {Median(ratios):0.000}x (rounds from {ratios.Min():0.000} to {ratios.Max():0.000})");
        }
        finally
        {
            // A folder that cannot be deleted because of an I/O error is left behind, rather than
            // losing the report that was just printed.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Written at the end of GameWindow and read by Run after both windows have closed. BareWindow
    /// leaves it alone, so it belongs to the current round whichever window went first.
    /// </summary>
    static long LastAllocated;

    static double Median(List<double> v)
    {
        // Sorts a copy, leaving the list in round order. An odd count gives the middle value and
        // an even one the mean of the middle two: 1, 2, 3, 10 gives 2.5. The list must not be
        // empty.
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    // ---- the game's window ----

    /// <summary>Times the frames of the game's window once the JIT has settled; the median in milliseconds.</summary>
    static double GameWindow()
    {
        FrameMeter meter = null;
        var options = new DesktopHost.HostOptions { Uncapped = true };
        // The million frames are only a ceiling: the meter calls Quit long before. The result of
        // the last delegate is not used; the figures come back through the captured meter, which
        // is set while LoadNow builds the scene.
        DesktopHost.RunFrames(1_000_000, rt =>
        {
            rt.Scenes.Add("main", r =>
            {
                MainScene.BuildScene(r);
                meter = new SceneObject(r, "Frame Meter").AddComponent<FrameMeter>();
            });
            rt.Scenes.LoadNow(0);
        }, _ => 0, options);
        LastAllocated = meter.Allocated;
        return meter.Median;
    }

    /// <summary>Waits for the JIT to settle, then times <see cref="Measured"/> frames (from one Update to the next: a
    /// whole turn of the window's loop) and quits.</summary>
    sealed class FrameMeter : Component
    {
        readonly JitSettle _settle = new();
        readonly double[] _times = new double[Measured];
        /// <summary>
        /// -1 while waiting for the JIT; from 0 on, the next free slot in _times, which is
        /// allocated up front so that storing a time adds nothing to the allocation count.
        /// </summary>
        int _count = -1;
        long _last, _allocatedAtStart;
        public double Median;
        /// <summary>Bytes allocated on every thread of the process over the measured frames.</summary>
        public long Allocated;

        public override void Update()
        {
            long now = Stopwatch.GetTimestamp();
            if (_count < 0)
            {
                // This Update only sets the starting marks, so 300 intervals take 301 Updates. The
                // precise allocation reading happens after now was taken and so falls into the
                // first interval, where the median absorbs it.
                if (_settle.Settled()) { _count = 0; _last = now; _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true); }
                return;
            }
            _times[_count++] = (now - _last) * 1000.0 / Stopwatch.Frequency;
            _last = now;
            if (_count < Measured) return;
            // Read before the sort and the quit, so that neither counts towards the frames'
            // allocations.
            Allocated = GC.GetTotalAllocatedBytes(precise: true) - _allocatedAtStart;
            Array.Sort(_times);
            Median = _times[Measured / 2];
            Runtime.Quit();
        }
    }

    /// <summary>True once no method has been compiled for half a second (and, in the first window of the run, two
    /// seconds have passed): what runs from then on is the code tiered compilation settled on.</summary>
    sealed class JitSettle
    {
        /// <summary>
        /// Shared by all windows of the process and never reset. Round 1 opens the game's window
        /// first, so that one waits at least 2 s and later ones at least 0.5 s.
        /// </summary>
        static bool _settledOnce;
        readonly double _least = _settledOnce ? 0.5 : 2;
        readonly long _start = Stopwatch.GetTimestamp();
        long _lastChange = Stopwatch.GetTimestamp();
        long _methods = -1;

        /// <summary>
        /// Must be polled every frame, as a change in the count is noticed only during a call. The
        /// first call always sees a change from -1, so the quiet half second cannot start before
        /// it.
        /// </summary>
        public bool Settled()
        {
            long now = Stopwatch.GetTimestamp();
            // Counts every thread, because tiered recompilation runs in the background and would
            // be missed on the calling thread alone.
            long m = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
            if (m != _methods) { _methods = m; _lastChange = now; }
            bool settled = Stopwatch.GetElapsedTime(_start, now).TotalSeconds >= _least && Stopwatch.GetElapsedTime(_lastChange, now).TotalSeconds >= 0.5;
            if (settled) _settledOnce = true;
            return settled;
        }
    }

    // ---- the bare loop ----

    struct Draw3D
    {
        public Raylib_cs.Mesh Mesh;
        /// <summary>
        /// Transposed from the scene's matrix: System.Numerics keeps the translation in the last
        /// row, while raylib expects it in the last column.
        /// </summary>
        public Matrix4x4 World;
        public Texture2D Texture;
        public Raylib_cs.Color Color;
        public float Specular, Unlit;
        public Vector3 Emission;
        public bool Transparent, Mirrored;
    }

    struct Blob { public Vector2 Centre; public float Radius, Y; public byte Alpha; }

    struct UiRect { public Raylib_cs.Rectangle Rect; public float Roundness; public int Segments; public Raylib_cs.Color Color; }

    struct UiText { public Font Font; public string Text; public Vector2 At; public float Size; public Raylib_cs.Color Color; }

    /// <summary>Opens a window of its own and times a plain raylib loop over the scene's draws; the median in ms.</summary>
    static double BareWindow()
    {
        // The scene, built headless, a few frames on (its components started), for what it draws.
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Build(() => MainScene.BuildScene(rt));
        host.Step(5);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare loop");
        Raylib.SetTargetFPS(0);
        // The layout and the aspect ratio are taken from this size, so it must match the real
        // window before TakeUi runs and before the frustum is worked out.
        rt.Screen.Width = Raylib.GetScreenWidth();
        rt.Screen.Height = Raylib.GetScreenHeight();
        var shader = new LitShader();
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        // Keyed by object identity: renderers that share a mesh or texture object share one
        // upload, and the cleanup below frees each upload once.
        var meshes = new Dictionary<PMesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        var textures = new Dictionary<PTexture, Texture2D>(ReferenceEqualityComparer.Instance);
        var white = LoadTexture(WhitePixel());
        var blobTexture = LoadTexture(BlobPicture());
        rt.TextMeasure = new RaylibTextMeasure();
        try
        {
            var cam = rt.MainCamera;
            var draws = new List<Draw3D>();
            var blobs = new List<Blob>();
            var renderers = rt.Renderables.Renderers;
            var sun = rt.Lighting.Sun;
            // Without an active sun the light points straight down with no colour, so blob shadows
            // sit directly under their pieces and only the other lighting terms remain.
            var sunDir = sun != null && sun.IsActiveAndEnabled ? sun.Transform.Forward : -Vector3.UnitY;
            var sunColor = sun != null && sun.IsActiveAndEnabled ? sun.Color * sun.Intensity : Vector3.Zero;
            float ground = cam.ShadowGroundHeight ?? rt.Lighting.GroundHeight;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                // The null test must come first, as the index count is read from the mesh. Fewer
                // than three indices make no triangle, and layers the camera does not draw are
                // left out.
                if (r.Mesh == null || r.Mesh.Indices.Length < 3 || !LayerMask.Contains(cam.DrawnLayers, r.SceneObject.Layer)) continue;
                var mat = r.Material ?? new Ludo.Platform.Material(new Vector4(0.8f, 0.8f, 0.8f, 1f));
                if (!meshes.TryGetValue(r.Mesh, out var mesh)) meshes[r.Mesh] = mesh = UploadMesh(r.Mesh);
                var tex = white;
                // With no texture on the material the lookup is skipped and tex stays white, so
                // the shader shows the plain colour. A failed lookup overwrites tex with an empty
                // value, which the upload then replaces.
                if (mat.Texture != null && !textures.TryGetValue(mat.Texture, out tex)) textures[mat.Texture] = tex = LoadTexture(mat.Texture);
                var world = r.Transform.WorldMatrix;
                draws.Add(new Draw3D
                {
                    Mesh = mesh, World = Matrix4x4.Transpose(world), Texture = tex, Color = GpuResources.ToColor(mat.Color),
                    Specular = mat.Specular, Unlit = mat.Unlit ? 1 : 0, Emission = mat.Emission, Transparent = mat.Transparent,
                    Mirrored = world.GetDeterminant() < 0,
                });
                if (r.BlobShadow) AddBlob(blobs, r, sunDir, ground, i);
            }
            // Transparent ones last, farthest first, as the game draws them.
            var eye = cam.Transform.Position;
            var fwd = cam.Transform.Forward;
            // Opaque draws keep the scene's order. Transparent ones are sorted by depth along the
            // view direction, not by straight distance; World is transposed back first because
            // Translation reads the last row. Sorting once is enough, as nothing moves in this
            // loop.
            var ordered = draws.Where(d => !d.Transparent)
                .Concat(draws.Where(d => d.Transparent).OrderByDescending(d => Vector3.Dot(Matrix4x4.Transpose(d.World).Translation - eye, fwd))).ToArray();
            // Index of the first transparent draw in the ordered array. With none it equals the
            // array's length, so the loop below never turns depth writes off.
            int firstTransparent = draws.Count(d => !d.Transparent);
            var (rects, texts) = TakeUi(rt);

            var camera = new Camera3D(eye, eye + fwd, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
            double near = Math.Max(0.01, cam.NearClip), far = Math.Max(near + 0.01, cam.FarClip);
            // Degrees times π / 360 is half the field of view in radians. At 60° with near 0.1,
            // top is 0.1 × tan 30° = 0.058, and at 16:9 right is 0.103.
            double top = near * Math.Tan(cam.FieldOfView * Math.PI / 360.0), right = top * rt.Screen.Aspect;
            var bg = GpuResources.ToColor(cam.BackgroundColor);

            var settle = new JitSettle();
            var times = new double[Measured];
            int count = -1;
            long last = 0;
            while (!Raylib.WindowShouldClose())
            {
                // Taken once at the top, so an interval covers a whole turn of the loop with the
                // buffer swap in EndDrawing, like the meter's Update-to-Update span. The turn that
                // fills the last slot breaks out before drawing.
                long now = Stopwatch.GetTimestamp();
                if (count < 0) { if (settle.Settled()) { count = 0; last = now; } }
                else
                {
                    times[count++] = (now - last) * 1000.0 / Stopwatch.Frequency;
                    last = now;
                    if (count == Measured) break;
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(bg);
                Raylib.BeginMode3D(camera);
                // Replaces the projection BeginMode3D has just set, which uses raylib's own clip
                // distances, with one built from the scene camera's near and far planes.
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.LoadIdentity();
                Rlgl.Frustum(-right, right, -top, top, near, far);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                shader.SetFrame(sunDir, sunColor, rt.Lighting.Ambient, eye);
                for (int i = 0; i < ordered.Length; i++)
                {
                    // The flush comes first because batched geometry is drawn with the state in
                    // force at flush time. Transparent surfaces then still test depth but do not
                    // write it, so they cannot hide one another.
                    if (i == firstTransparent) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }
                    ref var d = ref ordered[i];
                    material.Maps[0].Texture = d.Texture;
                    material.Maps[0].Color = d.Color;
                    shader.SetMaterial(d.Specular, d.Unlit > 0.5f, d.Emission);
                    // A negative determinant flips the winding of the triangles, so front faces
                    // are culled instead of back ones for this mesh, and the usual setting is
                    // restored straight after.
                    if (d.Mirrored) Rlgl.SetCullFace(0);
                    Raylib.DrawMesh(d.Mesh, material, d.World);
                    if (d.Mirrored) Rlgl.SetCullFace(1);
                    // After the last opaque mesh the depth buffer is complete, so pieces hide the
                    // shadows behind them, and transparent surfaces still blend on top.
                    if (i == firstTransparent - 1 && blobs.Count > 0) DrawBlobs(blobs, blobTexture);
                }
                Rlgl.DrawRenderBatchActive();
                // Depth writes must be back on before the next frame, since clearing the depth
                // buffer obeys the same mask.
                Rlgl.EnableDepthMask();
                Raylib.EndMode3D();
                for (int i = 0; i < rects.Count; i++)
                {
                    var q = rects[i];
                    if (q.Roundness > 0) Raylib.DrawRectangleRounded(q.Rect, q.Roundness, q.Segments, q.Color);
                    else Raylib.DrawRectangleRec(q.Rect, q.Color);
                }
                for (int i = 0; i < texts.Count; i++)
                {
                    var t = texts[i];
                    Raylib.DrawTextEx(t.Font, t.Text, t.At, t.Size, 0, t.Color);
                }
                Raylib.EndDrawing();
            }
            Array.Sort(times);
            return times[Measured / 2];
        }
        finally
        {
            // Everything on the GPU is released while the window's context still exists, so
            // CloseWindow comes last.
            Fonts.Unload();
            foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
            foreach (var t in textures.Values) Raylib.UnloadTexture(t);
            Raylib.UnloadTexture(white);
            Raylib.UnloadTexture(blobTexture);
            shader.Unload();
            // Only the map array is freed. UnloadMaterial would also release the shader and the
            // textures left in the maps, which are unloaded separately above.
            Raylib.MemFree(material.Maps);
            rt.TextMeasure = null;
            Raylib.CloseWindow();
        }
    }

    static void AddBlob(List<Blob> blobs, MeshRenderer r, Vector3 sunDir, float ground, int i)
    {
        // The game's blob shadow, worked out once.
        var lean = new Vector2(sunDir.X, sunDir.Z) / MathF.Max(0.2f, -sunDir.Y);
        // The lean is capped at length 1, so a low sun cannot throw the shadow far away. A
        // direction of (0.6, -0.8, 0) gives 0.6 / 0.8 = 0.75 and is left as it is.
        if (lean.LengthSquared() > 1f) lean = Vector2.Normalize(lean);
        var p = r.Transform.Position;
        var scale = r.Transform.LossyScale;
        var (min, _) = r.Mesh.Bounds;
        // Height of the mesh's lowest point above the ground. More than 0.25 below it there is no
        // shadow; a smaller dip counts as resting on the ground.
        float lift = p.Y + min.Y * MathF.Abs(scale.Y) - ground;
        if (lift < -0.25f) return;
        lift = MathF.Max(0f, lift);
        float radius = r.BlobShadowRadius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        if (radius <= 0f) return;
        // The shadow is gone at a height of five radii plus 0.5. With radius 0.5 and lift 1, fade
        // is 1 - 1/3 = 0.67, alpha is about 100, and the radius grows to 0.625.
        float fade = Math.Clamp(1f - lift / (radius * 5f + 0.5f), 0f, 1f);
        if (fade <= 0f) return;
        radius *= 1f + lift * 0.25f;
        // The i & 7 term spreads the quads over eight heights 0.0005 apart, which keeps
        // overlapping shadows from flickering against each other or the ground; renderers eight
        // apart share a height.
        blobs.Add(new Blob
        {
            Centre = new Vector2(p.X, p.Z) + lean * (radius * 0.18f + lift * 0.5f), Radius = radius,
            Y = ground + 0.004f + 0.0005f * (i & 7), Alpha = (byte)(150f * fade),
        });
    }

    static void DrawBlobs(List<Blob> blobs, Texture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // With culling off the quads show whatever their winding. The state is restored only after
        // the second flush, because the quads are not drawn until then.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var b in blobs)
        {
            var c = b.Centre; float radius = b.Radius, y = b.Y;
            Rlgl.Color4ub(0, 0, 0, b.Alpha);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - radius, y, c.Y - radius);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - radius, y, c.Y + radius);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + radius, y, c.Y + radius);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + radius, y, c.Y - radius);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The UI's rectangles and lines of text as the game's renderer lays them out, once.</summary>
    static (List<UiRect>, List<UiText>) TakeUi(Runtime rt)
    {
        var rects = new List<UiRect>();
        var texts = new List<UiText>();
        var ui = UISystem.Find(rt);
        if (ui == null) return (rects, texts);
        ui.RefreshDrawOrder();
        // One list serves every text, so each line's string, position and font are copied out
        // before the next Layout call.
        var lines = new List<TextLine>();
        foreach (var g in ui.DrawList)
        {
            if (!g.IsActiveAndEnabled) continue;
            if (g is Ludo.Platform.Image img)
            {
                var r = img.RectTransform.GetScreenRect();
                var s = img.RectTransform.GetScreenScale();
                float radius = img.CornerRadius * MathF.Min(s.X, s.Y), shorter = MathF.Min(r.Width, r.Height);
                if (img.DrawColor.W <= 0 || r.Width <= 0 || r.Height <= 0) continue;
                // A radius under 0.75 px or a side under 2 px is drawn as a plain rectangle.
                // Otherwise roundness is the radius as a share of half the shorter side: 10 px on
                // a 200×50 image gives 0.4, with 6 segments.
                bool round = radius >= 0.75f && shorter >= 2f;
                rects.Add(new UiRect
                {
                    Rect = new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height),
                    Roundness = round ? Math.Clamp(2f * radius / shorter, 0f, 1f) : 0f,
                    Segments = Math.Clamp((int)(radius * 0.6f), 4, 16), Color = GpuResources.ToColor(img.DrawColor),
                });
            }
            else if (g is Text t)
            {
                float px = t.Layout(lines, out var rect);
                if (px <= 0.5f) continue;
                var font = Fonts.Get(t.Bold, px).Font;
                foreach (var line in lines)
                {
                    var origin = TextLayout.LineOrigin(rect, t.Alignment, line.Width, lines.IndexOf(line), lines.Count, px);
                    texts.Add(new UiText
                    {
                        Font = font, Text = t.ShownValue.Substring(line.Start, line.Length), At = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y)),
                        Size = px, Color = GpuResources.ToColor(t.DrawColor),
                    });
                }
            }
        }
        return (rects, texts);
    }

    static PTexture WhitePixel()
    {
        var t = new PTexture(1, 1) { Smooth = false };
        t.SetPixel(0, 0, Vector4.One);
        return t;
    }

    static PTexture BlobPicture()
    {
        const int size = 64;
        var tex = new PTexture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                // k falls from 1 at the centre to 0 at the inscribed circle, and the smoothstep
                // below eases both ends, so the corners are fully clear and no quad edge shows.
                // Halfway out, k = 0.5 gives alpha 0.5.
                float k = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                tex.SetPixel(x, y, new Vector4(0, 0, 0, k * k * (3f - 2f * k)));
            }
        return tex;
    }

    /// <summary>As the game uploads a texture: a smooth one with its mip chain made on the CPU and trilinear filtering.</summary>
    static Texture2D LoadTexture(PTexture src)
    {
        int bytes = src.Width * src.Height * 4;
        // Allocated by raylib because ImageMipmaps may reallocate the buffer and UnloadImage frees
        // it; managed memory would not do here.
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        src.Rgba.AsSpan(0, bytes).CopyTo(new Span<byte>(data, bytes));
        var img = new Raylib_cs.Image { Data = data, Width = src.Width, Height = src.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (src.Smooth) Raylib.ImageMipmaps(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, src.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>As the game uploads a mesh: positions, normals, texture coordinates and colours, all present.</summary>
    static Raylib_cs.Mesh UploadMesh(PMesh src)
    {
        int n = src.Vertices.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = src.Indices.Length / 3 };
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); m.AllocIndices();
        var verts = m.VerticesAs<Vector3>(); var normals = m.NormalsAs<Vector3>(); var uvs = m.TexCoordsAs<Vector2>();
        var colors = m.ColorsAs<Raylib_cs.Color>(); var indices = m.IndicesAs<ushort>();
        src.Vertices.AsSpan().CopyTo(verts);
        for (int i = 0; i < n; i++)
        {
            // An attribute array is used only when it has one entry per vertex. Otherwise a
            // neutral value fills in, an upward normal, zero coordinates or white, so the shader
            // always gets every attribute.
            normals[i] = src.Normals.Length == n ? src.Normals[i] : Vector3.UnitY;
            uvs[i] = src.UVs.Length == n ? src.UVs[i] : Vector2.Zero;
            colors[i] = src.Colors.Length == n ? GpuResources.ToColor(src.Colors[i]) : Raylib_cs.Color.White;
        }
        // Copies whole triangles only: 10 indices make 3 triangles, and the tenth is dropped.
        src.Indices.AsSpan(0, m.TriangleCount * 3).CopyTo(indices);
        // Uploaded as static buffers. The call writes the GPU handles into m, so the struct must
        // be returned, and cached, only after it.
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
