using System.Numerics;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Window;

/// <summary>The glow plane as drawn in a real window: from every side the camera sees its front (its back would
/// be culled), and its faded glow leaves the picture as it was.</summary>
[Collection(OneWindow.Name)]
public sealed class GlowPlaneWindowTests
{
    static readonly Vector4 Background = new(0.2f, 0.4f, 0.3f, 1f);
    static readonly Vector4 Shown = new(1f, 0f, 0f, 1f);

    /// <summary>After the plane has turned and faded its glow, paints the glow opaque red, so the test can see where
    /// its front is drawn.</summary>
    sealed class Reveal : Component
    {
        public override void LateUpdate() => Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>().Material.Color = Shown;
    }

    sealed class Shot
    {
        public Texture Screen;
        public Vector2[] Centres;
    }

    // camera position seen from the plane, roll about its view
    static readonly (Vector3 At, float Roll)[] Poses =
    {
        (new(0, 4, 18), 0), (new(0, 18, 0.01f), 0), (new(0, 3, -18), 0), (new(18, 1, 0), 0),
        (new(-8, -14, 6), 0), (new(10, 10, 10), 90), (new(-6, 8, -14), 180),
    };

    const int FirstStageLayer = 16;

    /// <summary>One stage per pose and per look, far apart, each on a layer of its own with its own camera, seen
    /// through a view of its own in a grid on screen: even stages show their plane in red, odd ones as the game
    /// leaves it.</summary>
    static List<CameraView> BuildStages(Runtime rt)
    {
        var main = new SceneObject(rt, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.BackgroundColor = new Vector4(0, 0, 0, 1);
        var canvas = UIFactory.CreateCanvas(rt, "Canvas");
        var views = new List<CameraView>();
        for (int k = 0; k < Poses.Length * 2; k++)
        {
            var (at, roll) = Poses[k / 2];
            int layer = FirstStageLayer + k;
            var stage = new Vector3(1000f * k, 0, 0);
            var cam = Camera.CreateOverlay(rt, "Camera " + k, LayerMask.Of(layer), 50f);
            cam.BackgroundColor = Background;
            cam.Transform.Position = stage + at;
            cam.Transform.LookAt(stage);
            cam.Transform.Rotate(0, 0, roll);

            var plane = MainScene.BuildGlowPlane(rt, stage, 5f);
            plane.m_Camera = cam;
            plane.SceneObject.Layer = layer;
            plane.Transform.GetChild(0).SceneObject.Layer = layer;
            if (k % 2 == 0) plane.SceneObject.AddComponent<Reveal>();

            var view = UIFactory.CreateCameraView(canvas.Transform, "View " + k, new Vector2(230, 230), cam);
            view.RectTransform.AnchoredPosition = new Vector2(-750 + 250 * (k % 7), k < 7 ? 160 : -160);
            views.Add(view);
        }
        return views;
    }

    [WindowFact]
    public void From_every_side_the_camera_sees_the_planes_front_and_the_faded_glow_is_not_seen()
    {
        using var data = new TempDataDir();
        List<CameraView> views = null;
        var shot = DesktopHost.RunFrames(3, rt => rt.Build(() => views = BuildStages(rt)), rt =>
        {
            Export("glow-from-every-side");
            return new Shot
            {
                Screen = DesktopHost.CaptureScreen(),
                Centres = views.Select((v, k) => Flat(v.WorldToScreenPoint(new Vector3(1000f * k, 0, 0)))).ToArray(),
            };
        }, dataFolder: data.Folder);

        for (int k = 0; k < shot.Centres.Length; k++)
        {
            var (at, roll) = Poses[k / 2];
            var seen = Pixels.At(shot.Screen, shot.Centres[k]);
            if (k % 2 == 0)
                Assert.True(seen.X > 220 && seen.Y < 40 && seen.Z < 40, $"from {at} rolled {roll}°: the plane's front is drawn (saw {seen})");
            else
                Pixels.AssertNear(Background * 255f, seen, 2, $"from {at} rolled {roll}°: the faded glow is clear");
        }
    }

    sealed class BoardShot
    {
        public Texture Screen;
    }

    static Texture BoardPicture(Action<MainScene.Refs> change, string name)
    {
        using var data = new TempDataDir();
        // Half a second: the menus have slid in and stand still.
        return DesktopHost.RunFrames(30, rt => rt.Build(() => change(MainScene.BuildScene(rt))), _ =>
        {
            Export(name);
            return new BoardShot { Screen = DesktopHost.CaptureScreen() };
        }, dataFolder: data.Folder).Screen;
    }

    /// <summary>With LUDO_SHOT_DIR set, keeps the picture being drawn there as a PNG, for a person to look at.</summary>
    static void Export(string name)
    {
        var dir = Environment.GetEnvironmentVariable("LUDO_SHOT_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.ExportImage(img, Path.Combine(dir, name + ".png"));
        Raylib_cs.Raylib.UnloadImage(img);
    }

    static int PixelsDiffering(Texture a, Texture b)
    {
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > 2 || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > 2 || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 2)
                n++;
        return n;
    }

    [WindowFact]
    public void The_glow_under_the_board_is_in_the_picture_and_fully_transparent()
    {
        var asTheGameLeavesIt = BoardPicture(_ => { }, "glow-as-the-game-leaves-it");
        var withoutGlow = BoardPicture(refs => refs.Glow.Enabled = false, "glow-off");
        var revealed = BoardPicture(refs => refs.GlowPlane.SceneObject.AddComponent<Reveal>(), "glow-shown-red");

        Assert.True(PixelsDiffering(withoutGlow, revealed) > 1000, "the glow plane is where the board's camera sees it");
        Assert.Equal(0, PixelsDiffering(withoutGlow, asTheGameLeavesIt));
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
