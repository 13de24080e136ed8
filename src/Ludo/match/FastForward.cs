using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// Fast-forward. While no human seat is to move, the » button of the in-game panel (or F held down) runs the game
/// faster through the clock's time scale. Every rule and every timing stays what it is in game time: the computer
/// still thinks for a second, the die still spins for one second of physics steps, a hop still takes half a second;
/// only more game time passes in each real second. What runs in real time is not hurried: the advertising pause,
/// the music and the sounds. When a human seat's turn comes, when the quit question is asked and in the menus, the
/// game is back at normal speed from the next frame on. It stands beside the game controller, whose update runs just
/// before its own, and looks at the match once a frame.
/// </summary>
public sealed class FastForward : Component
{
    public const int DefaultSpeed = 4;
    /// <summary>The speeds the settings panel offers.</summary>
    public static readonly int[] Speeds = { 2, 4, 8 };

    public GameController Game;
    /// <summary>How fast the game runs while fast-forward is on: 2, 4 or 8 times (chosen on the settings panel).</summary>
    public int Speed = DefaultSpeed;
    /// <summary>The » button is switched on: the match's computer turns run at <see cref="Speed"/>.</summary>
    public bool SwitchedOn;
    /// <summary>The » button of the in-game panel.</summary>
    public FastForwardButtonView View;
    /// <summary>F was held down at the last look at the keys.</summary>
    bool _keyHeld;
    /// <summary>The time scale fast-forward has put on the clock; 0 while it has put none.</summary>
    float _scale;

    /// <summary>
    /// Fast-forward may run now: a match is under way with the in-game panel on screen, no question is open, and the
    /// seat in turn is played by the computer. The turn flow hands the turn on in one go (the next seat has it the
    /// moment the last one's turn is over), so between a computer's turn and a human's the seat in turn is already
    /// the human one, and the human's whole turn, to its last settling piece, runs at normal speed.
    /// </summary>
    public bool Available
    {
        get
        {
            var game = Game;
            if (game == null) return false;
            var question = game._QuestionPanelController;
            return game._CurrentPlayer != null && game._CurrentPlayer._IsAI && !game._EndTurn
                && game._GamePanel != null && game._GamePanel.ActiveInHierarchy
                && (question == null || !question.IsOpen)
                && game.IsRoutineRunning(GameController.TurnRoutine);
        }
    }

    /// <summary>Fast-forward is running: it may run, and the » button is on or F is held down.</summary>
    public bool Running => (SwitchedOn || _keyHeld) && Available;

    /// <summary>The » button: switches fast-forward on or off. It stays on through the match's computer turns
    /// until it is pressed again or the match ends or is left.</summary>
    public void Press() => SwitchedOn = !SwitchedOn;

    /// <summary>A speed the game offers: <paramref name="speed"/> when it is one of <see cref="Speeds"/>, else the
    /// default.</summary>
    public static int ValidSpeed(int speed) => Array.IndexOf(Speeds, speed) >= 0 ? speed : DefaultSpeed;

    /// <summary>Once per frame, after the keys and the controller's own update: the clock's time scale follows
    /// fast-forward, and so does the » button. Only a scale that fast-forward put on the clock is taken back off it.
    /// F held counts only while the keys do not go to a name field (<see cref="UISystem.KeysGoToField"/>).</summary>
    public override void Update()
    {
        var ui = UISystem.Find(Runtime);
        _keyHeld = (ui == null || !ui.KeysGoToField) && Runtime.Input.GetKey(Key.F);
        if (SwitchedOn && (Game == null || !Game.IsRoutineRunning(GameController.TurnRoutine))) SwitchedOn = false;
        bool available = Available;
        bool running = available && (SwitchedOn || _keyHeld);
        int speed = ValidSpeed(Speed);
        float scale = running ? speed : 0f;
        if (scale != _scale)
        {
            Runtime.Clock.TimeScale = running ? scale : 1f;
            _scale = scale;
        }
        View?.Show(available, running, speed);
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
