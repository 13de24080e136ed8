using System.Numerics;
using Ludo;
using Ludo.Platform;
using Ludo.Platform.Desktop;

namespace Ludo.Bench;

/// <summary>
/// What camera views cost in the real window: the game's main scene drawn without the frame-rate cap, first as it
/// is, then with 1, 4 and 6 camera views (each a lit, blob-shadowed piece on a stage of its own, seen through a
/// view on a panel), and with 4 views on panels parked off screen. Prints the median and 95th-percentile frame time
/// of each. Needs a display (<c>--window</c>; start Xvfb on a machine without a screen).
/// </summary>
public static class WindowFrameReport
{
    const int Warmup = 120, Measured = 600;
    const int FirstStageLayer = 20;

    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: start one (Xvfb :99 -screen 0 1280x720x24 &) and set DISPLAY.");
            return 2;
        }
        Log.Quiet = true;
        var dataDir = Path.Combine(Path.GetTempPath(), "ludo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", dataDir);
        try
        {
            Measure("main scene, no camera view", 0, onScreen: true);
            Measure("main scene, 1 camera view", 1, onScreen: true);
            Measure("main scene, 4 camera views", 4, onScreen: true);
            Measure("main scene, 6 camera views", 6, onScreen: true);
            Measure("main scene, 4 camera views parked off screen", 4, onScreen: false);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    static void Measure(string name, int views, bool onScreen)
    {
        var times = new double[Warmup + Measured];
        var options = new DesktopHost.HostOptions { Uncapped = true, FrameTimes = times };
        DesktopHost.RunFrames(times.Length, rt =>
        {
            rt.Scenes.Add("main", r =>
            {
                MainScene.BuildScene(r);
                AddViews(r, views, onScreen);
            });
            rt.Scenes.LoadNow(0);
        }, _ => 0, options);
        var steady = times.AsSpan(Warmup).ToArray();
        Array.Sort(steady);
        Console.WriteLine($"{name}: median {steady[steady.Length / 2] * 1000:0.00} ms, " +
            $"95th percentile {steady[(int)(steady.Length * 0.95)] * 1000:0.00} ms");
    }

    /// <summary>Each view: a piece on a floor far below the board, its own overlay camera, a panel on a canvas
    /// drawn over the menu.</summary>
    static void AddViews(Runtime rt, int count, bool onScreen)
    {
        if (count == 0) return;
        var canvas = UIFactory.CreateCanvas(rt, "Bench Views", sortOrder: 50);
        for (int i = 0; i < count; i++)
        {
            int layer = FirstStageLayer + i;
            var stage = new Vector3(200f + 50f * i, -100f, 0f);
            var floor = MeshRenderer.Create(rt, "Bench Floor " + i, MeshBuilder.MakePlane(6f, 6f), new Material(new Vector4(0.9f, 0.9f, 0.85f, 1f)), stage);
            floor.SceneObject.Layer = layer;
            var piece = MeshRenderer.Create(rt, "Bench Piece " + i, GameArt.PieceMesh(), GameArt.PieceMaterial(i % 4 + 1), stage);
            piece.SceneObject.Layer = layer;
            piece.BlobShadow = true;
            var cam = Camera.CreateOverlay(rt, "Bench Camera " + i, LayerMask.Of(layer));
            cam.ShadowGroundHeight = stage.Y;
            cam.Transform.Position = stage + new Vector3(0f, 3f, 6f);
            cam.Transform.LookAt(stage + new Vector3(0f, 1f, 0f));

            var panel = UIFactory.CreateImage(canvas.Transform, "Bench Panel " + i, new Vector2(300, 300), new Vector4(0.2f, 0.25f, 0.35f, 0.9f), 16f);
            panel.RectTransform.AnchoredPosition = onScreen
                ? new Vector2(-750 + 320 * (i % 5), 300 - 340 * (i / 5))
                : new Vector2(2000, 0);
            UIFactory.CreateCameraView(panel.Transform, "Bench View " + i, new Vector2(280, 280), cam);
        }
    }
}
