using System.Numerics;
using Ludo.Classic;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Classic;

/// <summary>The camera rig, the turn marker and the winner's flight: the numbers, and what the camera sees.</summary>
public class CameraTests
{
    static Transform Pivot(ClassicFixture c) => c.Runtime.Find("campivot").Transform;

    [Theory]
    [InlineData(1, 27, 27)]
    [InlineData(2, 27, -27)]
    [InlineData(3, -27, -27)]
    [InlineData(4, -27, 27)]
    public void The_marker_sits_in_the_corner_of_the_seat_in_turn(int seat, float x, float z)
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 1, 1);
        game.turn = seat;
        c.Host.Step(1);
        Assert.Equal(new Vector3(x, 0.1f, z), c.Runtime.Find("selection").Transform.Position);
    }

    [Fact]
    public void From_seat_4_to_seat_1_the_marker_jumps_at_once_and_the_rig_eases_the_long_way_round()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 1, 1);
        c.Cpu.Enabled = false;
        game.turn = 4;
        c.Host.RunFor(6);
        Assert.Equal(270, Pivot(c).LocalEulerAngles.Y, 0);
        game.turn = 1;
        c.Host.Step(1);
        Assert.Equal(new Vector3(27, 0.1f, 27), c.Runtime.Find("selection").Transform.Position);
        var yaws = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            c.Host.Step(1);
            var e = Pivot(c).LocalEulerAngles;
            Assert.Equal(350, e.X, 2);
            Assert.Equal(0, e.Z > 180 ? e.Z - 360 : e.Z, 2);
            yaws.Add(e.Y);
        }
        // Down from 270 through 180 towards 0, never across 360.
        Assert.True(yaws.Zip(yaws.Skip(1)).All(p => p.Second < p.First));
        Assert.Contains(yaws, y => y is > 170 and < 190);
        // About 86 % of the way within a second.
        Assert.InRange(yaws[^1], 270 * 0.11, 270 * 0.16);
    }

    [Fact]
    public void Without_a_winner_the_camera_never_moves_by_itself_only_its_rig_turns()
    {
        using var c = new ClassicFixture();
        c.Bytes.Enqueue(Enumerable.Range(0, 200).Select(i => (byte)(i * 37 % 252)).ToArray());
        c.StartMatch(2, 2, 0, 0);
        var camera = c.Runtime.MainCamera.Transform;
        var local = (camera.LocalPosition, camera.LocalRotation);
        var pivot = Pivot(c);
        c.Host.RunFor(20);
        Assert.Same(pivot, camera.Parent);
        Assert.Equal(local, (camera.LocalPosition, camera.LocalRotation));
    }

    [Fact]
    public void The_winners_camera_closes_in_on_the_seats_star_at_50_a_second_stops_near_it_and_circles_it()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 1, 1);
        c.Game.Enabled = false; // hold the board open: the game would close it in this very frame
        var star = c.Runtime.Find("P3 star").Transform;
        var camera = c.Runtime.MainCamera.Transform;
        var flight = camera.SceneObject.GetComponent<cam>();
        Assert.Null(flight.target);
        game.winner = 3;
        float before = Vector3.Distance(camera.Position, star.Position);
        c.Host.Step(1);
        Assert.Same(star, flight.target);
        Assert.Same(star, camera.Parent);
        float step = before - Vector3.Distance(camera.Position, star.Position);
        Assert.InRange(step, 0f, 50f / 60f + 1e-3f);
        Assert.True(c.Host.RunUntil(() => Vector3.Distance(camera.Position, star.Position) <= flight.dist, 10));
        double closedAt = c.Host.Time;
        c.Host.RunFor(3);
        float d = Vector3.Distance(camera.Position, star.Position);
        Assert.InRange(d, flight.dist - 50f / 60f, flight.dist + 1e-3f);
        // The star turns at 20° a second, and the camera on it goes round with it.
        var yaw0 = star.LocalEulerAngles.Y;
        var pos0 = camera.Position;
        c.Host.RunFor(1);
        Assert.Equal((yaw0 + 20) % 360, star.LocalEulerAngles.Y, 0);
        Assert.True(Vector3.Distance(pos0, camera.Position) > 1f);
        // By now it looks straight at the star.
        var toStar = Vector3.Normalize(star.Position - camera.Position);
        Assert.True(Vector3.Dot(camera.Forward, toStar) > 0.99f);
        Assert.True(closedAt > 0);
    }

    public static TheoryData<int, int, int> SeatsAndScreens()
    {
        var d = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
            for (int s = 1; s <= 4; s++) d.Add(s, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(SeatsAndScreens))]
    public void On_its_turn_a_seat_sees_the_whole_board_from_its_own_side_and_reaches_every_field_it_plays(int seat, int width, int height)
    {
        using var c = new ClassicFixture(width, height);
        c.StartMatch(1, 1, 1, 1);
        c.Cpu.Enabled = false;
        game.turn = seat;
        c.Host.RunFor(8);
        var cam = c.Runtime.MainCamera;
        Vector3 Screen(Vector3 world) => cam.WorldToScreenPoint(world);

        // The whole board, frame and all, is on the screen.
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
            {
                var p = Screen(new Vector3(sx * GameArt.BoardHalfSize, GameArt.FrameTop, sz * GameArt.BoardHalfSize));
                Assert.InRange(p.X, 0, width);
                Assert.InRange(p.Y, 0, height);
            }
        // It looks along its own arm, as a player sits at the board: its start field and its home column come up the
        // middle from the bottom edge, its base is in a near corner, and the seat across sits at the top.
        var home = ClassicBoard.HomeFields(seat).Select(n => Screen(ClassicBoard.FieldPosition(n))).ToArray();
        Assert.All(home, h => Assert.InRange(h.X, width * 0.45f, width * 0.55f));
        Assert.All(home, h => Assert.InRange(h.Y, height * 0.45f, height));
        Assert.True(home.Zip(home.Skip(1)).All(p => p.Second.Y < p.First.Y), "its home column runs up the screen");
        Assert.True(Screen(ClassicBoard.FieldPosition(ClassicBoard.StartFields[seat])).Y > height * 0.8f);
        float own = Screen(ClassicBoard.Corner(seat)).Y;
        Assert.True(own > height * 0.75f);
        Assert.Equal(2, Enumerable.Range(1, 4).Count(o => o != seat && Screen(ClassicBoard.Corner(o)).Y < height * 0.3f));
        int opposite = (seat + 1) % 4 + 1;
        Assert.All(ClassicBoard.HomeFields(opposite), n => Assert.True(Screen(ClassicBoard.FieldPosition(n)).Y < height * 0.5f));

        // A finger reaches one of its pieces on every field of its path and in every base slot.
        var piece = c.Piece(seat, 1);
        var spots = ClassicBoard.Path(seat).Select(n => ClassicBoard.FieldPosition(n))
            .Concat(Enumerable.Range(1, 4).Select(k => ClassicBoard.BaseSlot(seat, k)));
        foreach (var spot in spots)
        {
            piece.Transform.Position = spot;
            var at = Screen(spot + new Vector3(0, 1.5f, 0));
            Assert.True(c.Runtime.RaycastFromScreen(new Vector2(at.X, at.Y), out var hit, game.TouchReach, c.Game.pieceLayer), $"no reach at {spot}");
            Assert.Same(piece.SceneObject, hit.SceneObject);
        }
    }
}
