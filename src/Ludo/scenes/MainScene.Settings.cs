using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class MainScene
{
    public sealed partial class Refs
    {
        /// <summary>The player's preferences, kept in their own file.</summary>
        public Preferences Preferences;
        /// <summary>The main menu's SETTINGS button and the settings panel it opens.</summary>
        public Button SettingsButton;
        public SceneObject SettingsPanel;
        public SettingsPanel Settings;
        public Button SettingsBackButton;
        public Button MusicDownButton, MusicUpButton, EffectsDownButton, EffectsUpButton;
        /// <summary>The quiet line under the settings with the game's version ("Version 1.0.0").</summary>
        public Text VersionText;
        /// <summary>The » button of the in-game panel.</summary>
        public Button FastForwardButton;
    }

    /// <summary>Layout of the settings panel's rows, in canvas units from a row's left edge.</summary>
    const float SettingsRowWidth = 1400, SettingsRowHeight = 130;
    const float SettingLabelX = 50, SettingValueX = 640;
    const float StepDownX = 775, StepUpX = 1305, StepsLeft = 834, StepWidth = 34, StepGap = 8;
    const float PairOffX = 1008, PairOnX = 1240, PairWidth = 220;
    const float SpeedFirstX = 901, SpeedSpacing = 182, SpeedWidth = 170;
    /// <summary>The version line's centre: under the last row (at −370, 130 high), above the bottom of a 16:9 screen.</summary>
    const float VersionLineY = -478;

    static readonly Vector4 FastForwardIdle = new(0.1f, 0.11f, 0.16f, 0.88f);

    /// <summary>The player's preferences, the settings panel with the main menu's SETTINGS button, and the in-game
    /// panel's » button. Built after the menus: the button goes on the main menu and the in-game panel, and the panel
    /// is drawn over the menus, under the banner.</summary>
    static void BuildSettings(Runtime rt, Refs refs)
    {
        var gc = refs.Game;
        var prefs = new SceneObject(rt, "Preferences").AddComponent<Preferences>();
        prefs.SeatShapes = refs.SeatShapes;
        prefs.Game = gc;
        refs.Preferences = prefs;

        BuildFastForwardButton(refs, gc);
        BuildSettingsPanel(rt, refs.Canvas.Transform, refs, prefs);

        // On the right edge, level with the social and AR buttons on the left: clear of the title, the menu's
        // column, the seat labels in the corners and the video button at the bottom.
        var open = SoundingButton(refs.MainPanel.Transform, "SettingsButton", "SETTINGS", new Vector2(300, 120), Slate,
            refs.Settings.Open, 44, null, 60);
        Place(open.GetComponent<RectTransform>(), new Vector2(1, 0.5f), new Vector2(-200, 0));
        refs.SettingsButton = open;

        gc._SettingsPanel = refs.SettingsPanel;
        refs.SettingsPanel.AddComponent<MenuBackKey>().BackButton = refs.SettingsBackButton.SceneObject;
    }

    /// <summary>The » button under the pause button, with its key under it; hidden until a computer seat is to move.</summary>
    static void BuildFastForwardButton(Refs refs, GameController gc)
    {
        var label = FastForwardButtonView.LabelFor(GameController.DefaultFastForwardSpeed);
        var b = SoundingButton(refs.GamePanel.Transform, "FastForwardButton", label, new Vector2(150, 96), FastForwardIdle,
            gc.FastForwardButton, 40, Vector4.One, 30);
        var image = b.GetComponent<Image>();
        image.OutlineColor = CardEdge;
        Place(b.GetComponent<RectTransform>(), new Vector2(1, 0.5f), new Vector2(-100, -200));
        var key = UIFactory.CreateText(b.Transform, "Key", "HOLD F", 26, new Vector2(170, 36), TextAlignment.MiddleCenter, Muted,
            bold: true);
        key.RectTransform.AnchoredPosition = new Vector2(0, -72);
        var view = b.SceneObject.AddComponent<FastForwardButtonView>();
        view.Background = image;
        view.Label = b.Transform.Find("Text").SceneObject.GetComponent<Text>();
        view.OffColor = FastForwardIdle;
        view.OffTextColor = Vector4.One;
        view.OnColor = Gold;
        view.OnTextColor = Dark;
        gc._FastForwardButton = view;
        refs.FastForwardButton = b;
        b.SceneObject.SetActive(false);
    }

    static void BuildSettingsPanel(Runtime rt, Transform canvas, Refs refs, Preferences prefs)
    {
        var panel = MenuPanel(rt, canvas, "SettingsPanel");
        var sp = panel.AddComponent<SettingsPanel>();
        sp.Preferences = prefs;
        sp.MainPanel = refs.MainPanel;
        sp.ChosenColor = Gold;
        sp.ChosenTextColor = Dark;
        sp.OtherColor = Arrow;
        sp.OtherTextColor = Muted;
        refs.SettingsPanel = panel;
        refs.Settings = sp;
        var t = panel.Transform;

        var header = UIFactory.CreateText(t, "Title", "SETTINGS", 96, new Vector2(1000, 120), TextAlignment.MiddleCenter, Cream,
            bold: true);
        header.Outline = true;
        header.RectTransform.AnchoredPosition = new Vector2(0, 440);
        refs.SettingsBackButton = SoundingButton(t, "BackButton", "← BACK", new Vector2(240, 96), Slate, sp.BackButton, 40);
        Place(refs.SettingsBackButton.GetComponent<RectTransform>(), new Vector2(0, 1), new Vector2(170, -90));

        var music = SettingsRow(t, "MUSIC", 270);
        sp.MusicValue = RowValue(music, "");
        refs.MusicDownButton = RowSoundingButton(music, "Down", "−", StepDownX, 90, () => sp.MusicStep(-1));
        refs.MusicUpButton = RowSoundingButton(music, "Up", "+", StepUpX, 90, () => sp.MusicStep(1));
        VolumeSteps(music, sp.MusicSteps, sp.MusicAt);

        var effects = SettingsRow(t, "EFFECTS", 110);
        sp.EffectsValue = RowValue(effects, "");
        refs.EffectsDownButton = RowSoundingButton(effects, "Down", "−", StepDownX, 90, () => sp.EffectsStep(-1));
        refs.EffectsUpButton = RowSoundingButton(effects, "Up", "+", StepUpX, 90, () => sp.EffectsStep(1));
        VolumeSteps(effects, sp.EffectsSteps, sp.EffectsAt);

        var screen = SettingsRow(t, "FULL SCREEN", -50);
        RowValue(screen, "F11").Color = Muted;
        sp.FullScreenOff = RowSoundingButton(screen, "Off", "OFF", PairOffX, PairWidth, () => sp.FullScreenButton(false));
        sp.FullScreenOn = RowSoundingButton(screen, "On", "ON", PairOnX, PairWidth, () => sp.FullScreenButton(true));

        var shapes = SettingsRow(t, "SEAT SHAPES", -210);
        sp.ShapesOff = RowSoundingButton(shapes, "Off", "OFF", PairOffX, PairWidth, () => sp.ShapesButton(false));
        sp.ShapesOn = RowSoundingButton(shapes, "On", "ON", PairOnX, PairWidth, () => sp.ShapesButton(true));

        var speed = SettingsRow(t, "FAST-FORWARD", -370);
        for (int i = 0; i < GameController.FastForwardSpeeds.Length; i++)
        {
            int s = GameController.FastForwardSpeeds[i];
            sp.SpeedButtons[i] = RowSoundingButton(speed, "Speed " + s, s + "×", SpeedFirstX + SpeedSpacing * i, SpeedWidth,
                () => sp.SpeedButton(s));
        }

        // Under the last row, small and quiet: the version a player can quote when reporting a problem.
        var version = UIFactory.CreateText(t, "Version", GameVersion.Line, 30, new Vector2(600, 50), TextAlignment.MiddleCenter,
            Muted with { W = 0.8f });
        version.RaycastTarget = false;
        version.RectTransform.AnchoredPosition = new Vector2(0, VersionLineY);
        refs.VersionText = version;

        panel.SetActive(false);
    }

    static Transform SettingsRow(Transform parent, string label, float y)
    {
        var card = UIFactory.CreateImage(parent, "Row " + label, new Vector2(SettingsRowWidth, SettingsRowHeight), Card, 30);
        card.OutlineColor = CardEdge;
        card.RectTransform.AnchoredPosition = new Vector2(0, y);
        var text = UIFactory.CreateText(card.Transform, "Label", label, 46, new Vector2(520, 90), TextAlignment.MiddleLeft, Cream,
            bold: true);
        text.RaycastTarget = false;
        text.RectTransform.AnchorMin = text.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        text.RectTransform.Pivot = new Vector2(0, 0.5f);
        text.RectTransform.AnchoredPosition = new Vector2(SettingLabelX, 0);
        return card.Transform;
    }

    static Text RowValue(Transform row, string value)
    {
        var text = UIFactory.CreateText(row, "Value", value, 42, new Vector2(160, 90), TextAlignment.MiddleCenter, Vector4.One,
            bold: true);
        text.RaycastTarget = false;
        InRow(text.RectTransform, SettingValueX);
        return text;
    }

    static Button RowSoundingButton(Transform row, string name, string label, float x, float width, Action onClick)
    {
        var b = SoundingButton(row, name, label, new Vector2(width, 90), Arrow, onClick, 46, null, 24);
        InRow(b.GetComponent<RectTransform>(), x);
        return b;
    }

    /// <summary>Ten steps between − and +, each a button that sets its own level.</summary>
    static void VolumeSteps(Transform row, Button[] steps, Action<int> setAt)
    {
        for (int k = 0; k < steps.Length; k++)
        {
            int step = k;
            var b = SoundingButton(row, "Step " + (k + 1), "", new Vector2(StepWidth, 64), Arrow, () => setAt(step), 20, null,
                8);
            InRow(b.GetComponent<RectTransform>(), StepsLeft + StepWidth / 2 + k * (StepWidth + StepGap));
            steps[k] = b;
        }
    }

    /// <summary>A button centred at its parent's centre that does <paramref name="onClick"/> and then clicks audibly
    /// (its own <see cref="ButtonSound"/>, heard at the effects volume just chosen).</summary>
    static Button SoundingButton(Transform parent, string name, string label, Vector2 size, Vector4 color, Action onClick,
        float fontSize, Vector4? textColor = null, float cornerRadius = 36)
    {
        var b = UIFactory.CreateButton(parent, name, label, size, color, textColor ?? Vector4.One, fontSize, cornerRadius);
        b.AddListener(onClick);
        b.SceneObject.AddComponent<ButtonSound>();
        return b;
    }
}
