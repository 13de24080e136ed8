using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The new-hat panel around the draw of a won hat: its header, the row of hats seen through the panel's
/// window, the accept button and the buttons that put the new hat on a seat at once. During the draw the accept
/// button is at scale 0 and the seat buttons are hidden, so nothing can be pressed until the row has stopped.
/// Enter, Space or Esc presses the accept button once it shows; while the panel is open nothing behind it takes a
/// key.</summary>
public sealed class HatPanel : Component, IKeyTaker
{
    public Image HeaderImage;
    public Text HeaderText;
    public RectTransform ButtonAccept;
    public SceneObject UseButtonsPanel;
    /// <summary>The won hat's name under the window, shown with the result; empty during the draw.</summary>
    public Text HatNameText;

    public const string ChoosingText = "CHOOSING";
    public const string ResultText = "YOUR NEW HAT";
    /// <summary>What a reward says when there is no hat left to win.</summary>
    public const string AllOwnedMessage = "YOU OWN EVERY HAT";
    /// <summary>Seconds the accept button takes to grow in.</summary>
    public const float AcceptGrowTime = 1f;

    /// <summary>The panel is on screen (sliding in or in place) and not on its way out.</summary>
    public bool IsOpen
    {
        get
        {
            if (!SceneObject.ActiveSelf) return false;
            var pc = GetComponent<PanelController>();
            return pc == null || !pc.IsSlidingOut;
        }
    }

    /// <summary>Opens the panel and starts a draw. With every hat already owned there is nothing to draw: the panel
    /// stays closed and the banner says so.</summary>
    public void Show()
    {
        var hats = HatController.Instance;
        if (hats == null || !hats.CanWinHat())
        {
            Log.Line("HatPanel: every hat is owned, nothing to draw");
            GameController.Instance?.ShowMessage(AllOwnedMessage);
            return;
        }
        UseButtonsPanel?.SetActive(false);
        PanelController.Show(SceneObject);
        if (HeaderText != null) HeaderText.Value = ChoosingText;
        if (HatNameText != null) HatNameText.Value = "";
        hats.PickRandomHat();
        if (ButtonAccept != null)
        {
            // A growth still under way from an earlier reward would bring the button back during the draw.
            Runtime.Tweens.KillAll(ButtonAccept.Transform);
            ButtonAccept.Transform.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>The result view: the accept button grows in, the header names the new hat, the seat buttons show.</summary>
    public void Complete()
    {
        ButtonAccept?.Transform.ScaleTo(1f, AcceptGrowTime);
        if (HeaderText != null) HeaderText.Value = ResultText;
        if (HatNameText != null) HatNameText.Value = HatName(HatController.Instance);
        UseButtonsPanel?.SetActive(true);
    }

    /// <summary>Closes the panel; the row goes away with it.</summary>
    public void OnAcceptButtonPressed()
    {
        var row = HatController.Instance?.HatsParent;
        if (row != null) row.SceneObject.SetActive(false);
        GetComponent<PanelController>()?.Minimize();
    }

    /// <summary>While the panel is open it takes every key: Enter, Space or Esc presses the accept button, which
    /// answers only once it has come.</summary>
    public bool TakeKeys(InputState input)
    {
        if (!IsOpen) return false;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Escape))
            GameController.PressButton(ButtonAccept?.SceneObject);
        return true;
    }

    /// <summary>Puts the newest owned hat on the seat of row <paramref name="playerIndex"/> (0 to 3) of the
    /// local-game menu, which stores the choice, then closes the panel.</summary>
    public void UseHatOnPlayer(int playerIndex)
    {
        var rows = GameController.Instance?._PlayerPanels;
        var hats = HatController.Instance;
        if (rows != null && hats != null && playerIndex >= 0 && playerIndex < rows.Length)
        {
            var seat = rows[playerIndex]?.ThisPlayer;
            seat?.ChangeHat(hats.UnlockedHats.Count - 1, true);
        }
        OnAcceptButtonPressed();
    }

    static string HatName(HatController hats)
    {
        if (hats == null) return "";
        int c = hats.NewHatIndex;
        return c >= 1 && c <= GameArt.HatCount ? GameArt.HatNames[c - 1].ToUpperInvariant() : "";
    }
}
