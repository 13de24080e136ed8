using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class MainScene
{
    public sealed partial class Refs
    {
        public HatController Hats;
        public GameOverController GameOver;
        public GameOverPanel GameOverPanel;
    }

    /// <summary>The hat collection, the end-of-match panel and its 3D display of the winner.</summary>
    static void BuildRewards(Runtime rt, Refs refs)
    {
        // TODO(rewards): hat models, the row, the 3D winner display and the panel's look.
        var hatsObj = new SceneObject(rt, "HatController");
        refs.Hats = hatsObj.AddComponent<HatController>();

        var goObj = new SceneObject(rt, "GameOverController");
        refs.GameOver = goObj.AddComponent<GameOverController>();
        var display = new SceneObject(rt, "GameOverObjects");
        display.SetActive(false);
        refs.GameOver.GameOverObjects = display.Transform;

        var panel = UiBuild.Panel(rt, refs.Canvas.Transform, "GameOverPanel", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
            Vector2.Zero, Vector2.Zero);
        panel.AddComponent<PanelController>();
        var gop = panel.AddComponent<GameOverPanel>();
        gop.HeaderImage = UIFactory.CreateImage(panel.Transform, "Header", new Vector2(1200, 200), Vector4.One);
        gop.WinnerText = UIFactory.CreateText(panel.Transform, "WinnerText", "", 80, new Vector2(1200, 160));
        gop.ButtonPlay = UIFactory.CreateButton(panel.Transform, "ButtonPlay", "PLAY AGAIN", new Vector2(400, 120),
            new Vector4(0.3f, 0.6f, 0.35f, 1f)).GetComponent<RectTransform>();
        gop.ButtonHome = UIFactory.CreateButton(panel.Transform, "ButtonHome", "MENU", new Vector2(400, 120),
            new Vector4(0.3f, 0.35f, 0.6f, 1f)).GetComponent<RectTransform>();
        panel.SetActive(false);
        refs.GameOverPanel = gop;
        refs.Game.GameOverPanel = gop;
    }
}
