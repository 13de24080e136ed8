using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The one yes/no dialog of the game: fills in the texts and buttons for a question. The answers are
/// carried out by <see cref="GameController.ButtonLeft"/> and <see cref="GameController.ButtonRight"/>.
/// From the keyboard, Left, Right and Tab move a highlight between the shown buttons and Enter or Space presses
/// the highlighted one; Esc on "QUIT GAME?" answers "NO". While the dialog is open nothing behind it takes a key.</summary>
public sealed class QuestionPanelController : Component, IKeyTaker
{
    public enum QuestionType
    {
        None = 0,
        NewGame = 1,
        Resign = 2,
        Quit = 3,
        GameOver = 4,
        Frozen = 5,
        GDPR = 6,
    }

    public const string NewGameTitle = "CONTINUE";
    public const string NewGameBody = "CONTINUE PLAYING\nOR\nSTART NEW GAME";
    public const string QuitTitle = "QUIT GAME?";
    public const string QuitBody = "YOUR PROGRESS WILL\nBE SAVED";
    public const string GdprTitle = "GDPR";
    public const string GdprBody = "WOULD YOU LIKE DATA TO BE COLLECTED TO CREATE PERSONALIZED ADS?";

    public Text QuestionTitleText;
    public Text QuestionBodyText;
    public Text _LeftButtonText;
    public Text _RightButtonText;
    public QuestionType _QuestionType;
    public SceneObject _LeftButton;
    public SceneObject _RightButton;
    public bool IsShowing;

    /// <summary>Button colours: the left answer stands out, the right one is quieter; the consent question shows both
    /// answers alike, so neither is pushed.</summary>
    public Vector4 LeftColor = new(0.2f, 0.62f, 0.33f, 1f);
    public Vector4 RightColor = new(0.3f, 0.34f, 0.48f, 1f);
    public Vector4 EvenColor = new(0.3f, 0.34f, 0.48f, 1f);

    /// <summary>Colour of the ring round the button Enter would press.</summary>
    public static readonly Vector4 FocusRing = new(1f, 0.93f, 0.55f, 1f);

    int _focus = FocusNone;

    /// <summary>The dialog is on screen (sliding in or in place) and not on its way out.</summary>
    public bool IsOpen
    {
        get
        {
            if (!SceneObject.ActiveSelf) return false;
            var pc = GetComponent<PanelController>();
            return pc == null || !pc.IsSlidingOut;
        }
    }

    /// <summary>Shows the dialog for <paramref name="questionType"/>. Asked while another question shows, it replaces
    /// it at once; asked while the dialog slides out, the dialog comes back.</summary>
    public void AskQuestion(QuestionType questionType)
    {
        PanelController.Show(SceneObject);
        _LeftButton?.SetActive(false);
        _RightButton?.SetActive(false);
        switch (questionType)
        {
            case QuestionType.NewGame:
                SetTexts(NewGameTitle, NewGameBody);
                SetButtons("CONTINUE", "NEW");
                break;
            case QuestionType.Quit:
                SetTexts(QuitTitle, QuitBody);
                SetButtons("YES", "NO");
                break;
            case QuestionType.GameOver:
                if (QuestionBodyText != null) QuestionBodyText.Value = "";
                SetButtons("PLAY AGAIN", "MENU");
                break;
            case QuestionType.GDPR:
                SetTexts(GdprTitle, GdprBody);
                SetButtons("YES", "NO");
                break;
        }
        bool even = questionType == QuestionType.GDPR;
        Paint(_LeftButton, even ? EvenColor : LeftColor);
        Paint(_RightButton, even ? EvenColor : RightColor);
        _QuestionType = questionType;
        IsShowing = true;
        _focus = DefaultFocus(questionType);
        ShowFocus();
    }

    /// <summary>Labels the two buttons and shows each one that has a label.</summary>
    public void SetButtons(string leftText, string rightText)
    {
        if (_LeftButton != null) _LeftButton.SetActive(!string.IsNullOrEmpty(leftText));
        if (_LeftButtonText != null) _LeftButtonText.Value = leftText ?? "";
        if (_RightButton != null) _RightButton.SetActive(!string.IsNullOrEmpty(rightText));
        if (_RightButtonText != null) _RightButtonText.Value = rightText ?? "";
        ShowFocus();
    }

    /// <summary>Slides the dialog out. The question stays in <see cref="_QuestionType"/>.</summary>
    public void Close() => GetComponent<PanelController>()?.Minimize();

    void SetTexts(string title, string body)
    {
        if (QuestionTitleText != null) QuestionTitleText.Value = title;
        if (QuestionBodyText != null) QuestionBodyText.Value = body;
    }

    // ---- the keyboard ----

    /// <summary>While the dialog is open it takes every key; of one frame's keys Esc comes first, then Enter or
    /// Space, then the keys that move the highlight.</summary>
    public bool TakeKeys(InputState input)
    {
        if (!IsOpen) return false;
        if (input.GetKeyDown(Key.Escape))
        {
            if (_QuestionType == QuestionType.Quit) GameController.PressButton(_RightButton);
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) GameController.PressButton(FocusedButton);
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Tab)) MoveFocus();
        return true;
    }

    /// <summary>The shown button Enter presses, or null: none while no button shows, and none on the consent question
    /// until the player moves the highlight (neither answer is chosen for them).</summary>
    public SceneObject FocusedButton
    {
        get
        {
            bool left = _LeftButton != null && _LeftButton.ActiveSelf;
            bool right = _RightButton != null && _RightButton.ActiveSelf;
            if (_focus == FocusLeft) return left ? _LeftButton : right ? _RightButton : null;
            if (_focus == FocusRight) return right ? _RightButton : left ? _LeftButton : null;
            return null;
        }
    }

    /// <summary>Moves the highlight to the other shown button (onto the left one when none is highlighted).</summary>
    public void MoveFocus()
    {
        var now = FocusedButton;
        _focus = now == null ? FocusLeft : now == _LeftButton ? FocusRight : FocusLeft;
        ShowFocus();
    }

    const int FocusNone = -1, FocusLeft = 0, FocusRight = 1;

    /// <summary>Where the highlight starts: on the answer that keeps things as they are when there is one.</summary>
    static int DefaultFocus(QuestionType q) => q switch
    {
        QuestionType.Quit => FocusRight,      // "NO": back to the match
        QuestionType.GDPR => FocusNone,       // the player chooses
        _ => FocusLeft,
    };

    void ShowFocus()
    {
        var focused = FocusedButton;
        Ring(_LeftButton, focused != null && focused == _LeftButton);
        Ring(_RightButton, focused != null && focused == _RightButton);
    }

    static void Paint(SceneObject button, Vector4 color)
    {
        var img = button?.GetComponent<Image>();
        if (img != null) img.Color = color;
    }

    static void Ring(SceneObject button, bool on)
    {
        var img = button?.GetComponent<Image>();
        if (img == null) return;
        img.OutlineColor = on ? FocusRing : Vector4.Zero;
        img.OutlineWidth = 6f;
    }
}
