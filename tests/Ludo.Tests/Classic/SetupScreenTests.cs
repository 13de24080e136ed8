/*
 * Checks the setup screen both as drawn and as used. The layout is written once in 800 by 550
 * units: Scaled turns it into the pixels expected from the GuiRecorder, while TapCanvas and Canvas
 * take the same units to press the controls. A press on a step button changes the kind kept for a
 * seat in the setup object, and the start button carries those kinds into the board. That object
 * outlives the change of scene until the board has read it, so several tests check just when it is
 * there and when it is gone.
 */
using System.Numerics;
using Ludo.Classic;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Classic;

/// <summary>The setup screen: its layout on any screen, the seat steps, the start button and the way back.</summary>
public class SetupScreenTests
{
    /// <summary>
    /// This table and the two below hold one entry per seat, with seat 1 at index 0, in the order
    /// in which the screen draws them.
    /// </summary>
    static readonly (Rect Rect, string Style)[] Tiles =
    {
        (new Rect(150, 120, 115, 115), "red"), (new Rect(150, 320, 115, 115), "yellow"),
        (new Rect(535, 120, 115, 115), "green"), (new Rect(535, 320, 115, 115), "blue"),
    };
    static readonly Rect[] Infos = { new(125, 240, 165, 40), new(125, 440, 165, 40), new(510, 240, 165, 40), new(510, 440, 165, 40) };
    static readonly (Rect Back, Rect Forward)[] Steps =
    {
        (new Rect(85, 240, 35, 40), new Rect(295, 240, 35, 40)),
        (new Rect(85, 440, 35, 40), new Rect(295, 440, 35, 40)),
        (new Rect(470, 250, 35, 40), new Rect(680, 240, 35, 40)), // seat 3's back button sits ten lower
        (new Rect(470, 440, 35, 40), new Rect(680, 440, 35, 40)),
    };

    /// <summary>
    /// Width and height are stretched separately, so the proportions may change. At 1280 by 720 the
    /// rectangle (295, 240, 35, 40) becomes about (472, 314.18, 56, 52.36).
    /// </summary>
    static Rect Scaled(Rect r, float w, float h) => new(r.X * w / 800f, r.Y * h / 550f, r.Width * w / 800f, r.Height * h / 550f);

    /// <summary>
    /// Compares to two decimals, as the scaled values carry float rounding.
    /// </summary>
    static void Near(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// Any seat other than 1 to 3 reads seat 4's kind.
    /// </summary>
    static int Kind(setup s, int seat) => seat switch { 1 => s.p1set, 2 => s.p2set, 3 => s.p3set, _ => s.p4set };

    [Theory]
    [InlineData(1024, 768)]  // 4:3
    [InlineData(1280, 720)]  // 16:9
    [InlineData(1920, 1080)]
    [InlineData(800, 550)]
    public void The_800_by_550_layout_is_stretched_over_the_whole_screen(int width, int height)
    {
        using var c = new ClassicFixture(width, height);
        var rec = GuiRecorder.Add(c.Runtime);
        c.Host.Step(2);
        var s = c.Setup;
        var cmds = rec.Commands;
        // The indexes below rest on this order: 0 is the title, 1 to 4 the tiles, 5 to 8 the kinds
        // in words, 9 to 16 the step buttons and 17 the start button. Two frames have run, so the
        // count also shows that the recorder holds one frame's commands.
        Assert.Equal(1 + 4 + 4 + 8 + 1 + 1, cmds.Count);

        // The title picture covers the whole screen: its proportions are the canvas's.
        Assert.Equal(GuiCommandKind.Texture, cmds[0].Kind);
        Assert.Same(s.title, cmds[0].Texture);
        Near(new Rect(0, 0, width, height), cmds[0].TextureRect);

        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(GuiCommandKind.Label, cmds[1 + i].Kind);
            Near(Scaled(Tiles[i].Rect, width, height), cmds[1 + i].Rect);
            Assert.Same(s.ludoSkin.GetStyle(Tiles[i].Style).Normal.Background, cmds[1 + i].Texture);
            Assert.True(string.IsNullOrEmpty(cmds[1 + i].Text));

            Assert.Equal(GuiCommandKind.Label, cmds[5 + i].Kind);
            Near(Scaled(Infos[i], width, height), cmds[5 + i].Rect);
            // The kind is itself the index of its word: 0 gives OFF, 1 HUMAN and 2 COMPUTER.
            Assert.Equal(s.pstatus[Kind(s, i + 1)], cmds[5 + i].Text);

            // Each seat draws its back button and then its forward button, so seat 3, with i = 2,
            // has commands 13 and 14.
            Near(Scaled(Steps[i].Back, width, height), cmds[9 + 2 * i].Rect);
            Near(Scaled(Steps[i].Forward, width, height), cmds[10 + 2 * i].Rect);
            Assert.Same(s.ludoSkin.GetStyle("lbutton").Normal.Background, cmds[9 + 2 * i].Texture);
            Assert.Same(s.ludoSkin.GetStyle("rbutton").Normal.Background, cmds[10 + 2 * i].Texture);
        }
        Near(Scaled(ClassicFixture.StartButton, width, height), cmds[17].Rect);
        Assert.Same(s.ludoSkin.GetStyle("okbutton").Normal.Background, cmds[17].Texture);
        Assert.All(cmds.Where(k => k.Kind == GuiCommandKind.Button), k => Assert.True(string.IsNullOrEmpty(k.Text)));
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    public void Every_step_button_works_where_it_is_drawn_on_a_4_3_and_a_16_9_screen(int width, int height)
    {
        using var c = new ClassicFixture(width, height);
        var s = c.Setup;
        for (int seat = 1; seat <= 4; seat++)
        {
            int before = Kind(s, seat);
            c.TapCanvas(Steps[seat - 1].Forward);
            Assert.Equal(s.SelectPlayer(before, 1), Kind(s, seat));
            c.TapCanvas(Steps[seat - 1].Back);
            c.TapCanvas(Steps[seat - 1].Back);
            // One step forward and two back make one step back from the start. Seat 1 goes from 1
            // to 2, to 1 and to 0.
            Assert.Equal(s.SelectPlayer(before, -1), Kind(s, seat));
        }
        // Between two buttons nothing steps: seat 3's back button is lower than the row, so its row's top is empty.
        var p3 = s.p3set;
        // The point lies in the column of seat 3's back button, x 470 to 505, but six units above
        // its top edge at 250.
        c.Host.Tap(c.Canvas(487, 244));
        c.Host.Step(1);
        Assert.Equal(p3, s.p3set);
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 1, 0)] // forward from computer gives off
    [InlineData(0, -1, 2)] // back from off gives computer
    [InlineData(2, -1, 1)]
    [InlineData(1, -1, 0)]
    public void Stepping_cycles_off_human_computer(int kind, int step, int result)
    {
        using var c = new ClassicFixture();
        Assert.Equal(result, c.Setup.SelectPlayer(kind, step));
    }

    [Fact]
    public void The_screen_opens_with_seat_1_human_seat_2_computer_and_the_others_off_and_survives_into_the_board()
    {
        using var c = new ClassicFixture();
        var s = c.Setup;
        Assert.Equal((1, 2, 0, 0, 0), (s.p1set, s.p2set, s.p3set, s.p4set, s.gTurn));
        Assert.Equal(new[] { "OFF", "HUMAN", "COMPUTER" }, s.pstatus);
        c.TapCanvas(ClassicFixture.StartButton);
        Assert.Equal(Program.ClassicBoardSceneIndex, c.Scene);
        Assert.NotNull(c.Setup); // kept across the change, read by the board
        // The array is indexed by seat number, so entry 0 belongs to no seat and stays 0.
        Assert.Equal(new[] { 0, 1, 2, 0, 0 }, c.Game.players);
        c.Host.Step(1);
        Assert.Null(c.Setup); // gone once the board has its seats
    }

    [Fact]
    public void Pressing_start_with_every_seat_off_only_plays_the_sound()
    {
        using var c = new ClassicFixture();
        var s = c.Setup;
        s.p1set = s.p2set = s.p3set = s.p4set = 0;
        var audio = s.GetComponent<AudioSource>();
        c.TapCanvas(ClassicFixture.StartButton);
        Assert.Same(s.navSound, audio.Clip);
        Assert.True(audio.IsPlaying);
        c.Host.Step(2);
        Assert.Equal(Program.ClassicSetupSceneIndex, c.Scene);
        // The same object, so the screen was neither left nor loaded afresh.
        Assert.Same(s, c.Setup);
        Assert.Equal(0, s.gTurn);
    }

    [Theory]
    [InlineData(0, 1, 0, 0, 2)]
    [InlineData(0, 2, 1, 2, 2)]
    [InlineData(0, 1, 2, 1, 2)]
    [InlineData(0, 0, 2, 0, 3)]
    [InlineData(0, 0, 0, 1, 4)]
    [InlineData(2, 0, 0, 0, 1)]
    public void The_first_turn_goes_to_the_first_seat_in_play(int p1, int p2, int p3, int p4, int first)
    {
        using var c = new ClassicFixture();
        c.StartMatch(p1, p2, p3, p4);
        // The first seat whose kind is not 0 opens, human or computer alike: 0, 2, 1, 2 gives seat
        // 2.
        Assert.Equal(first, game.turn);
        Assert.Equal(3, game.throwNo);
        Assert.Equal((int)Mode.dice, game.gameMode);
        for (int seat = 1; seat <= 4; seat++)
        {
            bool plays = new[] { p1, p2, p3, p4 }[seat - 1] != 0;
            // A seat that is off has no piece array at all, not an empty one, so callers of Pieces
            // must expect null.
            Assert.Equal(plays, c.Game.Pieces(seat) != null);
            Assert.Equal(plays ? 4 : 0, c.Runtime.FindAllWithTag(ClassicBoard.SeatTags[seat]).Count);
        }
    }

    [Fact]
    public void Every_press_plays_the_button_sound_and_buttons_light_up_under_the_pointer_and_sink_when_pressed()
    {
        using var c = new ClassicFixture();
        var s = c.Setup;
        var audio = s.GetComponent<AudioSource>();
        var rec = GuiRecorder.Add(c.Runtime);
        c.TapCanvas(Steps[1].Forward);
        Assert.Same(s.navSound, audio.Clip);
        Assert.True(audio.IsPlaying);

        // A point inside seat 1's back button, which spans x 85 to 120 and y 240 to 280; its draw
        // command is number 9.
        var at = c.Canvas(85 + 17, 260);
        c.Runtime.Input.QueuePointerMove(at);
        c.Host.Step(1);
        var back = rec.Commands[9];
        Assert.True(back.Hovered);
        Assert.Same(s.ludoSkin.GetStyle("lbutton").Hover.Background, back.Texture);
        c.Host.Press(at);
        c.Host.Step(1);
        // Read from the recorder again, because back was taken in the frame before the press.
        Assert.True(rec.Commands[9].Pressed);
        Assert.Same(s.ludoSkin.GetStyle("lbutton").Active.Background, rec.Commands[9].Texture);
        c.Host.Release(at);
        c.Host.Step(1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Esc_or_the_menu_control_goes_back_to_the_main_game_and_leaves_no_setup_behind(bool escape)
    {
        using var c = new ClassicFixture();
        // The key takes effect in the frame stepped after it; the tap needs no further step before
        // the scene is checked.
        if (escape) { c.Host.PressKey(Key.Escape); c.Host.Step(1); }
        else c.TapCanvas(setup.BackRect);
        Assert.Equal(Program.MainSceneIndex, c.Scene);
        c.Host.Step(1);
        // The setup object is kept across the change to the board, so its absence here shows that
        // going back to the main game removes it.
        Assert.Null(c.Runtime.Find("setup"));
        Assert.NotNull(c.Runtime.Find("GameController"));
    }

    [Fact]
    public void A_match_with_one_seat_keeps_the_turn_on_it()
    {
        using var c = new ClassicFixture();
        c.StartMatch(0, 0, 1, 0);
        for (int i = 0; i < 3; i++)
        {
            // The search for the next seat passes the three that are off and comes round to seat
            // 3, which gets its full three throws each time.
            c.Game.ChangePlayer();
            Assert.Equal(3, game.turn);
            Assert.Equal(3, game.throwNo);
        }
    }
}
