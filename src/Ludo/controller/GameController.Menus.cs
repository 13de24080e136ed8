using System.Collections;
using System.Numerics;
using Ludo.Platform;
using QuestionType = Ludo.QuestionPanelController.QuestionType;

namespace Ludo;

/// <summary>The menus and the in-game panel: their buttons, the answers of the question dialog, the online hooks
/// and the social-network link. The table mode's hooks are in <c>GameController.AR.cs</c>.</summary>
public sealed partial class GameController
{
    /// <summary>The maker's page on the social network, opened by the main menu's button unless the preferences name
    /// another.</summary>
    public const string SocialPageUrl = "https://www.facebook.com/";

    public const string LocalKey = "local";

    /// <summary>Main menu, local game: a fresh local-game menu, or the continue-or-new question when a match was saved.</summary>
    public void LocalButton()
    {
        // After an online match the seats wear their own hats again (the seat rows show them).
        foreach (var seat in _Players) seat?.WearOwnHat();
        ResetSeatRows();
        int local = Runtime.Settings?.GetInt(LocalKey, 0) ?? 0;
        _MainPanel?.GetComponent<PanelController>()?.Minimize();
        if (local == 1) _QuestionPanelController?.AskQuestion(QuestionType.NewGame);
        else PanelController.Show(_LocalPanel);
    }

    /// <summary>Main menu, online game. Online play is not there yet: the seats go back to human and the next match
    /// is not marked local until a local match starts again.</summary>
    public void MultiButton()
    {
        _IsLocal = false;
        ResetSeatRows();
    }

    /// <summary>Back to the main menu, from the end-of-match panel or the local-game menu.</summary>
    public void HomeButton()
    {
        _overOnline = false;
        GameOverPanel?.GetComponent<PanelController>()?.Minimize();
        var display = GameOverController.Instance?.GameOverObjects;
        if (display != null) display.SceneObject.SetActive(false);
        _LocalPanel?.GetComponent<PanelController>()?.Minimize();
        PanelController.Show(_MainPanel);
    }

    /// <summary>The classic variant, from the main menu: its own setup screen, a scene of its own.</summary>
    public void ClassicButton() => Runtime.Scenes.Load(Program.ClassicSetupSceneIndex);

    /// <summary>In-game pause: hides the in-game panel and asks whether to quit the match.</summary>
    public void PauseButton()
    {
        _GamePanel?.SetActive(false);
        _QuestionPanelController?.AskQuestion(QuestionType.Quit);
        if (IsOnlineMatch) AskLeaveOnline();
    }

    /// <summary>The end of a match takes away what stood over it: the quit question, with the dice panel opened from
    /// it, and the match's last notice on the banner. The end-of-match panel then stands alone, and nothing answers
    /// for a match that is over. The consent question, which is not the match's, stays.</summary>
    void PutAwayMatchScreens()
    {
        var q = _QuestionPanelController;
        if (q != null && q.IsOpen && q._QuestionType != QuestionType.GDPR) q.Close();
        if (_DicePanel != null && _DicePanel.IsOpen) _DicePanel.Close();
        HideMessage();
    }

    /// <summary>The question dialog's left answer.</summary>
    public void ButtonLeft()
    {
        var q = _QuestionPanelController;
        if (q == null) return;
        switch (q._QuestionType)
        {
            case QuestionType.NewGame: // CONTINUE
                q.Close();
                LoadLocalGame();
                break;
            case QuestionType.Quit when IsOnlineMatch: // LEAVE
                q.Close();
                Online?.LeaveRoom();
                break;
            case QuestionType.Quit: // YES
                q.Close();
                PanelController.Show(_MainPanel);
                StopTurn();
                SaveMatchStart();
                Events.RaiseMatchEnded(MatchEvents.NoWinner, won: false);
                break;
            case QuestionType.GameOver: // PLAY AGAIN
                q.Close();
                PlayButton();
                break;
            case QuestionType.GDPR: // YES
                AnswerConsent(true);
                break;
        }
    }

    /// <summary>The question dialog's right answer.</summary>
    public void ButtonRight()
    {
        var q = _QuestionPanelController;
        if (q == null) return;
        switch (q._QuestionType)
        {
            case QuestionType.NewGame: // NEW
                q.Close();
                PanelController.Show(_LocalPanel);
                break;
            case QuestionType.Quit: // NO
                q.Close();
                _GamePanel?.SetActive(true);
                break;
            case QuestionType.GameOver: // MENU
                q.Close();
                PanelController.Show(_MainPanel);
                break;
            case QuestionType.GDPR: // NO
                AnswerConsent(false);
                break;
            case QuestionType.Frozen: // the dialog stays open
                NextPlayer();
                break;
        }
    }

    void AnswerConsent(bool accept)
    {
        var ads = Runtime.Services.Advertising;
        ads?.RecordConsent(accept);
        ads?.Initialize();
        _QuestionPanelController.Close();
    }

    /// <summary>Online-play hook: clears the board and, without a match, says a game is loading.</summary>
    public void PlayGame(string id, MatchRecord match)
    {
        Reset();
        Log.Line("PlayGame " + id);
        if (match == null) ShowMessage("LOADING GAME");
    }

    public void PlayButtonSound() => AudioManager.PlayButtonSound();

    /// <summary>The address the social-network button opens: <see cref="SocialPageUrl"/>, or the one the player's
    /// preferences give (already checked there).</summary>
    public string SocialPageAddress = SocialPageUrl;

    public const string NoBrowserMessage = "NO WEB BROWSER FOUND";
    /// <summary>Seconds of real time after a press in which a browser that fails late is still reported.</summary>
    public const float BrowserWatchSeconds = 5f;
    const string BrowserWatchRoutine = "WatchBrowser";

    /// <summary>Opens the maker's page on the social network in the player's browser. When no browser can be opened,
    /// at once or within a few seconds (the system's opener found none), the banner says so.</summary>
    public void FacebookButtonPressed()
    {
        var browser = Runtime.Services.Browser;
        StopRoutine(BrowserWatchRoutine);
        if (browser == null || !browser.OpenUrl(SocialPageAddress))
        {
            ShowMessage(NoBrowserMessage);
            return;
        }
        if (browser.LastOpening != BrowserOpening.Opened) StartRoutine(BrowserWatchRoutine, WatchBrowser(browser));
    }

    IEnumerator WatchBrowser(IBrowser browser)
    {
        double until = Runtime.Clock.UnscaledTime + BrowserWatchSeconds;
        while (Runtime.Clock.UnscaledTime < until)
        {
            var state = browser.LastOpening;
            if (state == BrowserOpening.Failed)
            {
                ShowMessage(NoBrowserMessage);
                yield break;
            }
            if (state == BrowserOpening.Opened) yield break;
            yield return null;
        }
    }

    /// <summary>Clicks a button as a press on it would: only when it is shown (active, with a size on screen) and
    /// takes clicks. Returns whether it was clicked. The keys press the buttons through this.</summary>
    public static bool PressButton(SceneObject button)
    {
        var b = button?.GetComponent<Button>();
        if (b == null || !b.IsActiveAndEnabled || !b.Interactable) return false;
        var rect = b.GetComponent<RectTransform>()?.GetScreenRect() ?? default;
        if (rect.Width < 0.5f || rect.Height < 0.5f) return false;
        b.Click();
        return true;
    }

    void ResetSeatRows()
    {
        for (int i = 0; i < _PlayerPanels.Length; i++) _PlayerPanels[i]?.SetIndex(PlayerPanelController.Human);
    }
}
