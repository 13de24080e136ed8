using Ludo.Platform;

namespace Ludo;

/// <summary>The one yes/no dialog of the game: fills in the texts and buttons for a question. The answers are
/// carried out by <see cref="GameController.ButtonLeft"/> and <see cref="GameController.ButtonRight"/>.</summary>
public sealed class QuestionPanelController : Component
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

    public Text QuestionTitleText;
    public Text QuestionBodyText;
    public Text _LeftButtonText;
    public Text _RightButtonText;
    public QuestionType _QuestionType;
    public SceneObject _LeftButton;
    public SceneObject _RightButton;
    public bool IsShowing;

    /// <summary>Shows the dialog for <paramref name="questionType"/>.</summary>
    public void AskQuestion(QuestionType questionType)
    {
        // TODO(shell): texts per question, SetButtons, slide-in.
        SceneObject.SetActive(true);
        _QuestionType = questionType;
        IsShowing = true;
    }

    /// <summary>Labels the two buttons and shows each one that has a label.</summary>
    public void SetButtons(string leftText, string rightText)
    {
        // TODO(shell)
    }

    /// <summary>Slides the dialog out.</summary>
    public void Close()
    {
        // TODO(shell)
    }
}
