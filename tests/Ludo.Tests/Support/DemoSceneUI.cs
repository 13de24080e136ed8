using System.Numerics;
using Ludo.Platform;

namespace Ludo.Tests.Support;

/// <summary>
/// The demo scene's 2D layer: a panel in the top-left corner with a title, a name field and a button that counts
/// its clicks into a status line, and an immediate-mode button in the bottom-right corner that plays the local
/// rewarded video. Build it after <see cref="DemoScene.Build"/>, in the same runtime.
/// </summary>
public static class DemoSceneUI
{
    /// <summary>The panel's widgets, for tests.</summary>
    public sealed class Refs
    {
        public Image Panel;
        public InputField Field;
        public Button Button;
        public Text Status;
        public DemoVideoButton VideoButton;
    }

    static readonly Vector4 PanelColor = new(0.10f, 0.12f, 0.18f, 0.86f);
    static readonly Vector4 Accent = new(0.95f, 0.72f, 0.25f, 1f);

    public static Refs Build(Runtime rt)
    {
        var canvas = UIFactory.CreateCanvas(rt, "Demo Canvas");

        var panel = UIFactory.CreateImage(canvas.Transform, "Panel", new Vector2(600, 440), PanelColor, 28f);
        var pr = panel.RectTransform;
        pr.AnchorMin = pr.AnchorMax = new Vector2(0, 1);
        pr.Pivot = new Vector2(0, 1);
        pr.AnchoredPosition = new Vector2(48, -48);

        var title = UIFactory.CreateText(panel.Transform, "Title", "Ludo 3D", 72f, new Vector2(540, 90),
            TextAlignment.MiddleLeft, Vector4.One, bold: true);
        Place(title.RectTransform, 30, -26);

        var subtitle = UIFactory.CreateText(panel.Transform, "Subtitle", "Four seats, one die, no mercy.", 30f, new Vector2(540, 44),
            TextAlignment.MiddleLeft, new Vector4(0.78f, 0.82f, 0.92f, 1f));
        Place(subtitle.RectTransform, 32, -112);

        var field = UIFactory.CreateInputField(panel.Transform, "Name Field", "Your name", new Vector2(540, 76), 34f);
        field.ContentType = ContentType.Name;
        field.CharacterLimit = 16;
        Place(field.Transform.SceneObject.GetComponent<RectTransform>(), 30, -176);

        var button = UIFactory.CreateButton(panel.Transform, "Roll Button", "Roll the die", new Vector2(540, 86), Accent,
            new Vector4(0.16f, 0.10f, 0.02f, 1f), 38f, 20f);
        Place(button.Transform.SceneObject.GetComponent<RectTransform>(), 30, -272);

        var status = UIFactory.CreateText(panel.Transform, "Status", "Nobody has rolled yet.", 28f, new Vector2(540, 44),
            TextAlignment.MiddleLeft, new Vector4(0.78f, 0.82f, 0.92f, 1f));
        Place(status.RectTransform, 32, -374);

        int rolls = 0;
        button.AddListener(() =>
        {
            rolls++;
            string who = field.Text.Length > 0 ? field.Text : "Someone";
            status.Value = rolls == 1 ? $"{who} rolled once." : $"{who} rolled {rolls} times.";
        });
        field.OnEndEdit.AddListener(name => status.Value = name.Length > 0 ? $"Hello, {name}!" : "Nobody has rolled yet.");

        var video = new SceneObject(rt, "Demo GUI").AddComponent<DemoVideoButton>();
        return new Refs { Panel = panel, Field = field, Button = button, Status = status, VideoButton = video };
    }

    /// <summary>Puts a child at (x, y) from its parent's top-left corner, measured to its own top-left corner.</summary>
    static void Place(RectTransform r, float x, float y)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(x, y);
    }
}

/// <summary>An immediate-mode button on a 1280 × 720 design that plays the local rewarded video.</summary>
public sealed class DemoVideoButton : Component
{
    GuiStyle _style;
    string _result = "";

    /// <summary>What the last video ended with, as the button shows it; empty before any.</summary>
    public string Result => _result;

    public override void Start()
    {
        Runtime.Services.Advertising?.Initialize();
        _style = Gui.DefaultSkin.Button.Clone("video");
        _style.FontSize = 20;
        _style.Bold = true;
        _style.CornerRadius = 10;
    }

    public override void OnGUI()
    {
        Gui.Matrix = Gui.ScaleToScreen(Runtime, 1280, 720);
        var ads = Runtime.Services.Advertising;
        if (ads == null) return;
        if (_result.Length > 0) Gui.Label(new Rect(940, 606, 320, 30), _result);
        if (ads.IsRewardedVideoAvailable() && Gui.Button(new Rect(1020, 640, 240, 56), "Watch a video", _style))
            ads.ShowRewardedVideo(done => _result = done ? "Video watched to the end." : "Video closed early.");
    }
}
