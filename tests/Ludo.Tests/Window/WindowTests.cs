/*
 * Checks the desktop host from both sides: how it refuses to start when no display can be opened,
 * and what a real window shows when one can. The refusal tests pass in a made-up environment and
 * display opener, except one that starts the game as a child process. The drawing tests build a
 * scene through DesktopHost.RunFrames, let a few frames pass, then capture the screen and project
 * known world points to pixels with the scene's own camera. Sample points and BuildFeatureScene's
 * positions belong together, so moving an object means moving its sample. One test measures
 * allocation instead of pixels, with a component that counts bytes between two updates.
 */
using System.Numerics;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Window;

/// <summary>The desktop window: what it does without a display, and what it draws with one (read back from the
/// screen after a few real frames).</summary>
[Collection(OneWindow.Name)]
public sealed class WindowTests
{
    // ---- without a display ----

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData(null, "wayland-0")] // the window is an X11 one: without XWayland's DISPLAY it cannot open
    [InlineData(":999", null)] // named, but no server answers there
    public void Without_a_display_the_run_says_so_in_one_sentence_and_returns_two(string display, string wayland)
    {
        // Run looks variables up through a delegate over this dictionary, so the test process's
        // own environment is left alone. A null value reads like a variable that is not set.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var error = new StringWriter();
        bool setupRan = false;

        // The last delegate answers false to whatever it is asked, so the outcome does not hang on
        // the machine's real display. The set-up delegate only raises a flag, which shows whether
        // the host got as far as building a game.
        int code = DesktopHost.Run("Ludo 3D", _ => setupRan = true, name => env.GetValueOrDefault(name), error, _ => false);

        Assert.Equal(2, code);
        Assert.False(setupRan);
        // Dropping empty entries removes the piece after the final newline, so Single below fails
        // on silence as well as on a second line.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("No display found", line);
        Assert.Contains("DISPLAY", line);
        Assert.EndsWith(".", line.TrimEnd());
        Assert.DoesNotContain(" at ", line); // no stack trace
    }

    /// <summary>
    /// The opener has three answers: true for opened, false for no server, null for no X11 library,
    /// and the last two lead to different sentences. With usesX11 set, a missing DISPLAY is a
    /// problem even where the opener would say true; with it clear, nothing is a problem.
    /// </summary>
    [Theory]
    [InlineData(":0", null, true, true, null)]
    [InlineData(":0", null, true, false, DesktopHost.NoDisplaySentence)]
    [InlineData(":0", null, true, null, DesktopHost.NoX11LibrarySentence)]
    [InlineData(":0", "wayland-0", true, true, null)] // XWayland
    [InlineData(null, "wayland-0", true, true, DesktopHost.NoDisplaySentence)]
    [InlineData(null, null, true, true, DesktopHost.NoDisplaySentence)]
    [InlineData(null, null, false, false, null)] // not an X11 system: the window system is always there
    public void There_is_a_display_problem_unless_the_named_X_display_opens(string display, string wayland, bool usesX11, bool? opens, string expected)
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        string asked = null;
        var problem = DesktopHost.DisplayProblem(name => env.GetValueOrDefault(name), usesX11, d => { asked = d; return opens; });
        Assert.Equal(expected, problem);
        // The opener must be asked about the very name in DISPLAY. Rows without a name, or not on
        // X11, have nothing to compare.
        if (usesX11 && !string.IsNullOrEmpty(display)) Assert.Equal(display, asked);
    }

    [Fact]
    public async Task The_game_given_a_display_nobody_serves_exits_with_two_and_one_sentence()
    {
        // A display number with no server socket: before the check, raylib's window set-up crashed here.
        int n = 900;
        while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        using var data = new TempDataDir();
        var game = Path.Combine(AppContext.BaseDirectory, "Ludo.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(game);
        // These settings go to the child's copy of the environment only. WAYLAND_DISPLAY is
        // removed so that the unserved X display is all the child is offered, and the data folder
        // keeps its files in the temporary directory.
        psi.Environment["DISPLAY"] = $":{n}";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["LUDO_DATA_DIR"] = data.Path;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read from before the wait begins: a child that fills a pipe nobody reads
        // blocks, and would then never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        // A child that hangs makes the wait throw after 60 seconds, instead of stalling the test
        // run.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);

        Assert.Equal(2, p.ExitCode); // a crash ends in a signal (134 or 139), not 2
        var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The child runs on this same machine, so whether the X11 library is present here decides
        // which sentence it prints.
        var expected = X11.Available ? DesktopHost.NoDisplaySentence : DesktopHost.NoX11LibrarySentence;
        Assert.Equal(new[] { expected }, lines);
        Assert.Equal("", await stdout);
    }

    // ---- with a display ----

    sealed class DemoShot
    {
        public Texture Screen;
        public Vector4 Background;
        public Vector2 Corner;
        public Vector2 CubeTop, PawnBody;
        public Vector2 LitFace, DarkFace;
        /// <summary>
        /// Cosines of the angle between a side's normal and the direction to the sun: 1 faces it
        /// squarely, 0 is edge-on, below 0 is turned away.
        /// </summary>
        public float LitFaceLight, DarkFaceLight;
    }

    [WindowFact]
    public void The_demo_scene_is_drawn_lit_from_the_cameras_view()
    {
        using var data = new TempDataDir();
        var shot = DesktopHost.RunFrames(5, rt =>
        {
            rt.Scenes.Add("demo", DemoScene.Build);
            // Loaded at once rather than at a later frame, because the next line already looks for
            // an object in the scene.
            rt.Scenes.LoadNow(0);
            rt.Find("Sparkles").SetActive(false); // random sparkles could cross the sampled pixels
        }, rt =>
        {
            var cam = rt.MainCamera;
            var cube = rt.Find("Cube").Transform;
            var sunGoesTo = rt.Lighting.Sun.Transform.Forward;
            var s = new DemoShot { Screen = DesktopHost.CaptureScreen(), Background = cam.BackgroundColor, Corner = new Vector2(4, 4) };
            s.CubeTop = ToScreen(cam, cube.TransformPoint(new Vector3(0, 0.6f, 0)));
            s.PawnBody = ToScreen(cam, DemoScene.PawnPosition + new Vector3(0, 0.6f, 0));
            // Of the cube's four sides, the camera sees two; one faces the sun and one turns away from it.
            s.LitFaceLight = float.MinValue; s.DarkFaceLight = float.MaxValue;
            foreach (var local in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var centre = cube.TransformPoint(local * 0.6f);
                // Subtracting the cube's position takes out its translation and normalizing takes
                // out its scale, which leaves the side's direction in the world.
                var normal = Vector3.Normalize(cube.TransformPoint(local) - cube.Position);
                // A side whose normal does not point towards the camera is hidden, and its centre
                // would sample some other surface.
                if (Vector3.Dot(normal, cam.Transform.Position - centre) <= 0) continue;
                // Forward is the way the light travels, so it is negated to point back at the sun.
                float light = Vector3.Dot(normal, -sunGoesTo);
                var p = ToScreen(cam, centre);
                // Two separate tests, not an else: the first visible side must set both records.
                // Sides with 0.6 and -0.3 end as lit 0.6 and dark -0.3, a gap of 0.9.
                if (light > s.LitFaceLight) { s.LitFaceLight = light; s.LitFace = p; }
                if (light < s.DarkFaceLight) { s.DarkFaceLight = light; s.DarkFace = p; }
            }
            return s;
        }, dataFolder: data.Folder);

        var img = shot.Screen;
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(DistinctColours(img) > 1000, $"only {DistinctColours(img)} distinct colours: the scene looks flat or blank");

        var bg = Pixel(img, shot.Corner);
        // The camera's colour runs from 0 to 1, while Pixel returns 0 to 255.
        AssertNear(shot.Background * 255f, bg, 3, "the corner shows the camera's background colour");

        var cubeTop = Pixel(img, shot.CubeTop);
        Assert.True(Distance(cubeTop, bg) > 80, $"the cube is drawn where the camera projects it (saw {cubeTop})");
        var pawn = Pixel(img, shot.PawnBody);
        Assert.True(pawn.X > pawn.Y + 60 && pawn.X > pawn.Z + 60, $"the pawn is red where the camera projects it (saw {pawn})");

        // Checks the scene before the pixels: if both visible sides caught about the same light,
        // comparing their brightness would prove nothing.
        Assert.True(shot.LitFaceLight - shot.DarkFaceLight > 0.4f, "the scene should show a lit and a turned-away side of the cube");
        float lit = Luma(Pixel(img, shot.LitFace)), dark = Luma(Pixel(img, shot.DarkFace));
        Assert.True(lit > dark + 40, $"the cube's side facing the sun ({lit:0}) is brighter than the side turned away ({dark:0})");
        Assert.True(dark > 40, $"the turned-away side still gets ambient light ({dark:0})");
    }

    sealed class FeatureShot
    {
        public Texture Screen;
        public Vector2 OpenGround, ShadowedGround, Glass, TextureFar, TextureNear, Spark, SparkSky, Recoloured, Mirrored;
    }

    [WindowFact]
    public void Shadows_transparency_textures_particles_and_uploads_again_are_drawn()
    {
        using var data = new TempDataDir();
        // Six frames, because the recoloured square changes on its third update and has to be
        // drawn again before the capture.
        var shot = DesktopHost.RunFrames(6, rt => rt.Build(() => BuildFeatureScene(rt)), rt =>
        {
            var cam = rt.MainCamera;
            return new FeatureShot
            {
                Screen = DesktopHost.CaptureScreen(),
                OpenGround = ToScreen(cam, new Vector3(-4f, 0f, 4.5f)),
                ShadowedGround = ToScreen(cam, new Vector3(-4f + 0.45f, 0f, 2f)),
                Glass = ToScreen(cam, new Vector3(0f, 0.5f, 2f)),
                TextureFar = ToScreen(cam, new Vector3(4f, 0.01f, 2f - 0.8f)),
                TextureNear = ToScreen(cam, new Vector3(4f, 0.01f, 2f + 0.8f)),
                Spark = ToScreen(cam, new Vector3(0f, 4f, -2f)),
                SparkSky = ToScreen(cam, new Vector3(-3f, 4f, -2f)),
                Recoloured = ToScreen(cam, new Vector3(0f, 0.01f, 5f)),
                Mirrored = ToScreen(cam, new Vector3(4f, 0.01f, 5f)),
            };
        }, dataFolder: data.Folder);
        var img = shot.Screen;

        var open = Pixel(img, shot.OpenGround);
        AssertNear(new Vector4(255, 255, 255, 255), open, 3, "unlit white ground away from any shadow");
        // The sample lies 0.45 to the side of the ball's centre: clear of the ball itself (radius
        // 0.25) but well inside its shadow (radius 1.2).
        var shadowed = Pixel(img, shot.ShadowedGround);
        Assert.True(Luma(shadowed) < 215 && Luma(shadowed) > 60, $"the blob shadow darkens the ground softly (saw {shadowed})");

        var glass = Pixel(img, shot.Glass);
        // Half of red plus half of white: red stays 127.5 + 127.5 = 255, while green and blue get
        // 0 + 127.5, about 128.
        AssertNear(new Vector4(255, 128, 128, 255), glass, 12, "half-transparent red over white blends to pink");

        AssertNear(new Vector4(40, 200, 60, 255), Pixel(img, shot.TextureFar), 4, "the texture's top row lies on the far side");
        AssertNear(new Vector4(30, 60, 220, 255), Pixel(img, shot.TextureNear), 4, "the texture's bottom row lies on the near side");

        // The sky sample has the particles' height and depth but lies 3 units to the left, so it
        // shows the background without them.
        var sky = Pixel(img, shot.SparkSky);
        var spark = Pixel(img, shot.Spark);
        Assert.True(spark.X > sky.X + 120 && spark.Y > sky.Y + 40, $"the particles glow over the background (saw {spark} over {sky})");

        AssertNear(new Vector4(0, 255, 0, 255), Pixel(img, shot.Recoloured), 3, "a mesh changed after its first upload is uploaded again");
        // A negative scale on one axis reverses the triangles' winding, so culling that ignored
        // this would drop the square and show white ground.
        AssertNear(new Vector4(255, 0, 255, 255), Pixel(img, shot.Mirrored), 3, "a mirrored object still shows its front");
    }

    [WindowFact]
    public void Steady_frames_allocate_nothing()
    {
        using var data = new TempDataDir();
        // Ninety frames leave room for the meter to reach its last reading at update 80.
        var meter = DesktopHost.RunFrames(90, rt => rt.Build(() =>
        {
            BuildFeatureScene(rt);
            SlidingViews.AddTo(rt);
            new SceneObject(rt, "Meter").AddComponent<AllocationMeter>();
        }), rt => rt.FindComponent<AllocationMeter>(), dataFolder: data.Folder);

        // Between frame 20 and frame 80: input polling, the frame loop, drawing every kind of thing (camera views
        // too: one fixed, one sliding on and off the screen, one hidden, one parked off screen), presenting. Counted
        // on the window's thread: the test runner's own threads allocate all the while (the frame benchmark counts
        // every thread of a process of its own, see bench/Ludo.Bench/FrameReport.cs).
        Assert.True(meter.Measured, "the meter ran to its last frame");
        Assert.True(meter.Bytes == 0, $"{meter.Bytes} bytes allocated, the first {meter.FirstBytes} of them in the frame before update {meter.FirstFrame}");
        // Equal bounds ask for exactly two: the fixed view and the sliding one. The hidden and the
        // parked view must not be counted.
        Assert.InRange(meter.MostViewsInAFrame, 2, 2);
        Assert.InRange(meter.FewestViewsInAFrame, 1, 1); // the sliding view was off screen in some frames
    }

    /// <summary>
    /// Reads the thread's allocation counter once per update. Readings at updates 20 and 80 enclose
    /// 60 whole frames, including the drawing and presenting that happen between updates.
    /// </summary>
    sealed class AllocationMeter : Component
    {
        int _frames;
        long _start, _last;
        public long Bytes = -1, FirstBytes;
        /// <summary>
        /// Zero means that no allocation has been noticed yet, which is why only the first one is
        /// recorded.
        /// </summary>
        public int FirstFrame;
        public bool Measured;
        public int MostViewsInAFrame = int.MinValue, FewestViewsInAFrame = int.MaxValue;

        public override void Update()
        {
            _frames++;
            long now = GC.GetAllocatedBytesForCurrentThread();
            // The difference from the previous update covers everything done in between. If update
            // 37 reads 4096 bytes more than update 36, FirstFrame becomes 37 and FirstBytes 4096.
            if (_frames > 20 && _frames <= 80 && now != _last && FirstFrame == 0)
            {
                FirstFrame = _frames;
                FirstBytes = now - _last;
            }
            _last = now;
            // With another kind of renderer both counts would keep their extreme starting values,
            // and the test's range checks would fail.
            if (_frames > 20 && _frames <= 80 && Runtime.Renderer is SceneRenderer r)
            {
                // Drawn in the previous frame.
                MostViewsInAFrame = Math.Max(MostViewsInAFrame, r.ViewsDrawn);
                FewestViewsInAFrame = Math.Min(FewestViewsInAFrame, r.ViewsDrawn);
            }
            // The first 20 updates are warm-up: one-time costs such as first uploads and the
            // square's recolouring fall before the count starts.
            if (_frames == 20) _start = GC.GetAllocatedBytesForCurrentThread();
            else if (_frames == 80)
            {
                Bytes = GC.GetAllocatedBytesForCurrentThread() - _start;
                Measured = true;
            }
        }
    }

    /// <summary>Unlit white ground with: a small floating ball casting a blob shadow, a half-transparent red
    /// square, a two-colour texture, a burst of still particles over the background, a square whose vertex
    /// colours change from red to green after its first frames, and a mirrored magenta square.</summary>
    static void BuildFeatureScene(Runtime rt)
    {
        // The same height as the ground plane below, where the test looks for the ball's shadow.
        rt.Lighting.GroundHeight = 0f;
        var camera = new SceneObject(rt, "Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundColor = new Vector4(0.05f, 0.05f, 0.1f, 1f);
        camera.Transform.Position = new Vector3(0f, 10f, 10f);
        camera.Transform.LookAt(Vector3.Zero);
        var sun = new SceneObject(rt, "Sun");
        sun.AddComponent<DirectionalLight>();
        // Looking straight down is parallel to the usual up axis, so another axis is given as up
        // to fix the orientation.
        sun.Transform.LookAt(new Vector3(0f, -1f, 0f), Vector3.UnitZ); // straight down: shadows sit right under things

        // Seven deep around z 2.5, the ground runs from z -1 to 6. The camera's line through the
        // particles at (0, 4, -2) reaches height 0 only at z -10, beyond the far edge, so they
        // stand against the background.
        MeshRenderer.Create(rt, "Ground", MeshBuilder.MakePlane(16f, 7f), new Material(Vector4.One) { Unlit = true }, new Vector3(0f, 0f, 2.5f));

        var ball = MeshRenderer.Create(rt, "Ball", MeshBuilder.MakeSphere(0.25f), new Material(new Vector4(0.2f, 0.2f, 0.8f, 1f)), new Vector3(-4f, 0.35f, 2f));
        ball.BlobShadow = true;
        ball.BlobShadowRadius = 1.2f;

        MeshRenderer.Create(rt, "Glass", MeshBuilder.MakePlane(2f, 2f),
            new Material(new Vector4(1f, 0f, 0f, 0.5f)) { Unlit = true, Transparent = true }, new Vector3(0f, 0.5f, 2f));

        // Without smoothing the two colours meet in a hard edge, and the samples can be held to a
        // tolerance of 4.
        var tex = new Texture(4, 4) { Smooth = false };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                tex.SetPixel(x, y, y < 2 ? new Vector4(40, 200, 60, 255) / 255f : new Vector4(30, 60, 220, 255) / 255f);
        // Raised by 0.01 because two surfaces at the same depth would flicker through each other;
        // the squares below are raised likewise.
        MeshRenderer.Create(rt, "Picture", MeshBuilder.MakePlane(3f, 3f), new Material(Vector4.One) { Unlit = true, Texture = tex }, new Vector3(4f, 0.01f, 2f));

        var recolour = new MeshBuilder().WithColor(new Vector4(1, 0, 0, 1)).Plane(1.5f, 1.5f).Build("recolour");
        var square = MeshRenderer.Create(rt, "Recolour", recolour, new Material(Vector4.One) { Unlit = true }, new Vector3(0f, 0.01f, 5f));
        // The component gets the same mesh object that the renderer draws, so its changes reach
        // the screen.
        square.SceneObject.AddComponent<RecolourAfterFrames>().Mesh = recolour;

        var mirrored = MeshRenderer.Create(rt, "Mirrored", MeshBuilder.MakePlane(1.5f, 1.5f),
            new Material(new Vector4(1, 0, 1, 1)) { Unlit = true }, new Vector3(4f, 0.01f, 5f));
        mirrored.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        var sparks = new SceneObject(rt, "Sparks");
        sparks.Transform.Position = new Vector3(0f, 4f, -2f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.BurstCount = 6;
        // No speed and no gravity keep the burst at its starting point, where the test samples it.
        // A life of 30 seconds and constant size and colour make the frame of capture unimportant.
        ps.MinSpeed = ps.MaxSpeed = 0f;
        ps.Gravity = Vector3.Zero;
        ps.MinLife = ps.MaxLife = 30f;
        ps.StartSize = ps.EndSize = 1.5f;
        ps.StartColor = ps.EndColor = new Vector4(1f, 0.6f, 0.2f, 1f);
    }

    sealed class RecolourAfterFrames : Component
    {
        public Mesh Mesh;
        int _frames;

        public override void Update()
        {
            // Runs on the third update only: the earlier frames have drawn the mesh red, so the
            // green can appear only through a second upload. Later frames do no work here, which
            // the allocation test relies on.
            if (++_frames != 3) return;
            for (int i = 0; i < Mesh.Colors.Length; i++) Mesh.Colors[i] = new Vector4(0, 1, 0, 1);
            // The colours are overwritten in place, so the array reference stays the same and the
            // change has to be announced.
            Mesh.MarkChanged();
        }
    }

    // ---- pixels ----

    static Vector2 ToScreen(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Rounds to the nearest pixel and scales to 0 to 255, the units of the tolerances in the
    /// tests.
    /// </summary>
    static Vector4 Pixel(Texture img, Vector2 p) => img.GetPixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y)) * 255f;

    /// <summary>
    /// Weighted by how bright each primary looks: full green gives about 182, full blue only about
    /// 18.
    /// </summary>
    static float Luma(Vector4 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    /// <summary>
    /// Alpha is left out, so only visible colour counts.
    /// </summary>
    static float Distance(Vector4 a, Vector4 b) => Vector3.Distance(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z));

    /// <summary>
    /// Each colour channel must be within the tolerance by itself; alpha is not compared.
    /// </summary>
    static void AssertNear(Vector4 expected, Vector4 actual, float tolerance, string what)
    {
        bool ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
               && MathF.Abs(expected.Z - actual.Z) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected}, saw {actual}");
    }

    static int DistinctColours(Texture img)
    {
        var seen = new HashSet<int>();
        var px = img.Rgba;
        // Packs three bytes into one number, so that equal colours collide in the set: (1, 2, 3)
        // becomes 65536 + 512 + 3 = 66051. The fourth byte, alpha, is skipped.
        for (int i = 0; i < px.Length; i += 4) seen.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        return seen.Count;
    }
}
