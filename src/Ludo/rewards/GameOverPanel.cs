using Ludo.Platform;

namespace Ludo;

/// <summary>The end-of-match panel: the winner's colour and name, then the play-again and home buttons.</summary>
public sealed class GameOverPanel : Component
{
    public Image HeaderImage;
    public Text WinnerText;
    public RectTransform ButtonPlay;
    public RectTransform ButtonHome;

    /// <summary>Shows the panel for <paramref name="winner"/> and starts the 3D display.</summary>
    public void SetWinner(PlayerController winner)
    {
        // TODO(game over)
    }
}
