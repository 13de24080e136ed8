using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class MainScene
{
    public sealed partial class Refs
    {
        public SceneObject MainPanel, LocalPanel, GamePanel, QuestionPanel;
        public SceneObject PauseButton;
        public PlayerPanelController[] SeatRows = new PlayerPanelController[4];
        public QuestionPanelController Question;
    }

    /// <summary>The main menu, the local-game menu with its four seat rows, the in-game panel and the question
    /// dialog, wired into the game controller.</summary>
    static void BuildMenus(Runtime rt, Refs refs)
    {
        // TODO(shell): the menus' look, buttons and bindings.
        var gc = refs.Game;
        var canvas = refs.Canvas.Transform;

        refs.MainPanel = MenuPanel(rt, canvas, "MainPanel");
        refs.LocalPanel = MenuPanel(rt, canvas, "LocalPanel");
        for (int seat = 0; seat < 4; seat++)
        {
            var row = UiBuild.Panel(rt, refs.LocalPanel.Transform, "Seat Row " + (seat + 1), new Vector2(0.5f, 0.5f),
                new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 270 - 150 * seat), new Vector2(1400, 130));
            var ppc = row.AddComponent<PlayerPanelController>();
            ppc.TypeText = UIFactory.CreateText(row.Transform, "Type", "HUMAN", 40, new Vector2(240, 90));
            ppc.PlayerNameInputField = UIFactory.CreateInputField(row.Transform, "Name", "NAME", new Vector2(460, 90));
            ppc.PlayerColor = GameArt.SeatColors[seat];
            ppc.ThisPlayer = refs.Seats[seat];
            refs.HatPreviewSlots[seat] = UIFactory.CreateRect(row.Transform, "Hat Preview", new Vector2(130, 130));
            refs.SeatRows[seat] = ppc;
        }
        refs.LocalPanel.SetActive(false);

        refs.GamePanel = UiBuild.Panel(rt, canvas, "GamePanel", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        refs.PauseButton = UIFactory.CreateButton(refs.GamePanel.Transform, "PauseButton", "II", new Vector2(110, 110),
            new Vector4(0.2f, 0.22f, 0.3f, 0.9f)).SceneObject;
        refs.GamePanel.SetActive(false);

        refs.QuestionPanel = MenuPanel(rt, canvas, "QuestionPanel");
        var q = refs.QuestionPanel.AddComponent<QuestionPanelController>();
        q.QuestionTitleText = UIFactory.CreateText(refs.QuestionPanel.Transform, "Title", "", 72, new Vector2(1000, 120));
        q.QuestionBodyText = UIFactory.CreateText(refs.QuestionPanel.Transform, "Body", "", 48, new Vector2(1000, 300));
        var left = UIFactory.CreateButton(refs.QuestionPanel.Transform, "LeftButton", "", new Vector2(360, 120), new Vector4(0.3f, 0.6f, 0.35f, 1f));
        var right = UIFactory.CreateButton(refs.QuestionPanel.Transform, "RightButton", "", new Vector2(360, 120), new Vector4(0.7f, 0.3f, 0.3f, 1f));
        q._LeftButton = left.SceneObject;
        q._RightButton = right.SceneObject;
        q._LeftButtonText = left.Transform.Find("Text").SceneObject.GetComponent<Text>();
        q._RightButtonText = right.Transform.Find("Text").SceneObject.GetComponent<Text>();
        refs.QuestionPanel.SetActive(false);
        refs.Question = q;

        gc._MainPanel = refs.MainPanel;
        gc._LocalPanel = refs.LocalPanel;
        gc._GamePanel = refs.GamePanel;
        gc._QuestionPanel = refs.QuestionPanel;
        gc._PauseButton = refs.PauseButton;
        gc._PlayerPanels = refs.SeatRows;
        gc._QuestionPanelController = q;
    }

    static SceneObject MenuPanel(Runtime rt, Transform canvas, string name)
    {
        var o = UiBuild.Panel(rt, canvas, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        o.AddComponent<PanelController>();
        return o;
    }
}
