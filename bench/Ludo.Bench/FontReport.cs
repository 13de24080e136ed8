using Ludo.Platform;
using Ludo.Platform.Desktop;

namespace Ludo.Bench;

/// <summary>
/// How large text is drawn against the atlas it is drawn from, at window sizes from 720p to 4K: the main scene with
/// the message banner showing, each of its texts' drawn size in pixels, the rung of the font ladder it is drawn from,
/// and the height of a capital H as drawn against its height in that rung's atlas (drawn ÷ atlas at or below 1: the
/// glyphs are drawn no larger than they were rasterised, so they stay sharp). Needs a display at least as large as
/// the largest window (Xvfb :NN -screen 0 3840x2160x24).
/// </summary>
public static class FontReport
{
    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: start one (Xvfb :99 -screen 0 3840x2160x24 &) and set DISPLAY.");
            return 2;
        }
        Log.Quiet = true;
        var dataDir = Path.Combine(Path.GetTempPath(), "ludo-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", dataDir);
        try
        {
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (2560, 1440), (3840, 2160) })
            {
                var rows = DesktopHost.RunFrames(3, rt =>
                {
                    rt.Scenes.Add("main", r =>
                    {
                        var refs = MainScene.BuildScene(r);
                        refs.Game.GameText.Value = "PIECE IN GOAL!!!";
                        refs.Game.GameText.SceneObject.SetActive(true);
                    });
                    rt.Scenes.LoadNow(0);
                }, Measure, new DesktopHost.HostOptions { Width = w, Height = h, Uncapped = true });
                Console.WriteLine($"window {w}x{h}:");
                foreach (var row in rows.Distinct()) Console.WriteLine("  " + row);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    static unsafe List<string> Measure(Runtime rt)
    {
        var rows = new List<string>();
        var ui = UISystem.Find(rt);
        ui.RefreshDrawOrder();
        foreach (var g in ui.DrawList)
        {
            if (g is not Text t || !t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Value)) continue;
            float px = UiRenderer.DrawnPixels(t);
            var face = Fonts.Get(t.Bold, px);
            var font = face.Font;
            float atlasH = 0;
            for (int i = 0; i < font.GlyphCount; i++)
                if (font.Glyphs[i].Value == 'H') atlasH = font.Recs[i].Height;
            float drawnH = atlasH * px / face.BaseSize;
            rows.Add($"\"{t.Value}\" {(t.Bold ? "bold" : "regular")} at {px:0.0} px: rung {face.BaseSize} px, capital H {drawnH:0.0} px drawn from {atlasH:0} px in the atlas (x{drawnH / atlasH:0.00})");
        }
        return rows;
    }
}
