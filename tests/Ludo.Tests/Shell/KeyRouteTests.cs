using System.Numerics;
using Ludo.Platform;
using Xunit;
using QuestionType = Ludo.QuestionPanelController.QuestionType;

namespace Ludo.Tests.Shell;

/// <summary>Where each key goes from each screen of the game: to the panel on top while it is open, which takes every
/// key (also the ones it does nothing with), and to the one behind as soon as the top one is on its way out.</summary>
public class KeyRouteTests
{
    /// <summary>What is open, front first: "dice", the question with its highlighted answer, "settings",
    /// "local menu", "main menu", "match" (the in-game panel).</summary>
    static string Screen(ShellScene s)
    {
        var open = new List<string>();
        if (s.Refs.DicePanel.IsOpen) open.Add("dice");
        var q = s.Question;
        if (q.IsOpen)
        {
            string name = q._QuestionType switch
            {
                QuestionType.Quit => "quit question",
                QuestionType.GDPR => "consent question",
                QuestionType.NewGame => "continue question",
                _ => q._QuestionType.ToString(),
            };
            var focused = q.FocusedButton;
            string answer = focused == null ? "none" : focused == q._LeftButton ? q._LeftButtonText.Value : q._RightButtonText.Value;
            open.Add(name + " (" + answer + ")");
        }
        if (s.Refs.SettingsPanel.GetComponent<PanelController>().IsOpen) open.Add("settings");
        if (s.Refs.LocalPanel.GetComponent<PanelController>().IsOpen) open.Add("local menu");
        if (s.Refs.MainPanel.GetComponent<PanelController>().IsOpen) open.Add("main menu");
        if (s.Refs.GamePanel.ActiveSelf) open.Add("match");
        return string.Join(", ", open);
    }

    static ShellScene At(string screen)
    {
        var s = new ShellScene();
        if (screen == "consent question")
        {
            s.Settle();
            return s;
        }
        s.AnswerConsent();
        switch (screen)
        {
            case "main menu":
                break;
            case "local menu":
                s.Click(s.Refs.LocalGameButton);
                break;
            case "settings":
                s.Click(s.Refs.SettingsButton);
                break;
            case "match":
                s.FakeMatchRunning();
                break;
            case "quit question":
                s.FakeMatchRunning();
                s.Click(s.Refs.PauseButton.GetComponent<Button>());
                break;
            case "dice":
                s.FakeMatchRunning();
                s.Click(s.Refs.PauseButton.GetComponent<Button>());
                s.Settle();
                s.Click(s.Refs.QuestionDiceButton);
                break;
            case "continue question over the match":
                s.FakeMatchRunning();
                s.Question.AskQuestion(QuestionType.NewGame);
                break;
            default:
                throw new ArgumentException(screen);
        }
        s.Settle();
        return s;
    }

    /// <summary>Presses <paramref name="keys"/> ("Escape+Space" for two in one frame) and lets the panels settle.</summary>
    static void Press(ShellScene s, string keys)
    {
        foreach (var k in keys.Split('+')) s.Host.PressKey(Enum.Parse<Key>(k));
        s.Host.Step(1);
        s.Settle();
    }

    [Theory]
    [InlineData("consent question", "Escape", "consent question (none), main menu")]
    [InlineData("consent question", "Enter", "consent question (none), main menu")]
    [InlineData("consent question", "Tab", "consent question (YES), main menu")]
    [InlineData("main menu", "Escape", "main menu")]
    [InlineData("main menu", "Enter", "main menu")]
    [InlineData("local menu", "Escape", "main menu")]
    [InlineData("local menu", "Enter", "local menu")]
    [InlineData("local menu", "Space", "local menu")]
    [InlineData("local menu", "D1", "local menu")]
    [InlineData("settings", "Escape", "main menu")]
    [InlineData("settings", "Enter", "settings")]
    [InlineData("match", "Escape", "quit question (NO)")]
    [InlineData("match", "Escape+Space", "quit question (NO)")] // Esc first: the pause, and no roll behind it
    [InlineData("match", "D1", "match")]
    [InlineData("quit question", "Escape", "match")]
    [InlineData("quit question", "Enter", "match")]
    [InlineData("quit question", "Space", "match")]
    [InlineData("quit question", "Left", "quit question (YES)")]
    [InlineData("quit question", "Right+Enter", "match")] // Enter before the highlight moves: NO
    [InlineData("quit question", "D1", "quit question (NO)")]
    [InlineData("dice", "Escape", "quit question (NO)")]
    [InlineData("dice", "Enter", "quit question (NO)")]
    [InlineData("dice", "Space", "quit question (NO)")]
    [InlineData("dice", "Tab", "dice, quit question (NO)")]
    [InlineData("continue question over the match", "Escape", "continue question (CONTINUE), match")] // no pause behind it
    [InlineData("continue question over the match", "D1", "continue question (CONTINUE), match")]
    [InlineData("continue question over the match", "Right", "continue question (NEW), match")]
    public void Each_key_goes_to_the_open_panel_on_top(string screen, string keys, string after)
    {
        using var s = At(screen);
        Press(s, keys);
        Assert.Equal(after, Screen(s));
    }

    [Fact]
    public void A_panel_still_sliding_in_takes_the_keys()
    {
        using var s = At("match");
        s.Key(Key.Escape);
        Assert.False(s.DialogShown); // on its way in
        s.Key(Key.Enter);            // NO
        s.Settle();
        Assert.Equal("match", Screen(s));
    }

    [Fact]
    public void A_panel_on_its_way_out_takes_no_keys_and_the_one_behind_takes_them_in_the_next_frame()
    {
        using var s = At("dice");
        s.Key(Key.Escape); // the dice panel leaves
        Assert.True(s.Refs.DicePanel.SceneObject.ActiveSelf);
        s.Key(Key.Escape); // so this one answers NO on the question behind it
        s.Settle();
        Assert.Equal("match", Screen(s));

        using var m = At("local menu");
        m.Key(Key.Escape); // back: the local-game menu leaves
        Assert.True(m.Refs.LocalPanel.ActiveSelf);
        m.Key(Key.Escape); // the main menu has nothing for it
        m.Settle();
        Assert.Equal("main menu", Screen(m));
    }

    /// <summary>A panel of the kind a new screen would add: it takes every key while it is open, and Esc closes it.</summary>
    sealed class NewPanel : Component, IKeyTaker
    {
        public int Escapes;
        public bool TakeKeys(InputState input)
        {
            if (input.GetKeyDown(Key.Escape)) Escapes++;
            return true;
        }
    }

    [Fact]
    public void A_new_panel_takes_the_keys_from_where_it_is_drawn_by_implementing_the_key_taker_alone()
    {
        using var s = At("match");
        var panel = UIFactory.CreateRect(s.Refs.Canvas.Transform, "New Panel", new Vector2(600, 400));
        var taker = panel.SceneObject.AddComponent<NewPanel>();
        s.Key(Key.Escape);
        s.Settle();
        Assert.Equal(1, taker.Escapes);
        Assert.Equal("match", Screen(s)); // the pause button behind it saw nothing

        panel.SceneObject.SetActive(false);
        s.Key(Key.Escape);
        s.Settle();
        Assert.Equal(1, taker.Escapes);
        Assert.Equal("quit question (NO)", Screen(s));

        // On a canvas drawn under the game's, it comes after everything there: the question answers NO, and the
        // match's own keys take the next Esc.
        var below = UIFactory.CreateCanvas(s.Runtime, "Below", -1);
        var behind = UIFactory.CreateRect(below.Transform, "Panel Behind", new Vector2(600, 400)).SceneObject.AddComponent<NewPanel>();
        s.Key(Key.Escape);
        s.Settle();
        Assert.Equal("match", Screen(s));
        s.Key(Key.Escape);
        s.Settle();
        Assert.Equal("quit question (NO)", Screen(s));
        Assert.Equal(0, behind.Escapes);
    }
}
