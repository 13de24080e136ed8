/*
 * A throw draws its value at once into dice.drop, keeps count true while the die spins, and only
 * then passes the value to game.diceNo and settles what comes next: another throw, choosing a
 * piece, or the next seat. The tests queue bytes first, then start the throw by a tap, which goes
 * through the input rules, or by CPUDice, which needs no finger. They then run frames until count
 * falls. Turn, mode and throw count are static fields of game, so each test opens its own match
 * before relying on them.
 */
using System.Numerics;
using Ludo.Classic;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Classic;

/// <summary>The classic die: its fair draw, the one-second spin, the face it shows and what follows a throw.</summary>
public class DieTests
{
    /// <summary>
    /// There are 252 usable bytes, 42 for each of the six values; keeping 252 to 255 would favour 1
    /// to 4. For 252, 3 the first byte is dropped and 3 mod 6 + 1 gives 4, with two bytes used.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0 }, 1, 1)]
    [InlineData(new byte[] { 5 }, 6, 1)]
    [InlineData(new byte[] { 251 }, 6, 1)]           // the largest byte that is used
    [InlineData(new byte[] { 252, 3 }, 4, 2)]
    [InlineData(new byte[] { 255, 254, 253, 252, 10 }, 5, 5)]
    [InlineData(new byte[] { 246, 1 }, 1, 1)]        // 246 is used (246 mod 6 = 0); the next byte stays
    public void Bytes_above_251_are_drawn_again_and_the_value_is_the_byte_mod_6_plus_1(byte[] bytes, int value, int used)
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        c.Bytes.Enqueue(bytes);
        // Taken after queueing, so the difference counts the bytes this throw drew, rejected ones
        // included. Both seats are human, so no computer throw draws from the queue.
        int before = c.Bytes.Remaining;
        c.Dice.CPUDice();
        Assert.Equal(value, dice.drop);
        Assert.Equal(used, before - c.Bytes.Remaining);
        Assert.True(c.Dice.count);
    }

    [Fact]
    public void A_byte_source_given_to_the_runtime_once_the_board_is_open_is_the_one_the_die_draws_from()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        // Holds the single byte 2, which gives the value 3. The die must look the source up when
        // it throws, because this one arrives after the board was built.
        var later = new ScriptedRandomBytes(2);
        c.Runtime.Services.RandomBytes = later;
        c.Dice.CPUDice();
        Assert.Equal(3, dice.drop);
        Assert.Equal(0, later.Remaining);
        Assert.Same(later, c.Dice._Provider);
    }

    [Fact]
    public void The_value_is_fixed_when_the_throw_starts_and_a_second_throw_during_the_spin_changes_nothing()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        c.Script(4, 2);
        // No throw can give -1, so it stays visible until the spin hands over a real value.
        game.diceNo = -1;
        c.Host.TapObject(c.Dice.SceneObject);
        c.Host.Step(1);
        Assert.True(c.Dice.count);
        Assert.Equal(4, dice.drop);
        Assert.Equal(-1, game.diceNo); // the finished throw is handed on only when the spin ends
        // Halfway through the spin, both ways of throwing are tried. The byte for the 2 must still
        // be queued afterwards, which shows that neither of them drew.
        c.Host.RunFor(0.5);
        c.Host.TapObject(c.Dice.SceneObject);
        c.Host.Step(1);
        c.Dice.CPUDice();
        Assert.Equal(4, dice.drop);
        Assert.Equal(1, c.Bytes.Remaining);
    }

    [Fact]
    public void The_spin_lasts_one_second_then_the_die_sound_plays_and_the_throw_is_counted()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        Assert.Equal(3, game.throwNo);
        c.Script(3);
        c.Dice.CPUDice();
        double t0 = c.Host.Time;
        // The sound plays from the game object's audio source, not from one on the die.
        var audio = c.Game.GetComponent<AudioSource>();
        Assert.True(c.Host.RunUntil(() => !c.Dice.count, 3));
        // Time moves in fixed frames on the headless host, so the length of the spin can be
        // checked to three decimals.
        Assert.Equal(1.0, c.Host.Time - t0, 3);
        Assert.Equal(c.Game.diceSound, audio.Clip);
        Assert.True(audio.IsPlaying);
        Assert.Equal(3, game.diceNo);
        Assert.Equal(2, game.throwNo);
    }

    /// <summary>The world direction of the face that carries the pips of <paramref name="value"/>, read from the
    /// die mesh itself: the face whose texture coordinates lie in that value's cell of the pip picture.</summary>
    static Vector3 FaceNormal(Mesh mesh, int value, Quaternion rotation)
    {
        // The pip picture is a grid of three columns and two rows, filled row by row: 5 gives
        // column 1, row 1, counted from 0.
        int col = (value - 1) % 3, row = (value - 1) / 3;
        var sum = Vector3.Zero;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var uv = mesh.UVs[i];
            // Turns the coordinates into a position within the cell, where 0 to 1 is inside. For
            // value 5, (0.5, 0.75) becomes (0.5, 0.5), its middle. The 0.1 margin below keeps out
            // vertices on or near a border shared with a neighbouring cell.
            float fx = uv.X * 3 - col, fy = uv.Y * 2 - row;
            bool inCell = fx > 0.1f && fx < 0.9f && fy > 0.1f && fy < 0.9f;
            if (inCell) sum += mesh.Normals[i];
        }
        // Normalising the sum makes the number of matching vertices irrelevant. If none match, the
        // zero vector normalises to NaN, and the comparisons in the caller then fail instead of
        // passing by accident.
        return Vector3.Normalize(Vector3.Transform(Vector3.Normalize(sum), rotation));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void When_it_stops_the_die_shows_the_thrown_value_on_top_to_the_camera(int value)
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        c.Script(value);
        c.Dice.CPUDice();
        // Slightly longer than the one-second spin, so the die has come to rest.
        c.Host.RunFor(1.1);
        var die = c.Dice.Transform;
        var mesh = die.SceneObject.GetComponent<MeshRenderer>().Mesh;
        var up = FaceNormal(mesh, value, die.Rotation);
        // An upward part of 0.999 allows a tilt of less than 3 degrees.
        Assert.True(up.Y > 0.999f, $"the face of {value} points {up}");
        // and that top is turned towards the camera, which looks down on it
        var toCamera = Vector3.Normalize(c.Runtime.MainCamera.Transform.Position - die.Position);
        // A dot product of 0.8 means the camera is within about 37 degrees of straight above the
        // face.
        Assert.True(Vector3.Dot(up, toCamera) > 0.8f);
        // The four side faces should have a Y near 0 and the bottom one near -1, so this limit
        // admits no second face on top.
        for (int other = 1; other <= 6; other++)
            if (other != value) Assert.True(FaceNormal(mesh, other, die.Rotation).Y < 0.01f);
    }

    [Fact]
    public void Three_throws_without_a_six_pass_the_turn_after_the_third_spin()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        Assert.Equal(3, game.throwNo);
        // With every piece in its base only a 6 could be used, so these values never lead to
        // choosing a piece. The count goes 3, 2, 1, and after the last spin seat 2 starts with 3
        // of its own.
        c.Script(2, 3, 4);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(1, game.turn);
            Assert.Equal(3 - i, game.throwNo);
            c.Host.TapObject(c.Dice.SceneObject);
            c.Host.Step(1);
            c.Host.RunUntil(() => !c.Dice.count, 2);
            Assert.Equal((int)Mode.dice, game.gameMode);
        }
        Assert.Equal(2, game.turn);
        Assert.Equal(3, game.throwNo);
    }

    [Fact]
    public void A_six_among_the_three_throws_brings_a_piece_out_and_the_seat_throws_again_once()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        c.Script(2, 6, 5);
        c.Host.TapObject(c.Dice.SceneObject);
        c.Host.Step(1);
        c.Host.RunUntil(() => !c.Dice.count, 2);
        c.Host.TapObject(c.Dice.SceneObject);
        c.Host.Step(1);
        c.Host.RunUntil(() => !c.Dice.count, 2);
        Assert.Equal((int)Mode.select, game.gameMode);
        c.Host.TapObject(c.Piece(1, 1).SceneObject);
        c.Host.Step(1);
        Assert.Equal(1, c.Piece(1, 1).cField);
        Assert.Equal((int)Mode.dice, game.gameMode);
        // Two throws were left before the 6. With a piece now on the board the seat's allowance is
        // one throw, so the unused ones do not carry over.
        Assert.Equal(1, game.throwNo);
        // the 5 moves the new piece, and the turn passes
        c.Host.TapObject(c.Dice.SceneObject);
        c.Host.Step(1);
        c.Host.RunUntil(() => !c.Dice.count, 2);
        Assert.Equal((int)Mode.select, game.gameMode);
        // Chooses the piece without a tap. The 5 takes it from field 1 to field 6, and as that is
        // no 6, the turn then passes.
        c.Piece(1, 1).Click(1);
        c.RunUntilStill();
        Assert.Equal(6, c.Piece(1, 1).cField);
        Assert.Equal(2, game.turn);
    }

    /// <summary>
    /// Throws as a player would, so the seat in turn must be human and the game in dice mode. It
    /// returns with the spin over and the outcome already settled.
    /// </summary>
    void Throw(ClassicFixture c)
    {
        c.Host.TapObject(c.Dice.SceneObject);
        c.Host.Step(1);
        Assert.True(c.Dice.count);
        c.Host.RunUntil(() => !c.Dice.count, 2);
    }

    [Fact]
    public void A_seat_with_a_piece_on_the_board_gets_one_throw_and_a_six_it_cannot_use_one_more()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        // The pieces stand so that neither value has a move. Road 43 is the last step, on field
        // 14: a 6 would take the roads 43, 42, 40 and 39 past it, and a 4 takes the last piece
        // exactly there, where its own seat already stands.
        c.Place(2, 1, 14, 43);
        c.Place(2, 2, 13, 42);
        c.Place(2, 3, 11, 40);
        c.Place(2, 4, 10, 39);
        c.Host.Step(1);
        // Passing the turn is what works out the throws of the new seat; with pieces on the board
        // it gets 1 instead of 3.
        c.Game.ChangePlayer();
        Assert.Equal(2, game.turn);
        Assert.Equal(1, game.throwNo);
        c.Script(6, 4);
        Throw(c);
        Assert.Equal(6, game.diceNo);
        Assert.Equal(2, game.turn); // nothing can use the six, yet it grants a throw
        Assert.Equal(1, game.throwNo);
        Assert.Equal((int)Mode.dice, game.gameMode);
        Throw(c);
        Assert.Equal(4, game.diceNo);
        Assert.Equal(1, game.turn);
        // Seat 1 still has all its pieces in the base, so it gets three throws.
        Assert.Equal(3, game.throwNo);
    }

    /// <summary>
    /// The moment at which the die is tapped; the test below turns each name into a game state.
    /// </summary>
    public enum DieTap { Human, SelectMode, MoveMode, ComputerTurn, AfterWinner }

    [Theory]
    [InlineData(DieTap.Human, true)]
    [InlineData(DieTap.SelectMode, false)]
    [InlineData(DieTap.MoveMode, false)]
    [InlineData(DieTap.ComputerTurn, false)]
    [InlineData(DieTap.AfterWinner, false)]
    public void Only_a_human_seat_in_dice_mode_throws_by_tapping_the_die(DieTap tap, bool throws)
    {
        using var c = new ClassicFixture();
        c.StartMatch(tap == DieTap.ComputerTurn ? 2 : 1, 1, 0, 0);
        c.Game.Enabled = tap != DieTap.AfterWinner; // keep the board open after the winner is set
        // Without the computer player, a spin can only come from the tap, which matters most in
        // the ComputerTurn case.
        c.Cpu.Enabled = false;
        if (tap == DieTap.SelectMode) game.gameMode = (int)Mode.select;
        if (tap == DieTap.MoveMode) game.gameMode = (int)Mode.move;
        if (tap == DieTap.AfterWinner) game.winner = 2;
        c.Script(3);
        c.Host.TapObject(c.Dice.SceneObject);
        c.Host.Step(1);
        Assert.Equal(throws, c.Dice.count);
    }

    [Fact]
    public void A_finger_resting_on_the_die_throws_again_as_soon_as_the_seat_may()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        c.Script(2, 3);
        var at = c.Host.ScreenPointOf(c.Dice.SceneObject);
        // The touch is queued by hand and not released, unlike a tap, so the finger stays down
        // through the whole first spin.
        c.Host.Input.QueueTouches(new[] { new Touch { FingerId = 1, Position = at, Phase = TouchPhase.Began } });
        c.Host.Step(1);
        Assert.True(c.Dice.count);
        // A 2 with all pieces in the base leaves two throws, so the seat may throw again at once,
        // and the next frame must already do so.
        Assert.True(c.Host.RunUntil(() => game.diceNo == 2, 2));
        c.Host.Step(1);
        Assert.True(c.Dice.count); // the second throw began with no new touch
        Assert.Equal(3, dice.drop);
        c.Host.Input.QueueTouches(ReadOnlySpan<Touch>.Empty);
    }

    [Fact]
    public void A_finger_is_tried_on_the_pieces_first_and_on_the_die_only_when_it_misses_them()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        c.Script(5);
        // A piece of seat 2 standing in front of the die, as the camera sees it.
        var cam = c.Runtime.MainCamera.Transform;
        // It belongs to seat 2 while seat 1 has the turn, so the piece stops the finger even
        // though it may not move.
        var blocker = c.Piece(2, 1);
        // A quarter of the way from the die to the camera. A piece's position is at its foot, so
        // it is lowered by 1.85 to bring its body into the line of sight.
        blocker.Transform.Position = Vector3.Lerp(c.Dice.Transform.Position, cam.Position, 0.25f) - new Vector3(0, 1.85f, 0);
        var at = c.Host.ScreenPointOf(c.Dice.SceneObject);
        c.Host.Tap(at);
        c.Host.Step(1);
        Assert.False(c.Dice.count);
        blocker.Transform.Position = c.Runtime.Find(ClassicBoard.BaseSlotName(2, 1)).Transform.Position;
        // The same screen point as before; only the piece has gone, so a throw now shows that it
        // was what blocked the first tap.
        c.Host.Tap(at);
        c.Host.Step(1);
        Assert.True(c.Dice.count);
    }
}
