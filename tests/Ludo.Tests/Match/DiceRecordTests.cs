using System.Numerics;
using System.Text.RegularExpressions;
using Ludo.Platform;
using Ludo.Tests.Shell;
using Xunit;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Match;

/// <summary>The dice record: every roll noted by seat with its forced sixes apart, kept with the saved game through
/// quit and continue, gone with the store at the end of the match, shown on the DICE panel and checked for fairness.</summary>
public class DiceRecordTests
{
    static void Click(MatchFixture m, Component widget)
    {
        m.Host.Tap(ShellScene.Centre(widget));
        m.Host.Step(1);
    }

    static void Settle(MatchFixture m) => m.Host.RunFor(0.3);

    static string Stored(MatchFixture m) => m.Settings.GetString(DiceRecord.Key, null);

    [Fact]
    public void The_record_survives_pause_quit_and_continue_and_the_panel_leaves_the_question_answerable()
    {
        using var m = new MatchFixture();
        m.Rows(new[] { Computer, Computer, Off, Off });
        // Seat 1 from a full yard: a forced six brings a piece out. Seat 2 from a full yard: 2, 4, 1 with no forced
        // six. Seat 1 again, on the board (no forced draw): a 3.
        m.Uniform.EnqueueValue(0.9f, 0f, 0f, 0f);
        m.Dice(2, 4, 1, 3);
        m.Play(0);
        Assert.Equal("1;;;;", Stored(m));
        m.RunUntil(() => Stored(m) == "1;F3;241;;", 40, "three changes of turn with their rolls stored");

        var record = m.Refs.DiceRecord.Record;
        Assert.Equal(1, record.Forced(0));
        Assert.Equal(0, record.Count(0, 6));        // the forced six is not a six of the die
        Assert.Equal(1, record.DieRolls(0));
        Assert.Equal(new[] { 1, 1, 0, 1, 0, 0 }, record.FaceCounts(1));

        // Seat 2 plays on while the question shows.
        m.Dice(5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5);
        Click(m, m.Refs.PauseButton.GetComponent<Button>());
        Settle(m);
        var dice = m.Refs.QuestionDiceButton;
        Assert.True(dice.SceneObject.ActiveInHierarchy);
        Assert.NotNull(dice.GetComponent<ButtonSound>());
        Assert.Equal(QuestionPanelController.QuitTitle, m.Refs.Question.QuestionTitleText.Value);

        Click(m, dice);
        Settle(m);
        var panel = m.Refs.DicePanel;
        Assert.True(ShellScene.Shown(panel.SceneObject));
        Assert.True(panel.Columns[0].Root.SceneObject.ActiveSelf);
        Assert.True(panel.Columns[1].Root.SceneObject.ActiveSelf);
        Assert.False(panel.Columns[2].Root.SceneObject.ActiveSelf);
        Assert.Equal("AI 1", panel.Columns[0].Name.Value);
        Assert.Equal("+ 1 forced six, not counted", panel.Columns[0].Forced.Value);
        Assert.Equal("1", panel.Columns[1].Counts[0].Value);
        Assert.Equal("Too few rolls to check yet: 1 of the 30 needed", panel.Columns[0].Sentence.Value);

        // A click on the question's answer behind the panel does nothing; Esc closes the panel, not the question.
        Click(m, m.Refs.DialogLeftButton);
        Assert.True(m.TurnRunning);
        m.Host.PressKey(Key.Escape);
        Settle(m);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(ShellScene.Shown(m.Refs.QuestionPanel));
        Assert.Equal(QuestionPanelController.QuestionType.Quit, m.Refs.Question._QuestionType);

        Click(m, m.Refs.DialogLeftButton); // YES
        Settle(m);
        Assert.False(m.TurnRunning);
        string saved = Stored(m);
        Assert.True(RollRecord.TryParse(saved, out var kept, out _));
        Assert.Equal("F3", kept.Sequence(0));
        Assert.StartsWith("241", kept.Sequence(1));

        // LOCAL GAME asks to continue: the dialog's other questions have no DICE button.
        m.Game.LocalButton();
        Settle(m);
        Assert.Equal(QuestionPanelController.QuestionType.NewGame, m.Refs.Question._QuestionType);
        Assert.False(dice.SceneObject.ActiveSelf);
        Click(m, m.Refs.DialogLeftButton); // CONTINUE
        Assert.True(m.TurnRunning);
        Assert.Equal(saved, m.Refs.DiceRecord.Record.ToStored());

        // The continued match adds to the record it was saved with.
        m.RunUntil(() => m.Settings.GetInt("currentParticipant", -1) == 0, 30, "the continued turn to pass");
        Assert.True(RollRecord.TryParse(Stored(m), out var after, out _));
        Assert.Equal("F3", after.Sequence(0));
        Assert.StartsWith(kept.Sequence(1), after.Sequence(1));
        Assert.True(after.Rolls(1) > kept.Rolls(1));
    }

    [Fact]
    public void The_end_of_the_match_logs_the_table_clears_the_store_and_the_game_over_panel_still_shows_the_dice()
    {
        using var m = new MatchFixture();
        m.Save(0, new[] { "AI 44 44 44 43 ", "AI 5 -1 -1 -1 ", "", "" });
        m.Settings.SetString(DiceRecord.Key, "1;6F5;2;;");
        m.Dice(1);
        m.Game.LoadLocalGame();
        m.RunUntil(() => !m.TurnRunning, 10, "the match to end");

        Assert.Equal(new SortedSet<string> { "UserConsent" }, m.StoredKeys());
        string log = m.LogText();
        Assert.Contains("Dice of the match", log);
        Assert.Matches(new Regex(@"^1\s+AI 1\s+1\s+0\s+0\s+0\s+1\s+1\s+1\s.*Too few rolls", RegexOptions.Multiline), log);
        Assert.Matches(new Regex(@"^2\s+AI 2\s+0\s+1\s+0\s+0\s+0\s+0\s+0\s", RegexOptions.Multiline), log);
        Assert.Matches(new Regex(@"^all\s+1\s+1\s+0\s+0\s+1\s+1\s+1\s", RegexOptions.Multiline), log);

        var gameOver = m.Refs.GameOverPanel.SceneObject;
        Settle(m);
        Assert.True(ShellScene.Shown(gameOver));
        Assert.NotNull(m.Refs.GameOverDiceButton.GetComponent<ButtonSound>());
        Click(m, m.Refs.GameOverDiceButton);
        Settle(m);
        var panel = m.Refs.DicePanel;
        Assert.True(ShellScene.Shown(panel.SceneObject));
        Assert.Equal("+ 1 forced six, not counted", panel.Columns[0].Forced.Value);
        Assert.Equal(new[] { "1", "0", "0", "0", "1", "1" }, panel.Columns[0].Counts.Select(t => t.Value));

        Assert.NotNull(m.Refs.DiceCloseButton.GetComponent<ButtonSound>());
        Click(m, m.Refs.DiceCloseButton);
        Settle(m);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(ShellScene.Shown(gameOver));
    }

    [Theory]
    [InlineData("rolls")]                 // not a record
    [InlineData("1;12;;")]                // three seat fields
    [InlineData("2;12;3;;")]              // another format
    [InlineData("1;17x;3;;")]             // no roll
    [InlineData("1;12;3;;5")]             // rolls for a seat that is off
    [InlineData(null)]                    // none kept (an older save)
    [InlineData("int")]                   // a number under the key
    public void An_unreadable_record_is_dropped_and_the_match_continues_with_a_fresh_one(string stored)
    {
        using var m = new MatchFixture();
        m.Save(1, new[] { "AI 10 -1 -1 -1 ", "AI 5 -1 -1 -1 ", "", "" });
        if (stored == "int") m.Settings.SetInt(DiceRecord.Key, 7);
        else if (stored != null) m.Settings.SetString(DiceRecord.Key, stored);
        m.Dice(2);

        m.Game.LoadLocalGame();

        Assert.Contains("Dice record dropped (", m.LogText());
        Assert.True(m.TurnRunning);
        Assert.Equal("CONTINUING GAME", m.Game.GameText.Value);
        Assert.Equal(0, m.Refs.DiceRecord.Record.Rolls(0) + m.Refs.DiceRecord.Record.Rolls(1) + m.Refs.DiceRecord.Record.Rolls(3));
        m.RunUntil(() => m.Settings.GetInt("currentParticipant", -1) == 0, 10, "seat 2's turn to pass");
        Assert.Equal("1;;2;;", Stored(m));
    }

    /// <summary>Rolls the real die once per face in <paramref name="faces"/> order from scripted bytes: each value
    /// from a different byte of the 252 kept, with bytes above 251 (drawn again) in between.</summary>
    static void Roll(MatchFixture m, IEnumerable<int> faces, bool allInYard)
    {
        int i = 0;
        foreach (int f in faces)
        {
            if (i % 7 == 3) m.Bytes.Enqueue((byte)(252 + i % 4));
            m.Bytes.Enqueue((byte)(f - 1 + 6 * (i % 42)));
            if (allInYard) m.Uniform.EnqueueValue(0.5f); // the forced six's draw fails: the die decides
            m.Game.StartRollDice(-1, allInYard);
            m.UntilRolled(2);
            Assert.Equal(f, m.Game._DiceNumber);
            i++;
        }
    }

    static IEnumerable<int> Interleaved(int[] counts)
    {
        var left = (int[])counts.Clone();
        for (bool any = true; any;)
        {
            any = false;
            for (int f = 0; f < 6; f++)
                if (left[f]-- > 0)
                {
                    any = true;
                    yield return f + 1;
                }
        }
    }

    [Theory]
    [InlineData(new[] { 24, 24, 24, 24, 24, 24 }, 0, "Nothing unusual in 144 rolls")]
    [InlineData(new[] { 22, 27, 25, 20, 26, 24 }, 40, "Nothing unusual in 144 rolls")]   // forced sixes left out
    [InlineData(new[] { 19, 19, 19, 19, 19, 48 }, 0, "Unusual: 48 sixes in 143 rolls, about 24 expected")]
    [InlineData(new[] { 28, 28, 27, 28, 27, 5 }, 0, "Unusual: only 5 sixes in 143 rolls, about 24 expected")]
    [InlineData(new[] { 3, 3, 3, 3, 3, 3 }, 20, "Too few rolls to check yet: 18 of the 30 needed")]
    public void The_check_speaks_of_the_die_rolls_alone(int[] faces, int forced, string sentence)
    {
        using var m = new MatchFixture();
        m.Board.Playing(1, 2);
        m.Game._CurrentPlayer = m.Seat(1);
        // Forced sixes and rolls with every piece in the yard whose forced draw failed, before the plain rolls.
        for (int i = 0; i < forced; i++)
        {
            m.Uniform.EnqueueValue(0.9f);
            m.Game.StartRollDice(-1, true);
            m.UntilRolled(2);
            Assert.Equal(6, m.Game._DiceNumber);
        }
        var order = Interleaved(faces).ToList();
        Roll(m, order.Take(10), allInYard: true);
        Roll(m, order.Skip(10), allInYard: false);

        var record = m.Refs.DiceRecord.Record;
        Assert.Equal(forced, record.Forced(0));
        Assert.Equal(faces, record.FaceCounts(0));
        Assert.Equal(sentence, DiceCheck.Of(record.FaceCounts(0)).Sentence);
        m.Refs.DicePanel.Open();
        Assert.Equal(sentence, m.Refs.DicePanel.Columns[0].Sentence.Value);
    }

    [Theory]
    // chi-square with 5 degrees of freedom and its upper tail, from the standard tables
    [InlineData(1.6103, 0.90)]
    [InlineData(4.35146, 0.50)]
    [InlineData(11.0705, 0.05)]
    [InlineData(15.0863, 0.01)]
    [InlineData(20.5150, 0.001)]
    public void The_p_value_is_the_chi_square_upper_tail(double chiSquare, double p)
    {
        Assert.Equal(p, Gamma.UpperRegularized(2.5, chiSquare / 2), 4);
        Assert.Equal(Math.Exp(-chiSquare), Gamma.UpperRegularized(1, chiSquare), 12); // Q(1, x) = e^−x
    }
}
