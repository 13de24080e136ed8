using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// Fast-forward. While no human seat is to move, the » button of the in-game panel (or F held down) runs the game
/// faster through the clock's time scale. Every rule and every timing stays what it is in game time: the computer
/// still thinks for a second, the die still spins for one second of physics steps, a hop still takes half a second;
/// only more game time passes in each real second. What runs in real time is not hurried: the advertising pause,
/// the music and the sounds. When a human seat's turn comes, when the quit question is asked and in the menus, the
/// game is back at normal speed from the next frame on.
/// </summary>
public sealed partial class GameController
{
    public const int DefaultFastForwardSpeed = 4;
    /// <summary>The speeds the settings panel offers.</summary>
    public static readonly int[] FastForwardSpeeds = { 2, 4, 8 };

    /// <summary>
    /// Fast-forward may run now: a match is under way with the in-game panel on screen, no question is open, and the
    /// seat in turn is played by the computer. The turn flow hands the turn on in one go (the next seat has it the
    /// moment the last one's turn is over), so between a computer's turn and a human's the seat in turn is already
    /// the human one, and the human's whole turn, to its last settling piece, runs at normal speed.
    /// </summary>
    public bool FastForwardAvailable =>
        _CurrentPlayer != null && _CurrentPlayer._IsAI && !_EndTurn
        && _GamePanel != null && _GamePanel.ActiveInHierarchy
        && (_QuestionPanelController == null || !_QuestionPanelController.IsOpen)
        && IsRoutineRunning(TurnRoutine);

    /// <summary>Fast-forward is running: it may run, and the » button is on or F is held down.</summary>
    public bool FastForwardRunning => (_FastForwardOn || _fastForwardKeyHeld) && FastForwardAvailable;

    /// <summary>The » button: switches fast-forward on or off. It stays on through the match's computer turns
    /// until it is pressed again or the match ends or is left.</summary>
    public void FastForwardButton() => _FastForwardOn = !_FastForwardOn;

    /// <summary>A speed the game offers: <paramref name="speed"/> when it is one of <see cref="FastForwardSpeeds"/>,
    /// else the default.</summary>
    public static int ValidFastForwardSpeed(int speed) =>
        Array.IndexOf(FastForwardSpeeds, speed) >= 0 ? speed : DefaultFastForwardSpeed;

    /// <summary>Once per frame, after the keys: the clock's time scale follows fast-forward, and so does the » button.
    /// Only a scale that fast-forward put on the clock is taken back off it. F held counts only while the keys do not
    /// go to a name field (<see cref="UISystem.KeysGoToField"/>).</summary>
    void FastForwardDuties()
    {
        var ui = UISystem.Find(Runtime);
        _fastForwardKeyHeld = (ui == null || !ui.KeysGoToField) && Runtime.Input.GetKey(Key.F);
        if (_FastForwardOn && !IsRoutineRunning(TurnRoutine)) _FastForwardOn = false;
        bool available = FastForwardAvailable;
        bool running = available && (_FastForwardOn || _fastForwardKeyHeld);
        int speed = ValidFastForwardSpeed(FastForwardSpeed);
        float scale = running ? speed : 0f;
        if (scale != _fastForwardScale)
        {
            Runtime.Clock.TimeScale = running ? scale : 1f;
            _fastForwardScale = scale;
        }
        _FastForwardButton?.Show(available, running, speed);
    }
}

/// <summary>The look of the » button: shown only while fast-forward may run, with the chosen speed on it ("» 4×"),
/// lit up while fast-forward runs.</summary>
public sealed class FastForwardButtonView : Component
{
    public Image Background;
    public Text Label;
    public Vector4 OffColor, OnColor, OffTextColor, OnTextColor;

    bool _drawn;
    bool _running;
    int _speed;

    public static string LabelFor(int speed) => speed switch
    {
        2 => "» 2×",
        8 => "» 8×",
        _ => "» 4×",
    };

    /// <summary>Shows or hides the button and gives it the look of <paramref name="running"/> at <paramref name="speed"/>
    /// (redrawn only when that changes).</summary>
    public void Show(bool shown, bool running, int speed)
    {
        if (SceneObject.ActiveSelf != shown) SceneObject.SetActive(shown);
        if (_drawn && running == _running && speed == _speed) return;
        _drawn = true;
        _running = running;
        _speed = speed;
        if (Background != null) Background.Color = running ? OnColor : OffColor;
        if (Label != null)
        {
            Label.Value = LabelFor(speed);
            Label.Color = running ? OnTextColor : OffTextColor;
        }
    }

    /// <summary>Whether the button has the look of fast-forward running.</summary>
    public bool LooksRunning => _drawn && _running;
}
