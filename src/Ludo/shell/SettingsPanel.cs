using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The settings panel of the main menu: music and effects volume (a bar of ten steps to click, with − and +), full
/// screen on or off, the seats' shapes on or off, and the fast-forward speed (2×, 4× or 8×). It slides in and out
/// like the other menu panels; what it shows is read from <see cref="Preferences"/> every frame while it is open, so
/// a screen switched with F11 shows at once. Every change goes to the preferences, which store it.
/// <para>In the top right corner, the online server's address: a text field taken when its editing ends (Enter, or a
/// press elsewhere). An address that is not an absolute http or https one is refused: the field shows the address in
/// use again, and one line under it says why.</para>
/// </summary>
public sealed class SettingsPanel : Component
{
    public const int Steps = 10;

    public Preferences Preferences;
    /// <summary>The main menu, which the panel replaces while it is open.</summary>
    public SceneObject MainPanel;

    public Text MusicValue, EffectsValue;
    /// <summary>The volume bars: step k (0–9) is lit while the volume is at least (k + 1) × 10 %.</summary>
    public Button[] MusicSteps = new Button[Steps], EffectsSteps = new Button[Steps];
    public Button FullScreenOff, FullScreenOn, ShapesOff, ShapesOn;
    /// <summary>One button per speed of <see cref="FastForward.Speeds"/>, in that order.</summary>
    public Button[] SpeedButtons = new Button[3];

    /// <summary>The server's address, and the line under it that says why an address was refused.</summary>
    public InputField ServerField;
    public Text ServerNote;

    public const string ServerRefused = "Only an http:// or https:// address";

    /// <summary>The look of a lit step or a chosen answer, and of the others.</summary>
    public Vector4 ChosenColor, ChosenTextColor, OtherColor, OtherTextColor;

    static readonly string[] PercentTexts = MakePercentTexts();

    // What the panel shows now; -1 until it is first drawn.
    int _music = -1, _effects = -1, _fullScreen = -1, _shapes = -1, _speed = -1;

    /// <summary>The main menu's SETTINGS button.</summary>
    public void Open()
    {
        MainPanel?.GetComponent<PanelController>()?.Minimize();
        PanelController.Show(SceneObject);
    }

    /// <summary>The panel's back button: back to the main menu.</summary>
    public void BackButton()
    {
        GetComponent<PanelController>()?.Minimize();
        PanelController.Show(MainPanel);
    }

    /// <summary>− (−1) and + (1): one step of ten percent down or up, within 0 and 100 %.</summary>
    public void MusicStep(int direction) =>
        Preferences?.SetMusicVolume(Preferences.MusicVolume + direction * Preferences.VolumeStep);
    public void EffectsStep(int direction) =>
        Preferences?.SetEffectsVolume(Preferences.EffectsVolume + direction * Preferences.VolumeStep);
    /// <summary>A click on step <paramref name="k"/> (0–9) of a bar sets the volume to (k + 1) × 10 %.</summary>
    public void MusicAt(int k) => Preferences?.SetMusicVolume((k + 1) * Preferences.VolumeStep);
    public void EffectsAt(int k) => Preferences?.SetEffectsVolume((k + 1) * Preferences.VolumeStep);
    public void FullScreenButton(bool on) => Preferences?.SetFullScreen(on);
    public void ShapesButton(bool on) => Preferences?.SetSeatShapes(on);
    public void SpeedButton(int speed) => Preferences?.SetFastForwardSpeed(speed);

    /// <summary>The address field's editing is over: the preferences take the address, or the field shows the one in use.</summary>
    public void ServerAddressEdited(string text)
    {
        var p = Preferences;
        if (p == null || ServerField == null) return;
        bool taken = p.SetServerAddress(text);
        ServerField.Text = p.ServerAddress;
        ServerNote?.SceneObject.SetActive(!taken);
    }

    public override void OnEnable()
    {
        if (Preferences != null && ServerField != null && !ServerField.IsFocused)
        {
            ServerField.Text = Preferences.ServerAddress;
            ServerNote?.SceneObject.SetActive(false);
        }
        Refresh();
    }

    public override void Update() => Refresh();

    /// <summary>Draws whatever changed since the last look.</summary>
    void Refresh()
    {
        var p = Preferences;
        if (p == null) return;
        if (p.MusicVolume != _music) DrawVolume(_music = p.MusicVolume, MusicSteps, MusicValue);
        if (p.EffectsVolume != _effects) DrawVolume(_effects = p.EffectsVolume, EffectsSteps, EffectsValue);
        int full = Runtime.Screen.Fullscreen ? 1 : 0;
        if (full != _fullScreen) DrawPair(_fullScreen = full, FullScreenOff, FullScreenOn);
        int shapes = p.ShowSeatShapes ? 1 : 0;
        if (shapes != _shapes) DrawPair(_shapes = shapes, ShapesOff, ShapesOn);
        if (p.FastForwardSpeed != _speed)
        {
            _speed = p.FastForwardSpeed;
            var speeds = FastForward.Speeds;
            for (int i = 0; i < SpeedButtons.Length; i++) Mark(SpeedButtons[i], i < speeds.Length && speeds[i] == _speed);
        }
    }

    void DrawVolume(int percent, Button[] steps, Text value)
    {
        for (int k = 0; k < steps.Length; k++) Mark(steps[k], percent >= (k + 1) * Preferences.VolumeStep);
        if (value != null) value.Value = PercentText(percent);
    }

    void DrawPair(int on, Button off, Button onButton)
    {
        Mark(off, on == 0);
        Mark(onButton, on == 1);
    }

    void Mark(Button b, bool chosen)
    {
        if (b == null) return;
        if (b.TargetGraphic != null) b.TargetGraphic.Color = chosen ? ChosenColor : OtherColor;
        var text = b.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        if (text != null) text.Color = chosen ? ChosenTextColor : OtherTextColor;
    }

    /// <summary>Whether <paramref name="b"/> has the look of the chosen answer (or a lit step).</summary>
    public bool LooksChosen(Button b) => b?.TargetGraphic != null && b.TargetGraphic.Color == ChosenColor;

    public static string PercentText(int percent) =>
        percent >= 0 && percent <= 100 && percent % Preferences.VolumeStep == 0
            ? PercentTexts[percent / Preferences.VolumeStep]
            : percent + " %";

    static string[] MakePercentTexts()
    {
        var t = new string[Steps + 1];
        for (int i = 0; i <= Steps; i++) t[i] = i * Preferences.VolumeStep + " %";
        return t;
    }
}
