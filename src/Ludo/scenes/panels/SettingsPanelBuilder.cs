using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the settings panel, opened by the main menu's SETTINGS button: its title with ← BACK in the
/// corner, one row per setting (music and effects volume, each with −, ten steps and +; full screen and the seats'
/// shapes, each OFF or ON; the fast-forward speed), the game's version in a quiet line under the rows, and the online
/// server's address in the top right corner (a caption, the field, and the line that says why an address was
/// refused).</summary>
static class SettingsPanelBuilder
{
    /// <summary>A row's size, and the room between its ends and its contents, in canvas units.</summary>
    static readonly Vector2 RowSize = new(1400, 130);
    const float RowInset = 50;
    /// <summary>A row's label and the value beside it.</summary>
    static readonly Vector2 LabelSize = new(500, 90), ValueSize = new(160, 90);
    /// <summary>The volume's steps between − and +.</summary>
    static readonly Vector2 StepSize = new(34, 64);
    const float StepGap = 8;
    const float ChoiceWidth = 220, SpeedWidth = 170;

    static readonly ButtonLook RowButton = MenuLook.RowButton with { FontSize = 46 };

    public static void Build(Transform canvas, MainScene.Refs refs)
    {
        var prefs = refs.Preferences;
        var panel = MenuWidgets.MenuPanel(canvas, "SettingsPanel");
        var sp = panel.AddComponent<SettingsPanel>();
        sp.Preferences = prefs;
        sp.MainPanel = refs.MainPanel;
        sp.ChosenColor = MenuLook.Gold;
        sp.ChosenTextColor = MenuLook.Dark;
        sp.OtherColor = MenuLook.Arrow;
        sp.OtherTextColor = MenuLook.Muted;
        refs.SettingsPanel = panel;
        refs.Settings = sp;
        var t = panel.Transform;

        var header = UIFactory.CreateText(t, "Title", "SETTINGS", 96, new Vector2(1000, 120), TextAlignment.MiddleCenter, MenuLook.Cream,
            bold: true);
        header.Outline = true;
        refs.SettingsBackButton = MenuWidgets.Button(t, "BackButton", "← BACK", MenuLook.BackButton, sp.BackButton);
        refs.SettingsBackButton.GetComponent<RectTransform>().Pin(Anchor.TopLeft, new Vector2(170, -90));

        var music = Row(t, "MUSIC");
        sp.MusicValue = Value(music, "");
        refs.MusicDownButton = Button(music, "Down", "−", RowButton.Size.X, () => sp.MusicStep(-1));
        refs.MusicUpButton = Button(music, "Up", "+", RowButton.Size.X, () => sp.MusicStep(1));
        Volume(music, sp.MusicValue, refs.MusicDownButton, Steps(music, sp.MusicSteps, sp.MusicAt), refs.MusicUpButton);

        var effects = Row(t, "EFFECTS");
        sp.EffectsValue = Value(effects, "");
        refs.EffectsDownButton = Button(effects, "Down", "−", RowButton.Size.X, () => sp.EffectsStep(-1));
        refs.EffectsUpButton = Button(effects, "Up", "+", RowButton.Size.X, () => sp.EffectsStep(1));
        Volume(effects, sp.EffectsValue, refs.EffectsDownButton, Steps(effects, sp.EffectsSteps, sp.EffectsAt), refs.EffectsUpButton);

        var screen = Row(t, "FULL SCREEN");
        var key = Value(screen, "F11");
        key.Color = MenuLook.Muted;
        sp.FullScreenOff = Button(screen, "Off", "OFF", ChoiceWidth, () => sp.FullScreenButton(false));
        sp.FullScreenOn = Button(screen, "On", "ON", ChoiceWidth, () => sp.FullScreenButton(true));
        Contents(screen, key, Flow.Row(spacing: 12).Add(sp.FullScreenOff).Add(sp.FullScreenOn));

        var shapes = Row(t, "SEAT SHAPES");
        sp.ShapesOff = Button(shapes, "Off", "OFF", ChoiceWidth, () => sp.ShapesButton(false));
        sp.ShapesOn = Button(shapes, "On", "ON", ChoiceWidth, () => sp.ShapesButton(true));
        Contents(shapes, null, Flow.Row(spacing: 12).Add(sp.ShapesOff).Add(sp.ShapesOn));

        var speed = Row(t, "FAST-FORWARD");
        var speeds = Flow.Row(spacing: 12);
        for (int i = 0; i < FastForward.Speeds.Length; i++)
        {
            int s = FastForward.Speeds[i];
            sp.SpeedButtons[i] = Button(speed, "Speed " + s, s + "×", SpeedWidth, () => sp.SpeedButton(s));
            speeds.Add(sp.SpeedButtons[i]);
        }
        Contents(speed, null, speeds);

        // Under the last row, small and quiet: the version a player can quote when reporting a problem.
        var version = UIFactory.CreateText(t, "Version", GameVersion.Line, 30, new Vector2(600, 50), TextAlignment.MiddleCenter,
            MenuLook.Muted with { W = 0.8f });
        version.RaycastTarget = false;
        refs.VersionText = version;

        // The title's top 500 units above the middle, the rows under it, the version under them: on a 16:9 screen the
        // version's line ends 37 units above the bottom.
        Flow.Column(spacing: 30).At(Anchor.Centre, new Vector2(0, 500), pivot: Anchor.Top)
            .Add(header).Gap(45).Add(music).Add(effects).Add(screen).Add(shapes).Add(speed).Gap(18).Add(version)
            .Apply();

        Server(t, sp);

        // The main menu's SETTINGS button opens the panel.
        refs.SettingsButton.AddListener(sp.Open);
        panel.SetActive(false);
    }

    /// <summary>The server's address, in the corner opposite ← BACK, clear of the title between them.</summary>
    static void Server(Transform t, SettingsPanel sp)
    {
        var caption = UIFactory.CreateText(t, "ServerLabel", "ONLINE SERVER", 28, new Vector2(400, 36), TextAlignment.MiddleLeft,
            MenuLook.Muted, bold: true);
        caption.RaycastTarget = false;
        var field = UIFactory.CreateInputField(t, "ServerAddress", Preferences.DefaultServerAddress, new Vector2(400, 72), 30,
            MenuLook.Field);
        field.CharacterLimit = BrowserLinks.MaxLength;
        field.Text = sp.Preferences?.ServerAddress ?? Preferences.DefaultServerAddress;
        field.OnEndEdit.AddListener(sp.ServerAddressEdited);
        sp.ServerField = field;
        var note = UIFactory.CreateText(t, "ServerNote", SettingsPanel.ServerRefused, 24, new Vector2(400, 32), TextAlignment.MiddleLeft,
            MenuLook.Gold);
        note.RaycastTarget = false;
        sp.ServerNote = note;
        Flow.Column(spacing: 6).Align(0).At(Anchor.TopRight, new Vector2(-40, -24), pivot: Anchor.TopRight)
            .Add(caption).Add(field).Add(note)
            .Apply();
        note.SceneObject.SetActive(false);
    }

    /// <summary>A row's card with the setting's name at its left.</summary>
    static Image Row(Transform parent, string label)
    {
        var card = UIFactory.CreateImage(parent, "Row " + label, RowSize, MenuLook.Card, 30);
        card.OutlineColor = MenuLook.CardEdge;
        var text = UIFactory.CreateText(card.Transform, "Label", label, 46, LabelSize, TextAlignment.MiddleLeft, MenuLook.Cream, bold: true);
        text.RaycastTarget = false;
        text.RectTransform.Pin(Anchor.Left, new Vector2(RowInset, 0), pivot: Anchor.Left);
        return card;
    }

    /// <summary>The value beside a row's name.</summary>
    static Text Value(Image row, string value)
    {
        var text = UIFactory.CreateText(row.Transform, "Value", value, 42, ValueSize, TextAlignment.MiddleCenter, Vector4.One, bold: true);
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Places a row's value (if any) right after its name, and its buttons at its right end.</summary>
    static void Contents(Image row, Text value, Flow buttons)
    {
        if (value != null)
        {
            var label = row.Transform.Find("Label").SceneObject.GetComponent<RectTransform>();
            Flow.Row(spacing: 10).At(Anchor.Left, new Vector2(RowInset, 0)).Add(label).Add(value).Apply();
        }
        buttons.At(Anchor.Right, new Vector2(-RowInset, 0)).Apply();
    }

    /// <summary>A volume row's contents: −, the steps and + at its right end.</summary>
    static void Volume(Image row, Text value, Button down, Flow steps, Button up) =>
        Contents(row, value, Flow.Row(spacing: 14).Add(down).Add(steps).Add(up));

    static Button Button(Image row, string name, string label, float width, Action onClick) =>
        MenuWidgets.Button(row.Transform, name, label, RowButton with { Size = new Vector2(width, RowButton.Size.Y) }, onClick);

    /// <summary>Ten steps between − and +, each a button that sets its own level.</summary>
    static Flow Steps(Image row, Button[] steps, Action<int> setAt)
    {
        var line = Flow.Row(spacing: StepGap);
        for (int k = 0; k < steps.Length; k++)
        {
            int step = k;
            steps[k] = MenuWidgets.Button(row.Transform, "Step " + (k + 1), "",
                new ButtonLook { Size = StepSize, Color = MenuLook.Arrow, FontSize = 20, CornerRadius = 8 }, () => setAt(step));
            line.Add(steps[k]);
        }
        return line;
    }
}
