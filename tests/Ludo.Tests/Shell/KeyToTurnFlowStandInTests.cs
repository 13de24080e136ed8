using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>Takes the keyboard's roll and piece requests in physics steps, as the turn flow does, and counts them.</summary>
public sealed class TurnFlowProbe : Component
{
    public int Rolls;
    public readonly List<int> Pieces = new();

    public override void FixedUpdate()
    {
        var gc = GameController.Instance;
        if (gc.TakeRollRequestForTest())
        {
            Rolls++;
            gc.DiceTweener?.Kill();
            gc.DiceTweener = null;
        }
        int k = gc.TakePieceRequestForTest();
        if (k >= 0) Pieces.Add(k);
    }
}

/// <summary>The keys that go to the turn flow, against the stand-in of its requests (shell/GameController.TurnKeys.cs):
/// which keys ask, when, and how often. Goes with the stand-in when the turn flow lands; KeyToTurnFlowTests then
/// drives the same keys through real matches.</summary>
public class KeyToTurnFlowStandInTests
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
}
