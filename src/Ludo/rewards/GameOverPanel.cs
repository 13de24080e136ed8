using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The end-of-match panel: the winner's colour and name, then the play-again and home buttons.</summary>
public sealed class GameOverPanel : Component
{
    public Image HeaderImage;
    public Text WinnerText;
    public RectTransform ButtonPlay;
    public RectTransform ButtonHome;
    /// <summary>The winner's typed name under the header, when the seat has one.</summary>
    public Text WinnerNameText;

    /// <summary>The buttons wait this long before they grow in, and take this long to grow.</summary>
    public const float ButtonDelay = 3f;
    public const float ButtonGrowTime = 1f;

    /// <summary>Shows the panel for <paramref name="winner"/> and starts the 3D display.</summary>
    public void SetWinner(PlayerController winner)
    {
        PanelController.Show(SceneObject);
        HeaderImage.Color = winner.PlayerColor;
        WinnerText.Value = winner._PlayerName + " WINS";
        WinnerText.Color = GameArt.TextColorOn(winner.PlayerColor);
        if (WinnerNameText != null) WinnerNameText.Value = TypedName(winner);
        GameOverController.Instance.StartGameOver(winner.PlayerIndex);
        // Buttons at scale 0 take no click; a growth still under way from an earlier game over is stopped first.
        Runtime.Tweens.KillAll(ButtonPlay.Transform);
        Runtime.Tweens.KillAll(ButtonHome.Transform);
        ButtonPlay.Transform.LocalScale = Vector3.Zero;
        ButtonHome.Transform.LocalScale = Vector3.Zero;
        ButtonPlay.Transform.ScaleTo(1f, ButtonGrowTime).SetDelay(ButtonDelay);
        ButtonHome.Transform.ScaleTo(1f, ButtonGrowTime).SetDelay(ButtonDelay);
    }

    /// <summary>The name the winner's player typed: the seat's label without the seat number at its end. Computer
    /// seats and players who typed no name ("Player 2") have none.</summary>
    public static string TypedName(PlayerController winner)
    {
        if (winner._IsAI) return "";
        var id = winner.NameText != null ? winner.NameText.Value.Trim() : "";
        int cut = id.LastIndexOf(' ');
        if (cut < 0) return "";
        var name = id.Substring(0, cut).Trim();
        string seatNumber = id.Substring(cut + 1);
        if (seatNumber != winner.PlayerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)) return "";
        if (name == "Player") return "";
        return name;
    }
}
