using System.Numerics;
using Ludo.Platform;
using Xunit;
using QuestionType = Ludo.QuestionPanelController.QuestionType;

namespace Ludo.Tests.Shell;

/// <summary>Takes the keyboard's roll and piece choices in physics steps the way the turn flow does, and counts them.</summary>
public sealed class TurnFlowProbe : Component
{
    public int Rolls;
    public readonly List<int> Pieces = new();

    public override void FixedUpdate()
    {
        var gc = GameController.Instance;
        if (gc._RollKeyPressed)
        {
            gc._RollKeyPressed = false;
            Rolls++;
            gc.DiceTweener?.Kill();
            gc.DiceTweener = null;
        }
        if (gc._PieceKeyPressed >= 0)
        {
            Pieces.Add(gc._PieceKeyPressed);
            gc._PieceKeyPressed = -1;
        }
    }
}

public class KeyboardTests
{
    static TurnFlowProbe InMatch(ShellScene s)
    {
        s.AnswerConsent();
        s.FakeMatchRunning();
        var seat = s.Refs.Seats[0];
        seat.SceneObject.SetActive(true);
        foreach (var p in seat._Pieces) p.SceneObject.SetActive(true);
        seat._IsAI = false;
        s.Game._CurrentPlayer = seat;
        return new SceneObject(s.Runtime, "Turn flow").AddComponent<TurnFlowProbe>();
    }

    static void InviteRoll(ShellScene s) => s.Game.DiceTweener = s.Refs.Dice.Transform.ShakeScale(1f).SetLoops(-1, LoopType.Yoyo);

    static void ChoosePiece(ShellScene s, int dice)
    {
        s.Game._DiceNumber = dice;
        s.Game._WaitingForInput = true;
        s.Game._WaitingForPieceMove = false;
    }

    [Fact]
    public void Esc_pauses_once_while_the_pause_button_shows_and_Esc_again_answers_NO()
    {
        using var s = new ShellScene();
        InMatch(s);
        s.Key(Key.Escape);
        Assert.False(s.Refs.GamePanel.ActiveSelf);
        Assert.Equal(QuestionType.Quit, s.Question._QuestionType);
        s.Settle();
        Assert.True(s.DialogShown);

        s.Key(Key.Escape);
        Assert.True(s.Refs.GamePanel.ActiveSelf);
        s.Settle();
        Assert.False(s.Refs.QuestionPanel.ActiveSelf);
        Assert.True(s.Game.IsRoutineRunning(GameController.TurnRoutine));
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("scale 0")]
    [InlineData("not clickable")]
    [InlineData("dialog open")]
    [InlineData("no match")]
    public void Esc_does_not_pause_around_a_pause_button_that_cannot_be_clicked(string why)
    {
        using var s = new ShellScene();
        InMatch(s);
        var pause = s.Refs.PauseButton;
        switch (why)
        {
            case "hidden": pause.SetActive(false); break;
            case "scale 0": pause.Transform.LocalScale = Vector3.Zero; break;
            case "not clickable": pause.GetComponent<Button>().Interactable = false; break;
            case "dialog open": s.Question.AskQuestion(QuestionType.NewGame); break;
            case "no match": s.Refs.GamePanel.SetActive(false); break;
        }
        bool gamePanel = s.Refs.GamePanel.ActiveSelf;
        var asked = s.Question._QuestionType;
        s.Key(Key.Escape);
        s.Settle();
        Assert.Equal(gamePanel, s.Refs.GamePanel.ActiveSelf);
        Assert.Equal(asked, s.Question._QuestionType);
        Assert.NotEqual(why == "dialog open", !s.Refs.QuestionPanel.ActiveSelf);
    }

    [Fact]
    public void Enter_presses_the_highlighted_dialog_button_NO_first_on_the_quit_question_and_Tab_moves_the_highlight()
    {
        using var s = new ShellScene();
        InMatch(s);
        s.Key(Key.Escape);
        s.Settle();
        Assert.Same(s.Refs.DialogRightButton.SceneObject, s.Question.FocusedButton);
        s.Key(Key.Enter); // NO
        s.Settle();
        Assert.True(s.Refs.GamePanel.ActiveSelf);

        s.Key(Key.Escape);
        s.Settle();
        s.Key(Key.Tab);
        Assert.Same(s.Refs.DialogLeftButton.SceneObject, s.Question.FocusedButton);
        s.Key(Key.Enter); // YES
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
        Assert.False(s.Game.IsRoutineRunning(GameController.TurnRoutine));
    }

    [Fact]
    public void On_the_consent_question_Enter_chooses_nothing_until_the_player_moves_the_highlight()
    {
        using var s = new ShellScene();
        s.Settle();
        Assert.Null(s.Question.FocusedButton);
        s.Key(Key.Enter);
        s.Key(Key.Escape);
        s.Settle();
        Assert.True(s.DialogShown);
        Assert.False(s.Settings.HasKey(LocalAdvertising.ConsentKey));
        s.Key(Key.Right); // onto YES
        s.Key(Key.Right); // onto NO
        s.Key(Key.Enter);
        Assert.Equal(LocalAdvertising.ConsentDeclined, s.Settings.GetInt(LocalAdvertising.ConsentKey));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_or_Enter_rolls_once_while_the_die_invites_a_roll(Key key)
    {
        using var s = new ShellScene();
        var flow = InMatch(s);
        s.Key(key); // nothing invites a roll yet
        s.Host.Step(3);
        Assert.Equal(0, flow.Rolls);

        InviteRoll(s);
        s.Key(key);
        s.Host.Step(5);
        Assert.Equal(1, flow.Rolls);
        s.Key(key); // the roll has been taken: the die no longer invites one
        s.Host.Step(5);
        Assert.Equal(1, flow.Rolls);
    }

    [Theory]
    [InlineData("computer seat")]
    [InlineData("die hidden")]
    [InlineData("paused")]
    [InlineData("main menu")]
    public void No_roll_from_the_keyboard_where_a_tap_could_not_roll(string why)
    {
        using var s = new ShellScene();
        var flow = InMatch(s);
        InviteRoll(s);
        switch (why)
        {
            case "computer seat": s.Game._CurrentPlayer._IsAI = true; break;
            case "die hidden": s.Refs.Dice.SetActive(false); break;
            case "paused": s.Key(Key.Escape); break;
            case "main menu": s.Refs.GamePanel.SetActive(false); s.Refs.MainPanel.SetActive(true); break;
        }
        s.Key(Key.Space); // on the quit question it answers the highlighted NO instead
        s.Host.Step(5);
        Assert.Equal(0, flow.Rolls);
    }

    [Fact]
    public void Keys_1_to_4_choose_the_human_seats_pieces_in_order_once_each_and_never_a_hidden_piece()
    {
        using var s = new ShellScene();
        var flow = InMatch(s);
        s.Key(Key.D2); // no roll yet: no choice
        ChoosePiece(s, 6);
        s.Refs.Seats[0]._Pieces[2].SceneObject.SetActive(false); // piece 3 is home
        s.Key(Key.D3);
        s.Host.Step(3);
        s.Key(Key.D4);
        s.Host.Step(3);
        s.Host.PressKey(Key.D1);
        s.Host.PressKey(Key.D2); // two keys in one frame: one choice
        s.Host.Step(3);
        Assert.Equal(new[] { 3, 0 }, flow.Pieces);

        s.Game._WaitingForPieceMove = true; // a move is under way
        s.Key(Key.D2);
        s.Host.Step(3);
        Assert.Equal(new[] { 3, 0 }, flow.Pieces);
    }

    [Fact]
    public void Keys_typed_into_a_name_field_stay_there_and_the_Esc_that_ends_the_typing_does_not_leave_the_menu()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        var field = s.Refs.SeatRows[0].PlayerNameInputField;
        s.Click(field);
        Assert.True(field.IsFocused);
        s.Host.Type("Ann Lee");
        s.Host.Step(1);
        s.Key(Key.Escape);
        Assert.False(field.IsFocused);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.LocalPanel));
        Assert.Equal("Ann Lee", field.Text);
        s.Key(Key.Escape);
        s.Settle();
        Assert.True(ShellScene.Shown(s.Refs.MainPanel));
    }

    [Fact]
    public void While_a_human_chooses_each_piece_that_can_move_shows_its_key_and_a_tap_through_the_badge_reaches_the_board()
    {
        using var s = new ShellScene();
        InMatch(s);
        var seat = s.Refs.Seats[0];
        var badges = s.Refs.KeyBadges.Badges;
        s.Host.Step(1);
        Assert.All(badges, b => Assert.False(b.ActiveSelf)); // no roll yet

        ChoosePiece(s, 3); // all four in the yard: nothing can move with a 3
        s.Host.Step(1);
        Assert.All(badges, b => Assert.False(b.ActiveSelf));

        seat._Pieces[1]._FieldIndex = 5;
        seat._Pieces[1].Transform.Position = seat._Fields[5].Position;
        s.Host.Step(1);
        Assert.Equal(new[] { false, true, false, false }, Array.ConvertAll(badges, b => b.ActiveSelf));
        Assert.Equal("2", badges[1].GetComponentInChildren<Text>().Value);

        ChoosePiece(s, 6);
        s.Host.Step(1);
        Assert.All(badges, b => Assert.True(b.ActiveSelf));

        var centre = ShellScene.Centre(badges[0].GetComponent<Image>());
        s.Host.Tap(centre);
        s.Host.Step(1);
        Assert.False(s.Runtime.Input.PointerConsumedByUI);

        s.Game._WaitingForInput = false; // the move was made
        s.Host.Step(1);
        Assert.All(badges, b => Assert.False(b.ActiveSelf));
    }
}
