using Ludo.Platform;
using Xunit;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Match;

/// <summary>The events the game controller tells of a match, in the match's own order, and the features that follow
/// them: the dice record in the save at each change of turn, the key numbers beside the pieces.</summary>
public class MatchEventsTests
{
    /// <summary>Writes down every event of the match as it comes; at a change of turn, with the dice record the store
    /// holds then (the record listens first: it was there when the scene was built).</summary>
    static List<string> Listen(MatchFixture m)
    {
        var heard = new List<string>();
        var events = m.Game.Events;
        events.MatchStarted += continued => heard.Add(continued ? "continued" : "new");
        events.RollLanded += (seat, value, forced) => heard.Add($"roll {seat + 1}: {value}{(forced ? " forced" : "")}");
        events.TurnPassed += seat => heard.Add($"turn to {seat + 1}, saving {m.Settings.GetString(DiceRecord.Key, null)}");
        events.MatchEnded += (winner, won) => heard.Add(won ? $"won by {winner + 1}" : "left");
        events.PieceChoiceOpened += (seat, movable) => heard.Add($"choose {seat._PlayerName}: {movable}");
        events.PieceChoiceClosed += () => heard.Add("chosen");
        return heard;
    }

    static void Press(MatchFixture m, SceneObject button)
    {
        Assert.True(GameController.PressButton(button));
        m.Host.RunFor(0.3);
    }

    [Fact]
    public void A_match_started_left_and_continued_tells_each_roll_before_the_save_of_its_change_of_turn()
    {
        using var m = new MatchFixture();
        var heard = Listen(m);
        m.Rows(new[] { Computer, Computer, Off, Off });
        // Seat 1 from a full yard: a forced six brings a piece out. Seat 2 from a full yard: 2, 4, 1. Seat 1 again: 3.
        m.Uniform.EnqueueValue(0.9f, 0f, 0f, 0f);
        m.Dice(2, 4, 1, 3);
        m.Play(0);
        m.RunUntil(() => heard.Count == 9, 40, "three changes of turn");

        Press(m, m.Refs.PauseButton);
        Press(m, m.Refs.DialogLeftButton.SceneObject); // YES
        m.Game.LocalButton();
        m.Host.RunFor(0.3);
        Press(m, m.Refs.DialogLeftButton.SceneObject); // CONTINUE

        Assert.Equal(new[]
        {
            "new",
            "roll 1: 6 forced", "turn to 2, saving 1;F;;;",
            "roll 2: 2", "roll 2: 4", "roll 2: 1", "turn to 1, saving 1;F;241;;",
            "roll 1: 3", "turn to 2, saving 1;F3;241;;",
            "left", "continued",
        }, heard);
        Assert.Equal("1;F3;241;;", m.Refs.DiceRecord.Record.ToStored());
    }

    [Fact]
    public void A_human_choice_opens_with_the_pieces_the_die_lets_move_and_closes_before_the_winning_move()
    {
        using var m = new MatchFixture();
        var heard = Listen(m);
        m.Save(0, new[] { "HUMAN 44 44 44 43 ", "AI -1 -1 -1 -1 ", "", "" }, new[] { "Player 1", null, null, null });
        m.Dice(1);
        m.Game.LoadLocalGame();
        m.UntilRollInvited();
        m.TapDie();
        m.UntilChoosing();
        m.Host.Step(1);
        Assert.Equal(0b1000, m.Refs.KeyHints.Mask);

        Assert.True(m.Game.RequestPiece(4));
        m.RunUntil(() => !m.TurnRunning, 10, "the match to end");
        Assert.Equal(new[] { "continued", "roll 1: 1", "choose P1: 8", "chosen", "won by 1" }, heard);
        Assert.Equal(0, m.Refs.KeyHints.Mask);
    }

    [Theory]
    [InlineData("quit answer")]
    [InlineData("turn stopped")]
    [InlineData("new match")]
    public void The_key_numbers_go_when_a_choice_ends_without_a_move(string how)
    {
        using var m = HumanToMove("10 -1 -1 44 ");
        var heard = Listen(m);
        m.Dice(3);
        m.UntilRollInvited();
        m.TapDie();
        m.UntilChoosing();
        m.Host.Step(1);
        var badge = m.Refs.KeyHints.Canvas.Transform.Find("Key 1").SceneObject;
        Assert.True(badge.ActiveSelf);

        switch (how)
        {
            case "quit answer": // the pause button hides while a human rolls and chooses; the question is asked here
                m.Game.PauseButton();
                m.Host.RunFor(0.3);
                Press(m, m.Refs.DialogLeftButton.SceneObject); // YES
                break;
            case "turn stopped":
                m.Game.StopRoutine(GameController.TurnRoutine);
                m.Host.Step(1);
                break;
            case "new match":
                m.Rows(new[] { Computer, Computer, Off, Off });
                m.Play(0);
                m.Host.Step(1);
                break;
        }

        Assert.False(badge.ActiveSelf);
        Assert.Equal(0, m.Refs.KeyHints.Mask);
        Assert.Equal(1, heard.Count(e => e == "chosen"));
    }
}
