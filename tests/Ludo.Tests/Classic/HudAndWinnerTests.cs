/*
 * Exercises the edges of a classic match: leaving by the menu button, the win, the notice over the
 * setup screen and the start of a second match. The tests place pieces, set a throw with Thrown,
 * click a piece and then advance simulated frames with Host.Step. Table, turn and winner are
 * static members of game, so they can still be read after the board object is gone, and a new
 * match has to reset them. Drawing is checked through a GuiRecorder, where a later command lies
 * over an earlier one.
 */
using System.Numerics;
using Ludo.Classic;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Classic;

/// <summary>The board's menu button, the hand-off of the winner to the receiver outside the board, the notice it
/// shows over the setup screen, and a second match after a first.</summary>
public class HudAndWinnerTests
{
    public enum Moment { Waiting, Spinning, Choosing, Moving }

    [Theory]
    [InlineData(Moment.Waiting)]
    [InlineData(Moment.Spinning)]
    [InlineData(Moment.Choosing)]
    [InlineData(Moment.Moving)]
    public void The_menu_button_leaves_the_board_for_a_fresh_setup_screen_at_any_moment(Moment moment)
    {
        using var c = new ClassicFixture();
        // The arguments are the kinds of seats 1 to 4: 0 is off, 1 human, 2 computer. Place below
        // takes seat, piece, field and road, the steps already walked.
        c.StartMatch(1, 2, 1, 0);
        var p = c.Place(1, 1, 5, 4);
        switch (moment)
        {
            // Five frames are too few for the throw to end, so count is still true and the tap
            // comes while the die spins.
            case Moment.Spinning: c.Script(2); c.Dice.CPUDice(); c.Host.Step(5); Assert.True(c.Dice.count); break;
            case Moment.Choosing: c.Thrown(1, 3); break;
            // A hop takes 13 frames of 1/60 s, so after five the piece is still on its way to the
            // first of three fields.
            case Moment.Moving: c.Thrown(1, 3); p.Click(1); c.Host.Step(5); Assert.True(p.moving); break;
        }
        c.TapCanvas(ClassicFixture.MenuButton);
        Assert.Equal(Program.ClassicSetupSceneIndex, c.Scene);
        Assert.Null(c.Game);
        Assert.Null(c.Runtime.Find("dice"));
        Assert.Empty(c.Runtime.FindAllWithTag("P1"));
        var s = c.Setup;
        // The opening values, not those of the match: seat 3 was started as 1 and must read 0
        // here, so a setup object kept from the match would fail.
        Assert.Equal((1, 2, 0, 0, 0), (s.p1set, s.p2set, s.p3set, s.p4set, s.gTurn));
        Assert.False(c.Notice.IsShowing);
        // Three more frames give anything left over from the board the chance to change the scene
        // again.
        c.Host.Step(3);
        Assert.Equal(Program.ClassicSetupSceneIndex, c.Scene);
    }

    /// <summary>Seat 1 three fields into its home and its last piece on its last track field; a throw of 4 wins.</summary>
    static piece1 OneThrowFromWinning(ClassicFixture c)
    {
        c.Place(1, 1, 53, 40);
        c.Place(1, 2, 54, 41);
        c.Place(1, 3, 55, 42);
        // 52 + 4 = 56, seat 1's field limit. The piece passes its own three on 53 to 55, and all
        // four home fields then hold seat 1, which is what wins.
        var last = c.Place(1, 4, 52, 39);
        c.Host.Step(1);
        c.Thrown(1, 4);
        return last;
    }

    [Fact]
    public void The_board_hands_its_winner_over_and_closes_in_the_frame_the_winner_is_found()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        var last = OneThrowFromWinning(c);
        last.Click(1);
        Assert.Equal(0, game.winner); // written into the table, found on the next frame
        // The hop itself would need 13 frames, yet one is enough: the win is read from the field
        // table, which the click has already written, and not from where the piece stands.
        c.Host.Step(1);
        Assert.Equal(1, game.winner);
        Assert.Equal(Program.ClassicSetupSceneIndex, c.Scene); // the same frame
        Assert.Null(c.Game);
        Assert.True(c.Notice.IsShowing);
        Assert.Equal(1, c.Notice.Seat);
        var fanfare = c.Notice.GetComponent<AudioSource>();
        Assert.Same(GameSounds.Shared.WinFanfare, fanfare.Clip);
        Assert.True(fanfare.IsPlaying);
        // The very first frame of the setup screen already names the winner, over the screen.
        var rec = GuiRecorder.Add(c.Runtime);
        c.Host.Step(1);
        int title = rec.Commands.FindIndex(k => k.Kind == GuiCommandKind.Texture && k.Texture == c.Setup.title);
        int words = rec.Commands.FindIndex(k => k.Text == "RED WINS");
        // FindIndex gives -1 for a missing command, so the title is checked on its own; otherwise
        // the order test would pass without any title picture.
        Assert.True(title >= 0 && words > title);
    }

    [Theory]
    [InlineData(1, "RED WINS")]
    [InlineData(2, "YELLOW WINS")]
    [InlineData(3, "GREEN WINS")]
    [InlineData(4, "BLUE WINS")]
    public void The_notice_names_the_winner_in_its_colour_over_the_setup_screen(int seat, string text)
    {
        using var c = new ClassicFixture();
        c.Notice.ShowWinner(seat);
        c.Host.Step(2);
        var rec = GuiRecorder.Add(c.Runtime);
        c.Host.Step(2);
        int title = rec.Commands.FindIndex(k => k.Kind == GuiCommandKind.Texture && k.Texture == c.Setup.title);
        int words = rec.Commands.FindIndex(k => k.Text == text);
        Assert.True(words > title, "the words are drawn over the setup screen");
        // The index is valid here: words was just found greater than title, which is at least -1.
        var colour = rec.Commands[words].TextColor;
        // Red, green and blue are compared to three decimals; the alpha is left out of the check.
        Assert.Equal(ClassicArt.Seat(seat).X, colour.X, 3);
        Assert.Equal(ClassicArt.Seat(seat).Y, colour.Y, 3);
        Assert.Equal(ClassicArt.Seat(seat).Z, colour.Z, 3);
    }

    [Fact]
    public void The_notice_goes_after_a_few_seconds()
    {
        using var c = new ClassicFixture();
        c.Notice.ShowWinner(2);
        // The two runs bracket the limit: 0.1 s before ShowSeconds the notice still shows, 0.1 s
        // after it is gone.
        c.Host.RunFor(ClassicWinnerNotice.ShowSeconds - 0.1);
        Assert.True(c.Notice.IsShowing);
        c.Host.RunFor(0.2);
        Assert.False(c.Notice.IsShowing);
    }

    [Fact]
    public void A_press_or_a_key_ends_the_notice_and_the_press_still_works_the_screen_below()
    {
        using var c = new ClassicFixture();
        c.Notice.ShowWinner(3);
        c.Host.Step(3);
        var s = c.Setup;
        // This is seat 1's forward button. Its kind going from 1 to 2 proves that the tap reached
        // the screen below as well as ending the notice.
        c.TapCanvas(new Rect(295, 240, 35, 40));
        Assert.False(c.Notice.IsShowing);
        Assert.Equal(2, s.p1set);

        c.Notice.ShowWinner(4);
        c.Host.Step(3);
        c.Host.PressKey(Key.Space);
        c.Host.Step(1);
        Assert.False(c.Notice.IsShowing);

        // Straight from the notice into the next match.
        c.Notice.ShowWinner(1);
        c.Host.Step(3);
        c.TapCanvas(ClassicFixture.StartButton);
        Assert.Equal(Program.ClassicBoardSceneIndex, c.Scene);
        Assert.False(c.Notice.IsShowing);
    }

    [Fact]
    public void Without_a_receiver_the_board_says_so_in_the_log_and_still_goes_back_to_the_setup_screen()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        // Destroyed before the win, so that the winner message finds no receiver when the board
        // sends it.
        c.Runtime.DestroyImmediate(c.Notice.SceneObject);
        var last = OneThrowFromWinning(c);
        last.Click(1);
        c.Host.Step(1);
        Assert.Equal(Program.ClassicSetupSceneIndex, c.Scene);
        Assert.Null(c.Game);
        // Flushed first so that the line is in the file before it is read back.
        Log.Flush();
        var log = File.ReadAllText(Path.Combine(c.Test.DataDir, Log.FileName));
        Assert.Contains("ShowWinner: nobody receives the winner message (seat 1)", log);
    }

    [Fact]
    public void A_second_match_starts_clean_after_a_first_one_was_won()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        OneThrowFromWinning(c).Click(1);
        c.Host.Step(1);
        Assert.Equal(Program.ClassicSetupSceneIndex, c.Scene);
        Assert.True(c.Notice.IsShowing);
        c.Host.Step(2);

        c.StartMatch(0, 2, 1, 2); // pressed while the notice still shows
        Assert.Equal(0, game.winner);
        // Fields count from 1 and seat 1's limit is 56, so 57 entries let a field number index the
        // table directly; a cField of 0 means no field.
        Assert.Equal(57, game.f.Length);
        Assert.All(game.f, n => Assert.Equal(0, n));
        // Seat 1 is off this time, so seat 2 opens, with three throws because it has nothing on
        // the board.
        Assert.Equal(2, game.turn);
        Assert.Equal(3, game.throwNo);
        Assert.Equal((int)Mode.dice, game.gameMode);
        Assert.Null(c.Game.Pieces(1));
        for (int seat = 2; seat <= 4; seat++)
            for (int k = 1; k <= 4; k++)
            {
                var p = c.Piece(seat, k);
                Assert.Equal((int)PieceMode.@base, p.pMode);
                Assert.Equal(0, p.cField);
                Assert.Equal(0, p.road);
                Assert.Equal(c.Runtime.Find(ClassicBoard.BaseSlotName(seat, k)).Transform.Position, p.Transform.Position);
            }
        Assert.Equal(12, c.Runtime.FindAllWithTag("P2").Count + c.Runtime.FindAllWithTag("P3").Count + c.Runtime.FindAllWithTag("P4").Count);
        Assert.Empty(c.Runtime.FindAllWithTag("P1"));
        Assert.Same(c.Runtime.Find("campivot").Transform, c.Runtime.MainCamera.Transform.Parent);
        Assert.False(c.Notice.IsShowing);
        // and it plays on: the computer seat 2 throws first
        c.Script(3);
        Assert.True(c.Host.RunUntil(() => c.Dice.count, 3));
    }
}
