using System.Numerics;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Window;

/// <summary>Camera views as drawn in a real window (pixels read back): a staged object seen through a panel, the
/// depth cleared inside the view, later UI covering it, several views in one frame.</summary>
[Collection(OneWindow.Name)]
public sealed class CameraViewWindowTests
{
    const int StageLayer = 10, BallStageLayer = 11, BoxStageLayer = 12;

    static readonly Vector4 Background = new(0.05f, 0.05f, 0.1f, 1f);
    static readonly Vector4 PanelBlue = new(0.1f, 0.3f, 0.9f, 1f);
    static readonly Vector4 BannerYellow = new(1f, 0.85f, 0.1f, 1f);
    static readonly Vector4 StageBackdrop = new(0.9f, 0.85f, 0.2f, 1f);

    /// <summary>The main camera at (0, 0, 10) looking down −z over a plain background.</summary>
    static Camera MainCamera(Runtime rt)
    {
        var o = new SceneObject(rt, "Main Camera") { Tag = "MainCamera" };
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundColor = Background;
        o.Transform.Position = new Vector3(0f, 0f, 10f);
        o.Transform.LookAt(Vector3.Zero);
        var sun = new SceneObject(rt, "Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.LookAt(new Vector3(0f, -1f, 0f), Vector3.UnitZ); // straight down
        return cam;
    }

    static MeshRenderer Unlit(Runtime rt, string name, Mesh mesh, Vector4 colour, Vector3 at, int layer)
    {
        var r = MeshRenderer.Create(rt, name, mesh, new Material(colour) { Unlit = true }, at);
        r.SceneObject.Layer = layer;
        return r;
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    // ---- a staged object through a panel ----

    sealed class StageShot
    {
        public Texture Screen;
        public Rect View, Banner;
        public Vector2 CubeInView, CubeWhereMainWouldSee, WallOutsidePanel, BannerCentre;
        public int ViewsDrawn;
        public bool ViewShowsCube, MainShowsCube;
    }

    /// <summary>
    /// A red wall one unit in front of the main camera covers the right half of the screen. A green cube on an overlay
    /// layer sits in the left half of the main camera's field, ten units away; an overlay camera looks at it from
    /// eight units. The blue panel over the right half holds the view; a yellow banner on a canvas of a higher order
    /// (made first, so only its order puts it on top) overlaps the view's upper right.
    /// </summary>
    static void BuildStage(Runtime rt)
    {
        MainCamera(rt);
        Unlit(rt, "Wall", MeshBuilder.MakeBox(2f, 1.2f, 0.1f), new Vector4(1f, 0f, 0f, 1f), new Vector3(1f, 0f, 9f), 0);
        Unlit(rt, "Staged Cube", MeshBuilder.MakeBox(2f, 2f, 2f), new Vector4(0f, 1f, 0f, 1f), new Vector3(-3f, 0f, 0f), StageLayer);
        var stageCam = Camera.CreateOverlay(rt, "Stage Camera", LayerMask.Of(StageLayer));
        stageCam.Transform.Position = new Vector3(-3f, 0f, 8f);
        stageCam.Transform.LookAt(new Vector3(-3f, 0f, 0f));

        var bannerCanvas = UIFactory.CreateCanvas(rt, "Banner Canvas", sortOrder: 1);
        var banner = UIFactory.CreateImage(bannerCanvas.Transform, "Banner", new Vector2(150, 150), BannerYellow);
        banner.RectTransform.AnchoredPosition = new Vector2(480 + 100, 100);

        var canvas = UIFactory.CreateCanvas(rt, "Menu Canvas");
        var panel = UIFactory.CreateImage(canvas.Transform, "Panel", new Vector2(800, 800), PanelBlue);
        panel.RectTransform.AnchoredPosition = new Vector2(480, 0);
        UIFactory.CreateCameraView(panel.Transform, "View", new Vector2(500, 500), stageCam);
    }

    [WindowFact]
    public void A_staged_object_shows_in_its_view_over_the_panel_and_not_in_the_main_picture()
    {
        using var data = new TempDataDir();
        var shot = DesktopHost.RunFrames(3, rt => rt.Build(() => BuildStage(rt)), rt =>
        {
            var view = rt.Find("View").GetComponent<CameraView>();
            var cube = rt.Find("Staged Cube");
            return new StageShot
            {
                Screen = DesktopHost.CaptureScreen(),
                View = view.PixelRect,
                Banner = rt.Find("Banner").GetComponent<Image>().RectTransform.GetScreenRect(),
                CubeInView = Flat(view.WorldToScreenPoint(cube.Transform.Position)),
                CubeWhereMainWouldSee = Flat(rt.MainCamera.WorldToScreenPoint(cube.Transform.Position)),
                WallOutsidePanel = new Vector2(1260, 40),
                ViewsDrawn = ((SceneRenderer)rt.Renderer).ViewsDrawn,
                ViewShowsCube = view.Shows(cube),
                MainShowsCube = rt.MainCamera.Shows(cube.GetComponent<MeshRenderer>(), rt.Screen.Aspect),
            };
        }, dataFolder: data.Folder);
        Shots.SaveIfAsked(shot.Screen, "camera-view-stage");
        var img = shot.Screen;

        Assert.Equal(1, shot.ViewsDrawn);
        Assert.True(shot.ViewShowsCube);
        Assert.False(shot.MainShowsCube, "the main camera leaves out the overlay camera's layer");
        // The view lies over the wall: the wall is nearer the main camera than the cube is to its own camera, so
        // only a cleared depth lets the cube through.
        Assert.InRange(shot.View.X, 641f, 1280f);
        Pixels.AssertNear(new Vector4(0, 255, 0, 255), Pixels.At(img, shot.CubeInView), 3, "the cube is drawn at the view's projection of it, in front of the wall's depth");
        Pixels.AssertNear(new Vector4(0, 255, 0, 255), Pixels.At(img, shot.View.Center), 3, "the camera looks at the cube: it fills the view's centre");
        Pixels.AssertNear(PanelBlue * 255f, Pixels.At(img, shot.View.Min + new Vector2(4, 4)), 3, "the transparent background lets the panel show in the view's corner");
        Pixels.AssertNear(new Vector4(255, 0, 0, 255), Pixels.At(img, shot.WallOutsidePanel), 3, "the wall is drawn by the main camera");
        Pixels.AssertNear(Background * 255f, Pixels.At(img, shot.CubeWhereMainWouldSee), 3, "the main camera does not draw the staged cube");
        Pixels.AssertNear(BannerYellow * 255f, Pixels.At(img, shot.Banner.Center), 3, "the banner of a later canvas covers the view");
        Assert.True(shot.View.Contains(shot.Banner.Center), "the banner's centre lies over the view");
        // Just outside the banner, still in the view, the cube shows again.
        Pixels.AssertNear(new Vector4(0, 255, 0, 255), Pixels.At(img, new Vector2(shot.Banner.X - 4, shot.Banner.Center.Y)), 3, "the cube beside the banner");
    }

    // ---- several views in one frame ----

    sealed class ViewsShot
    {
        public Texture Screen;
        public int ViewsDrawn;
        public Rect BallView, BoxView, HiddenView;
        public Vector2 BallTop, BallBottom, Shadow, OpenGround, Glass, BoxCentre, BoxRightEdge;
        public bool HiddenShowing, ParkedShowing;
    }

    /// <summary>
    /// Two stages far from the board: a lit ball floating over unlit white ground fifty units down (with a blob
    /// shadow on that ground and a half-transparent red square beside it), seen through a view on the right; and a
    /// magenta box seen through a view with an opaque backdrop that hangs over the left edge of the screen. A third
    /// view is in a hidden panel, a fourth in a panel parked off screen.
    /// </summary>
    static CameraView BuildTwoStages(Runtime rt)
    {
        MainCamera(rt);
        const float y = -50f;
        Unlit(rt, "Stage Ground", MeshBuilder.MakePlane(8f, 8f), Vector4.One, new Vector3(100f, y, 0f), BallStageLayer);
        var ball = MeshRenderer.Create(rt, "Ball", MeshBuilder.MakeSphere(0.5f, 16, 32), new Material(new Vector4(0.3f, 0.5f, 0.95f, 1f)), new Vector3(100f, y + 0.8f, 0f));
        ball.SceneObject.Layer = BallStageLayer;
        ball.BlobShadow = true;
        ball.BlobShadowRadius = 1f;
        var glass = MeshRenderer.Create(rt, "Glass", MeshBuilder.MakePlane(1.2f, 1.2f),
            new Material(new Vector4(1f, 0f, 0f, 0.5f)) { Unlit = true, Transparent = true }, new Vector3(102f, y + 0.01f, 0f));
        glass.SceneObject.Layer = BallStageLayer;
        var ballCam = Camera.CreateOverlay(rt, "Ball Camera", LayerMask.Of(BallStageLayer), fieldOfView: 40f);
        ballCam.ShadowGroundHeight = y;
        ballCam.Transform.Position = new Vector3(100f, y + 5f, 6f);
        ballCam.Transform.LookAt(new Vector3(100f, y, 0f));

        Unlit(rt, "Box", MeshBuilder.MakeBox(2f, 2f, 2f), new Vector4(1f, 0f, 1f, 1f), new Vector3(200f, 0f, 0f), BoxStageLayer);
        var boxCam = Camera.CreateOverlay(rt, "Box Camera", LayerMask.Of(BoxStageLayer));
        boxCam.BackgroundColor = StageBackdrop;
        boxCam.Transform.Position = new Vector3(200f, 0f, 8f);
        boxCam.Transform.LookAt(new Vector3(200f, 0f, 0f));

        var canvas = UIFactory.CreateCanvas(rt, "Menu Canvas");
        var right = UIFactory.CreateImage(canvas.Transform, "Right Panel", new Vector2(700, 700), PanelBlue);
        right.RectTransform.AnchoredPosition = new Vector2(450, 0);
        UIFactory.CreateCameraView(right.Transform, "Ball View", new Vector2(600, 600), ballCam);

        var edge = UIFactory.CreateImage(canvas.Transform, "Edge Panel", new Vector2(600, 600), PanelBlue);
        edge.RectTransform.AnchoredPosition = new Vector2(-860, 0); // centre at 100 of 1920: half of it off the edge
        UIFactory.CreateCameraView(edge.Transform, "Box View", new Vector2(500, 500), boxCam);

        var hidden = UIFactory.CreateRect(canvas.Transform, "Hidden Panel", new Vector2(300, 300));
        hidden.AnchoredPosition = new Vector2(-300, 350);
        var hiddenView = UIFactory.CreateCameraView(hidden.Transform, "Hidden View", new Vector2(300, 300), boxCam);
        hidden.SceneObject.SetActive(false);

        var parked = UIFactory.CreateRect(canvas.Transform, "Parked Panel", new Vector2(600, 600));
        parked.AnchoredPosition = new Vector2(2000, 0);
        UIFactory.CreateCameraView(parked.Transform, "Parked View", new Vector2(500, 500), ballCam);
        return hiddenView;
    }

    [WindowFact]
    public void Two_views_in_one_frame_each_show_their_stage_lit_shadowed_and_blended()
    {
        using var data = new TempDataDir();
        CameraView hidden = null;
        var shot = DesktopHost.RunFrames(3, rt => rt.Build(() => hidden = BuildTwoStages(rt)), rt =>
        {
            var ballView = rt.Find("Ball View").GetComponent<CameraView>();
            var boxView = rt.Find("Box View").GetComponent<CameraView>();
            var ball = rt.Find("Ball").Transform.Position;
            return new ViewsShot
            {
                Screen = DesktopHost.CaptureScreen(),
                ViewsDrawn = ((SceneRenderer)rt.Renderer).ViewsDrawn,
                BallView = ballView.PixelRect,
                BoxView = boxView.PixelRect,
                HiddenView = hidden.PixelRect,
                // On the ball's near side: one point turned up to the sun, one turned down away from it.
                BallTop = Flat(ballView.WorldToScreenPoint(ball + new Vector3(0f, 0.43f, 0.25f))),
                BallBottom = Flat(ballView.WorldToScreenPoint(ball + new Vector3(0f, -0.25f, 0.43f))),
                Shadow = Flat(ballView.WorldToScreenPoint(new Vector3(100f, -50f, 0f))),
                OpenGround = Flat(ballView.WorldToScreenPoint(new Vector3(98.5f, -50f, 1.5f))),
                Glass = Flat(ballView.WorldToScreenPoint(new Vector3(102f, -50f, 0f))),
                BoxCentre = Flat(boxView.WorldToScreenPoint(new Vector3(200f, 0f, 0f))),
                BoxRightEdge = Flat(boxView.WorldToScreenPoint(new Vector3(201f, 0f, 1f))),
                HiddenShowing = hidden.IsShowing,
                ParkedShowing = rt.Find("Parked View").GetComponent<CameraView>().IsShowing,
            };
        }, dataFolder: data.Folder);
        Shots.SaveIfAsked(shot.Screen, "camera-view-two-stages");
        var img = shot.Screen;

        Assert.Equal(2, shot.ViewsDrawn);
        Assert.False(shot.HiddenShowing);
        Assert.False(shot.ParkedShowing);

        // The ball's stage: lit as in the main pass, its blob shadow on its own ground, transparency blended.
        float top = Pixels.Luma(Pixels.At(img, shot.BallTop)), bottom = Pixels.Luma(Pixels.At(img, shot.BallBottom));
        Assert.True(top > bottom + 30, $"the ball's side facing the sun ({top:0}) is brighter than the side turned away ({bottom:0})");
        Assert.True(bottom > 20, $"the turned-away side still gets ambient light ({bottom:0})");
        Pixels.AssertNear(new Vector4(255, 255, 255, 255), Pixels.At(img, shot.OpenGround), 3, "unlit white ground away from the shadow");
        float shade = Pixels.Luma(Pixels.At(img, shot.Shadow));
        Assert.True(shade < 215 && shade > 40, $"the blob shadow darkens the stage's ground softly (saw {shade:0})");
        Pixels.AssertNear(new Vector4(255, 128, 128, 255), Pixels.At(img, shot.Glass), 12, "half-transparent red over white blends to pink");

        // The box's view hangs over the screen's left edge: its picture stays in place, cut off at the edge.
        Assert.True(shot.BoxView.X < 0 && shot.BoxView.XMax > 0);
        Pixels.AssertNear(new Vector4(255, 0, 255, 255), Pixels.At(img, shot.BoxCentre), 3, "the box at the view's projection of it");
        Pixels.AssertNear(StageBackdrop * 255f, Pixels.At(img, new Vector2(shot.BoxView.XMax - 4, shot.BoxView.Y + 4)), 3, "the opaque backdrop fills the view's corner");
        // Placed on the whole rectangle, not squeezed into its visible part: the box's right edge is where the
        // projection puts it.
        Pixels.AssertNear(StageBackdrop * 255f, Pixels.At(img, shot.BoxRightEdge + new Vector2(6, 0)), 3, "backdrop just right of the box");
        Pixels.AssertNear(new Vector4(255, 0, 255, 255), Pixels.At(img, shot.BoxRightEdge - new Vector2(6, 0)), 3, "box just left of its right edge");

        // The hidden panel's view draws nothing: the main picture's background shows there.
        Pixels.AssertNear(Background * 255f, Pixels.At(img, shot.HiddenView.Center), 3, "nothing of a hidden panel's view is drawn");
    }
}

/// <summary>Camera views for the steady-frame allocation test: a panel sliding to and fro across the whole screen
/// and past both edges, with a view of a stage holding every kind of thing the main pass draws (lit, blob-shadowed,
/// transparent, particles); a second view of it fixed on screen; one in a hidden panel and one parked off screen.</summary>
static class SlidingViews
{
    public const int Layer = 13;

    public static void AddTo(Runtime rt)
    {
        var stage = new Vector3(-300f, 0f, 0f);
        MeshRenderer.Create(rt, "Stage Floor", MeshBuilder.MakePlane(6f, 6f), new Material(Vector4.One), stage).SceneObject.Layer = Layer;
        var pawn = MeshRenderer.Create(rt, "Stage Pawn", MeshBuilder.MakeSphere(0.6f), new Material(new Vector4(0.9f, 0.2f, 0.2f, 1f)), stage + new Vector3(0f, 0.6f, 0f));
        pawn.SceneObject.Layer = Layer;
        pawn.BlobShadow = true;
        var glass = MeshRenderer.Create(rt, "Stage Glass", MeshBuilder.MakePlane(1f, 1f),
            new Material(new Vector4(0f, 0f, 1f, 0.5f)) { Transparent = true }, stage + new Vector3(1.5f, 0.02f, 0f));
        glass.SceneObject.Layer = Layer;
        var sparks = new SceneObject(rt, "Stage Sparks") { Layer = Layer };
        sparks.Transform.Position = stage + new Vector3(0f, 2f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.BurstCount = 6;
        ps.MinSpeed = ps.MaxSpeed = 0f;
        ps.Gravity = Vector3.Zero;
        ps.MinLife = ps.MaxLife = 30f;

        var cam = Camera.CreateOverlay(rt, "Stage Camera", LayerMask.Of(Layer));
        cam.Transform.Position = stage + new Vector3(0f, 3f, 5f);
        cam.Transform.LookAt(stage + new Vector3(0f, 0.5f, 0f));

        var canvas = UIFactory.CreateCanvas(rt, "Views Canvas");
        var sliding = UIFactory.CreateImage(canvas.Transform, "Sliding Panel", new Vector2(500, 400), new Vector4(0.2f, 0.3f, 0.8f, 1f));
        UIFactory.CreateCameraView(sliding.Transform, "Sliding View", new Vector2(400, 300), cam);
        sliding.SceneObject.AddComponent<Slider>();
        var fixedPanel = UIFactory.CreateImage(canvas.Transform, "Fixed Panel", new Vector2(300, 300), new Vector4(0.8f, 0.8f, 0.8f, 1f));
        fixedPanel.RectTransform.AnchoredPosition = new Vector2(0, -300);
        UIFactory.CreateCameraView(fixedPanel.Transform, "Fixed View", new Vector2(280, 280), cam);
        var hidden = UIFactory.CreateRect(canvas.Transform, "Hidden Panel", new Vector2(300, 300));
        UIFactory.CreateCameraView(hidden.Transform, "Hidden View", new Vector2(300, 300), cam);
        hidden.SceneObject.SetActive(false);
        var parked = UIFactory.CreateRect(canvas.Transform, "Parked Panel", new Vector2(300, 300));
        parked.AnchoredPosition = new Vector2(-2000, 0);
        UIFactory.CreateCameraView(parked.Transform, "Parked View", new Vector2(300, 300), cam);
    }

    /// <summary>Moves its panel 40 canvas units a frame between x = −1400 and +1400 (past both edges of the screen).</summary>
    sealed class Slider : Component
    {
        float _x = -1400f, _step = 40f;

        public override void Update()
        {
            _x += _step;
            if (_x > 1400f || _x < -1400f) _step = -_step;
            GetComponent<RectTransform>().AnchoredPosition = new Vector2(_x, 150f);
        }
    }
}

/// <summary>Reading and comparing pixels of a picture read back from the screen (0..255 per channel).</summary>
static class Pixels
{
    public static Vector4 At(Texture img, Vector2 p) =>
        img.GetPixel(Math.Clamp((int)MathF.Round(p.X), 0, img.Width - 1), Math.Clamp((int)MathF.Round(p.Y), 0, img.Height - 1)) * 255f;

    public static float Luma(Vector4 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    public static void AssertNear(Vector4 expected, Vector4 actual, float tolerance, string what)
    {
        bool ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
               && MathF.Abs(expected.Z - actual.Z) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected}, saw {actual}");
    }
}
