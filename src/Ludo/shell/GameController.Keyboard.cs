using Ludo.Platform;
using QuestionType = Ludo.QuestionPanelController.QuestionType;

namespace Ludo;

/// <summary>
/// The keyboard, on top of the mouse and taps. Every key does what a click or tap there would do, through the same
/// button or the same turn-flow hand-over, once per press, and only while that button or that choice is on screen:
/// <list type="bullet">
/// <item>Question dialog open: Left, Right or Tab moves the highlight between its buttons, Enter or Space presses the
/// highlighted one; Esc on "QUIT GAME?" answers "NO". Nothing else reacts while the dialog is open.</item>
/// <item>New-hat panel open: Enter, Space or Esc presses its accept button once it shows. Nothing else reacts.</item>
/// <item>Local-game menu and settings panel: Esc goes back to the main menu (their back buttons).</item>
/// <item>In a match: Esc presses the pause button while it shows; Space or Enter rolls while the die invites a roll;
/// 1–4 choose the current human seat's pieces, in <see cref="PlayerController._Pieces"/> order; F held down
/// fast-forwards while the » button shows.</item>
/// </list>
/// Keys typed into a name field (and the Enter or Esc that ends the typing) are the field's alone.
/// The roll and the piece choice go to the turn flow through <see cref="RequestRoll"/> and <see cref="RequestPiece"/>,
/// which its next physics step takes exactly like a tap on the die or on that piece, once.
/// </summary>
public sealed partial class GameController
{
    /// <summary>The local-game menu's back button (Esc presses it).</summary>
    public SceneObject _LocalBackButton;

    /// <summary>A name field had the keyboard at the end of the last frame.</summary>
    bool _typing;

    static readonly Key[] PieceKeys = { Key.D1, Key.D2, Key.D3, Key.D4 };

    void KeyboardDuties()
    {
        var input = Runtime.Input;
        bool typing = _typing;
        _typing = UISystem.Find(Runtime)?.Focused != null;
        _fastForwardKeyHeld = !typing && !_typing && input.GetKey(Key.F);
        if (typing || _typing) return;
        if (DicePanelKeys(input)) return;

        var q = _QuestionPanelController;
        if (q != null && q.IsOpen)
        {
            if (input.GetKeyDown(Key.Escape))
            {
                if (q._QuestionType == QuestionType.Quit) PressButton(q._RightButton);
            }
            else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) PressButton(q.FocusedButton);
            else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Tab)) q.MoveFocus();
            return;
        }

        // The new-hat panel: Enter, Space or Esc accepts once the accept button has come; nothing behind it reacts.
        if (HatPanel != null && HatPanel.IsOpen)
        {
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Escape))
                PressButton(HatPanel.ButtonAccept?.SceneObject);
            return;
        }

        var local = _LocalPanel?.GetComponent<PanelController>();
        if (local != null && local.IsOpen)
        {
            if (input.GetKeyDown(Key.Escape)) PressButton(_LocalBackButton);
            return;
        }
        var settings = _SettingsPanel?.GetComponent<PanelController>();
        if (settings != null && settings.IsOpen)
        {
            if (input.GetKeyDown(Key.Escape)) PressButton(_SettingsBackButton);
            return;
        }

        if (_GamePanel == null || !_GamePanel.ActiveInHierarchy) return;
        if (input.GetKeyDown(Key.Escape))
        {
            PressButton(_PauseButton);
            return;
        }
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))
        {
            if (_Dice != null && _Dice.SceneObject.ActiveInHierarchy && _Dice.LocalScale.X > 0.01f) RequestRoll();
            return;
        }
        for (int k = 0; k < PieceKeys.Length; k++)
        {
            if (!input.GetKeyDown(PieceKeys[k])) continue;
            if (IsChoosingPiece && _CurrentPlayer != null && PieceShown(_CurrentPlayer._Pieces[k])) RequestPiece(k + 1);
            return;
        }
    }

    /// <summary>Clicks a button as a press on it would: only when it is shown (active, with a size on screen) and
    /// takes clicks. Returns whether it was clicked.</summary>
    public static bool PressButton(SceneObject button)
    {
        var b = button?.GetComponent<Button>();
        if (b == null || !b.IsActiveAndEnabled || !b.Interactable) return false;
        var rect = b.GetComponent<RectTransform>()?.GetScreenRect() ?? default;
        if (rect.Width < 0.5f || rect.Height < 0.5f) return false;
        b.Click();
        return true;
    }

    static bool PieceShown(PieceController piece) =>
        piece != null && piece.SceneObject.ActiveInHierarchy && piece.Transform.LocalScale.X > 0.01f;
}
