/*
 * Checks camera views and overlay cameras without a window, on a headless host. Most tests build a
 * Fixture, which wires a main camera, a stage camera and a view inside a panel, then move or
 * switch off one piece and read the view again. The view's pixel rectangle comes from the canvas
 * layout, and what it shows depends on that rectangle, its camera's pose and the camera's layers.
 * The later tests turn to how the main camera and overlay cameras share layers, and to presses
 * passing through a view.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.UI;

/// <summary>Camera views without a window: where the picture is, when it shows, where a world point lands in it and
/// which objects it shows; overlay cameras and the main camera's layers.</summary>
public class CameraViewTests
{
    /// <summary>
    /// Both differ from layer 0, which the ordinary board piece is given, so a mask built from
    /// either one leaves the board out.
    /// </summary>
    const int StageLayer = 10, OtherLayer = 11;

    /// <summary>A 1280 × 720 screen (canvas scale 2/3), a main camera, an overlay camera on the stage layer at
    /// (100, 1, 6) looking at (100, 1, 0), and a panel holding a 300 × 300 view of it.</summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Created by the field initialiser, before the constructor body uses its runtime, and
        /// disposed with the fixture.
        /// </summary>
        public readonly TestHost Host = new();
        public readonly Camera Main, Stage;
        public readonly Canvas Canvas;
        public readonly Image Panel;
        public readonly CameraView View;

        /// <summary>
        /// The order matters: the overlay camera needs the runtime, the panel needs the canvas, and
        /// the view needs both the panel and the camera. The stage stands 100 units along x from
        /// the spot the main camera looks at, so the two scenes do not mix by position.
        /// </summary>
        public Fixture()
        {
            var rt = Host.Runtime;
            var main = new SceneObject(rt, "Main Camera") { Tag = "MainCamera" };
            Main = main.AddComponent<Camera>();
            main.Transform.Position = new Vector3(0, 10, 10);
            main.Transform.LookAt(Vector3.Zero);
            Stage = Camera.CreateOverlay(rt, "Stage Camera", LayerMask.Of(StageLayer));
            Stage.Transform.Position = new Vector3(100, 1, 6);
            Stage.Transform.LookAt(new Vector3(100, 1, 0));
            Canvas = UIFactory.CreateCanvas(rt);
            Panel = UIFactory.CreateImage(Canvas.Transform, "Panel", new Vector2(400, 400), Vector4.One);
            View = UIFactory.CreateCameraView(Panel.Transform, "View", new Vector2(300, 300), Stage);
        }

        public Runtime Runtime => Host.Runtime;

        /// <summary>
        /// Makes a one-unit box and sets its layer afterwards. The position is a world position
        /// even under a parent: the hat at (100, 2, 0) beneath a pawn at (100, 1, 0) is expected in
        /// the picture, and added to the pawn's place it would land at x = 200.
        /// </summary>
        public MeshRenderer Thing(string name, Vector3 at, int layer, Transform parent = null)
        {
            var r = MeshRenderer.Create(Runtime, name, MeshBuilder.MakeBox(1, 1, 1), new Material(Vector4.One), at, parent);
            r.SceneObject.Layer = layer;
            return r;
        }

        /// <summary>
        /// Asks the view afresh with a new list on each call, so a result holds nothing left from
        /// an earlier state.
        /// </summary>
        public List<MeshRenderer> Visible()
        {
            var list = new List<MeshRenderer>();
            View.GetVisibleRenderers(list);
            return list;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// With a scale of 2/3, a panel at 1000 puts the view's left edge at 640 + 666.7 - 100 =
    /// 1206.7, rounded to 1207, which leaves 1280 - 1207 = 73 pixels on screen. At -1000 the edge
    /// rounds to -127, and -127 + 200 leaves 73 again.
    /// </summary>
    [Theory]
    [InlineData(0f, 540f, 200f, true)]      // centred: 300 canvas units are 200 pixels
    [InlineData(1000f, 1207f, 73f, true)]   // sliding in from the right: only its left part is on screen
    [InlineData(-1000f, 0f, 73f, true)]     // sliding in from the left
    [InlineData(2000f, 0f, 0f, false)]      // parked off screen to the right
    [InlineData(-2000f, 0f, 0f, false)]     // parked off screen to the left
    public void The_picture_follows_its_panel_and_only_the_part_on_screen_is_visible(float panelX, float visibleX, float visibleWidth, bool showing)
    {
        using var f = new Fixture();
        f.Panel.RectTransform.AnchoredPosition = new Vector2(panelX, 0);
        // Stays in front of the stage camera in all five rows, so a change in the visible list
        // comes from the panel's place.
        f.Thing("Pawn", new Vector3(100, 1, 0), StageLayer);

        var rect = f.View.PixelRect;
        // The full rectangle snaps to whole pixels and is not clipped: it keeps its place and its
        // 200 × 200 size even when it lies wholly off screen.
        Assert.Equal(MathF.Round(640 + panelX * 2 / 3f - 100), rect.X);
        Assert.Equal(260f, rect.Y);
        Assert.Equal((200f, 200f), (rect.Width, rect.Height));
        var visible = f.View.VisibleRect;
        // A hidden view is held only to an empty area, since the position of an empty rectangle
        // carries no meaning here.
        if (showing) Assert.Equal(new Rect(visibleX, 260, visibleWidth, 200), visible);
        else Assert.Equal(0f, visible.Width * visible.Height);
        Assert.Equal(showing, f.View.IsShowing);
        Assert.Equal(showing ? 1 : 0, f.Visible().Count);
    }

    /// <summary>
    /// Each row breaks a different link in the chain from canvas to panel to view to camera, and
    /// all of them must give the same answer from the three queries.
    /// </summary>
    [Theory]
    [InlineData("panel hidden")]
    [InlineData("canvas switched off")]
    [InlineData("view switched off")]
    [InlineData("no camera")]
    [InlineData("camera switched off")]
    [InlineData("camera destroyed")]
    [InlineData("view scaled to nothing")]
    public void A_view_that_cannot_be_seen_shows_nothing(string what)
    {
        using var f = new Fixture();
        var pawn = f.Thing("Pawn", new Vector3(100, 1, 0), StageLayer);
        // Checked before the change, so the negative results below can be put down to the one
        // thing switched off.
        Assert.True(f.View.IsShowing);
        Assert.True(f.View.Shows(pawn.SceneObject));

        // A name without a case would change nothing, and the checks after the switch would then
        // fail, so a new row needs its own case here.
        switch (what)
        {
            case "panel hidden": f.Panel.SceneObject.SetActive(false); break;
            case "canvas switched off": f.Canvas.Enabled = false; break;
            case "view switched off": f.View.Enabled = false; break;
            case "no camera": f.View.Camera = null; break;
            case "camera switched off": f.Stage.Enabled = false; break;
            // A frame is run after the destroy call, so the view is questioned once the removal
            // has been carried through.
            case "camera destroyed": f.Runtime.Destroy(f.Stage.SceneObject); f.Host.Host.Step(); break;
            case "view scaled to nothing": f.Panel.Transform.LocalScale = Vector3.Zero; break;
        }

        Assert.False(f.View.IsShowing);
        Assert.False(f.View.Shows(pawn.SceneObject));
        Assert.Empty(f.Visible());
    }

    [Fact]
    public void It_shows_the_objects_on_its_cameras_layers_inside_its_picture_children_included()
    {
        // The camera stands at z = 6 and looks towards z = 0, so z = 12 is behind it and x = 130
        // is far outside the frame. The object on the other layer shares the pawn's position,
        // which leaves its layer as the one reason to reject it.
        using var f = new Fixture();
        var pawn = f.Thing("Pawn", new Vector3(100, 1, 0), StageLayer);
        var hat = f.Thing("Hat", new Vector3(100, 2, 0), StageLayer, pawn.Transform);
        var beside = f.Thing("Far to the side", new Vector3(130, 1, 0), StageLayer);
        var behind = f.Thing("Behind the camera", new Vector3(100, 1, 12), StageLayer);
        var otherLayer = f.Thing("Other layer", new Vector3(100, 1, 0), OtherLayer);
        // A wide box whose centre is outside the picture but whose end reaches into it still shows.
        var reaching = f.Thing("Reaching in", new Vector3(106, 1, 0), StageLayer);
        // Ten units wide around x = 106, the box spans 101 to 111, so its near end is one unit
        // from the picture's centre line. A test of centres alone would miss it.
        reaching.Transform.LocalScale = new Vector3(10, 1, 1);

        // The comparison is ordered: the list is expected in the order the objects were created.
        Assert.Equal(new[] { pawn, hat, reaching }, f.Visible());
        Assert.True(f.View.Shows(pawn.SceneObject));
        Assert.True(f.View.Shows(hat.SceneObject));
        Assert.False(f.View.Shows(beside.SceneObject));
        Assert.False(f.View.Shows(behind.SceneObject));
        Assert.False(f.View.Shows(otherLayer.SceneObject));

        // Hiding the child takes it out of the list and leaves its parent showing.
        hat.SceneObject.SetActive(false);
        Assert.Equal(new[] { pawn, reaching }, f.Visible());
        Assert.True(f.View.Shows(pawn.SceneObject));
        Assert.False(f.View.Shows(hat.SceneObject));
    }

    /// <summary>
    /// The three sizes become 200 × 200, 400 × 200 and 100 × 300 pixels, giving aspects of 1, 2 and
    /// 1/3.
    /// </summary>
    [Theory]
    [InlineData(300f, 300f)]
    [InlineData(600f, 300f)] // a wide view: the picture's aspect is the rectangle's
    [InlineData(150f, 450f)]
    public void World_points_project_into_the_views_rectangle(float width, float height)
    {
        using var f = new Fixture();
        f.View.RectTransform.SizeDelta = new Vector2(width, height);
        f.Panel.RectTransform.AnchoredPosition = new Vector2(-200, 100);
        // Expected points are measured from this rectangle rather than from the panel's position,
        // because the view's edges are rounded to whole pixels.
        var rect = f.View.PixelRect;
        float aspect = rect.Width / rect.Height;
        Assert.Equal(aspect, f.View.Aspect, 5);
        // The field of view is the full vertical angle in degrees, so dividing by 360 instead of
        // 180 gives half of it in radians.
        float tanHalf = MathF.Tan(f.Stage.FieldOfView * MathF.PI / 360f);

        var centre = f.View.WorldToScreenPoint(new Vector3(100, 1, 0));
        Assert.Equal(rect.Center.X, centre.X, 2);
        Assert.Equal(rect.Center.Y, centre.Y, 2);
        // The third component is the distance in front of the camera: from z = 6 to z = 0 is 6.
        Assert.Equal(6f, centre.Z, 4);
        // Six units away, the edges of the picture are 6·tan(fov/2) up and that times the aspect across.
        var topRight = f.View.WorldToScreenPoint(new Vector3(100 + 6 * tanHalf * aspect, 1 + 6 * tanHalf, 0));
        Assert.Equal(rect.XMax, topRight.X, 2);
        // Screen y grows downwards, so the highest world point lands on the rectangle's smallest
        // y.
        Assert.Equal(rect.Y, topRight.Y, 2);
        var bottomLeft = f.View.WorldToScreenPoint(new Vector3(100 - 6 * tanHalf * aspect, 1 - 6 * tanHalf, 0));
        Assert.Equal(rect.X, bottomLeft.X, 2);
        Assert.Equal(rect.YMax, bottomLeft.Y, 2);
    }

    /// <summary>
    /// The main camera's drawn layers are everything minus the masks of the living overlay cameras.
    /// The staged box sits at the origin, right where the main camera looks, so only its layer can
    /// keep it out.
    /// </summary>
    [Fact]
    public void The_main_camera_leaves_out_the_layers_of_every_overlay_camera_switched_on_or_not()
    {
        using var f = new Fixture();
        var staged = f.Thing("Staged", new Vector3(0, 0, 0), StageLayer);
        var board = f.Thing("Board piece", new Vector3(1, 0, 0), 0);
        float aspect = f.Runtime.Screen.Aspect;
        Assert.Equal(LayerMask.Everything & ~LayerMask.Of(StageLayer), f.Main.DrawnLayers);
        Assert.False(f.Main.Shows(staged, aspect));
        Assert.True(f.Main.Shows(board, aspect));
        Assert.Equal(LayerMask.Of(StageLayer), f.Stage.DrawnLayers);

        // Switching the overlay camera off does not give its layer back, otherwise staged objects
        // would appear on the board whenever the preview is off.
        f.Stage.Enabled = false;
        Assert.False(f.Main.Shows(staged, aspect));

        // A copy is an overlay camera too; its layers count while it lives.
        f.Stage.Enabled = true;
        var copy = f.Runtime.Instantiate(f.Stage.SceneObject).GetComponent<Camera>();
        Assert.True(copy.Overlay);
        // Giving the copy a different mask from the camera it came from shows that the two masks
        // are added together.
        copy.CullingMask = LayerMask.Of(OtherLayer);
        Assert.Equal(LayerMask.Everything & ~LayerMask.Of(StageLayer, OtherLayer), f.Main.DrawnLayers);
        f.Runtime.Destroy(copy.SceneObject);
        // After this frame the destroyed copy no longer counts, and its layer returns to the main
        // camera.
        f.Host.Host.Step();
        Assert.Equal(LayerMask.Everything & ~LayerMask.Of(StageLayer), f.Main.DrawnLayers);

        // Once the camera stops being an overlay it reserves nothing, although it is still alive
        // and enabled.
        f.Stage.Overlay = false;
        Assert.True(f.Main.Shows(staged, aspect));
        Assert.Equal(LayerMask.Everything, f.Main.DrawnLayers);
    }

    [Fact]
    public void An_overlay_camera_is_never_the_main_camera_even_when_made_first_or_tagged()
    {
        // Uses a bare host because the fixture would already supply a tagged main camera, which
        // would hide the null results checked here.
        using var t = new TestHost();
        var rt = t.Runtime;
        var overlay = Camera.CreateOverlay(rt, "Preview Camera", LayerMask.Of(StageLayer));
        Assert.Null(rt.MainCamera);
        overlay.SceneObject.Tag = "MainCamera";
        Assert.Null(rt.MainCamera);
        // Has no tag, so it is found as a fallback while the tagged overlay is passed over.
        var main = new SceneObject(rt, "Untagged camera").AddComponent<Camera>();
        Assert.Same(main, rt.MainCamera);
        // Taps on the board are cast through it, not through the preview.
        var piece = MeshRenderer.Create(rt, "Piece", MeshBuilder.MakeBox(1, 1, 1), new Material(Vector4.One), new Vector3(0, 0, -5));
        // The piece lies straight ahead of the new camera, which has been left at its default
        // pose, so it projects to the middle of 1280 × 720.
        Assert.Equal(new Vector2(640, 360), t.Host.ScreenPointOf(piece.SceneObject));
    }

    /// <summary>
    /// The view's centre is at 640 - 400 = 240, so it covers x 140 to 340 and y 260 to 460. The
    /// button over it covers about x 207 to 273, so the first tap at (150, 270) hits the view
    /// alone.
    /// </summary>
    [Fact]
    public void A_view_does_not_take_presses_and_later_widgets_still_do()
    {
        using var f = new Fixture();
        var probe = UiKit.Probe(f.Host);
        var bare = UIFactory.CreateCameraView(f.Canvas.Transform, "Bare View", new Vector2(300, 300), f.Stage);
        bare.RectTransform.AnchoredPosition = new Vector2(-600, 0);
        int clicks = 0;
        // Added to the canvas after the view, and both are centred on the same point, so the
        // second tap has to reach the button through the area they share.
        var button = UiKit.Button(f.Canvas.Transform, "Over the view", new Vector2(-600, 0), new Vector2(100, 100), () => clicks++);

        f.Host.Host.Tap(bare.PixelRect.X + 10, bare.PixelRect.Y + 10); // inside the view, outside the button
        f.Host.Host.Step();
        Assert.Equal(PressOwner.None, UISystem.Find(f.Runtime).PressOwner);
        // The board probe counts the press, so the view let it through.
        Assert.Equal(1, probe.UpdatePresses);

        f.Host.Host.Tap(button.GetComponent<RectTransform>().GetScreenRect().Center);
        f.Host.Host.Step();
        Assert.Equal(1, clicks);
        // The count stays at 1 because the button, unlike the view, takes its press from the
        // board.
        Assert.Equal(1, probe.UpdatePresses);
    }
}
