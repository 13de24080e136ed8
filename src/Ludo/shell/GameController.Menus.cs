using Ludo.Platform;

namespace Ludo;

/// <summary>The menus and the in-game panel: their buttons, the answers of the question dialog, and the online hooks.</summary>
public sealed partial class GameController
{
    public void LocalButton()
    {
        // TODO(shell)
    }

    public void MultiButton()
    {
        // TODO(shell)
    }

    public void HomeButton()
    {
        // TODO(shell)
    }

    public void PauseButton()
    {
        // TODO(shell)
    }

    public void ButtonLeft()
    {
        // TODO(shell)
    }

    public void ButtonRight()
    {
        // TODO(shell)
    }

    public void PlayGame(string id, MatchRecord match)
    {
        // TODO(shell)
    }

    public void PlayButtonSound()
    {
        // TODO(shell)
    }

    public void FacebookButtonPressed()
    {
        // TODO(shell)
    }
}
