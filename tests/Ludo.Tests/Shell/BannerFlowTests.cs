using Ludo.Platform;
using Ludo.Tests.Match;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>The banner among the panels: it never covers the winner, and the press that brought a message up does not
/// also skip it.</summary>
public class BannerFlowTests
{
    static bool BannerShown(GameController g) => g.GameText.SceneObject.ActiveSelf;

    [Fact]
    public void The_last_notice_of_a_match_never_covers_the_end_of_match_panel()
    {
        using var s = MatchEndFlowTests.AboutToWin();
        bool inGoalShown = false;
        Assert.True(s.Host.RunUntil(() =>
        {
            inGoalShown |= BannerShown(s.Game) && s.Game.GameText.Value == GameController.MessageInGoal;
            return s.Refs.GameOverPanel.SceneObject.ActiveSelf;
        }, 10), "the match never ended");
        Assert.True(inGoalShown);

        double end = s.Host.Time + GameController.BannerGrowTime + GameController.BannerHoldTime + GameController.BannerShrinkTime;
        while (s.Host.Time < end)
        {
            Assert.False(BannerShown(s.Game), "the banner is over the end-of-match panel at " + s.Host.Time);
            s.Host.Step(1);
        }
        Assert.True(ShellScene.Shown(s.Refs.GameOverPanel.SceneObject));
    }

    /// <summary>From the frame after the press that showed <paramref name="message"/>: it is still growing in; another
    /// press skips it to its hold, and it is gone the hold and the shrink after that press.</summary>
    static void AssertGrowsThenSkips(HeadlessHost host, GameController g, string message)
    {
        Assert.True(BannerShown(g));
        Assert.Equal(message, g.GameText.Value);
        Assert.True(g.GameText.Transform.LocalScale.X < 0.5f, "the press that showed the banner also skipped its grow-in");
        host.RunFor(0.2);
        Assert.True(g.GameText.Transform.LocalScale.X < 0.99f || g.GameText.Transform.LocalScale.X > 1.01f);

        host.PressKey(Key.LeftShift); // a key the game gives no meaning
        host.Step(1);
        Assert.Equal(1f, g.GameText.Transform.LocalScale.X, 3);
        double skipped = host.Time;
        Assert.True(host.RunUntil(() => !BannerShown(g), 5));
        Assert.InRange(host.Time - skipped, GameController.BannerHoldTime + GameController.BannerShrinkTime - 0.02,
            GameController.BannerHoldTime + GameController.BannerShrinkTime + 0.02);
    }

    [Fact]
    public void The_click_on_PLAY_that_shows_STARTING_GAME_does_not_skip_its_grow_in()
    {
        using var s = new ShellScene();
        s.AnswerConsent();
        s.Click(s.Refs.LocalGameButton);
        s.Settle();
        s.Refs.SeatRows[1].SetIndex(PlayerPanelController.Computer);
        s.Host.Tap(ShellScene.Centre(s.Refs.LocalPlayButton)); // press and release in one frame
        s.Host.Step(1);
        AssertGrowsThenSkips(s.Host, s.Game, GameController.MessageStartingGame);
    }

    [Fact]
    public void The_tap_on_a_piece_that_brings_up_a_refusal_does_not_skip_its_grow_in()
    {
        using var m = MatchFixture.HumanToMove("10 -1 -1 -1 ");
        m.UntilRollInvited();
        m.Dice(4);
        m.TapDie();
        m.UntilChoosing();
        m.TapPiece(1, 2); // in the yard, with a 4
        AssertGrowsThenSkips(m.Host, m.Game, GameController.MessageNeedSix);
    }
}
