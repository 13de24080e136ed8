using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Match;

/// <summary>The seat labels during a match: the turn marker says whose turn it is in words that fit the seat (a person
/// or the computer), and the last roll shows as a die face beside the label of the seat that threw it.</summary>
[Collection(MeasuredAllocations.Name)]
public sealed class TurnMarkerAndLastRollTests
{
    static bool Marked(MatchFixture m, int n) => m.Seat(n)._YourTurnButton.ActiveInHierarchy;
    static string Marker(MatchFixture m, int n) => m.Seat(n).TurnMarkerText.Value;
    static int Face(MatchFixture m, int n) => m.Seat(n).LastRollFace.SceneObject.ActiveInHierarchy ? m.Seat(n).LastRollFace.Value : 0;
    static int[] Faces(MatchFixture m) => new[] { Face(m, 1), Face(m, 2), Face(m, 3), Face(m, 4) };

    /// <summary>A human in seat 1 to move first, all in the yard, the computer in seat 3.</summary>
    static MatchFixture HumanThenComputer()
    {
        var m = new MatchFixture();
        m.Rows(new[] { MatchFixture.Human, MatchFixture.Off, MatchFixture.Computer, MatchFixture.Off });
        m.Play(0);
        return m;
    }

    [Fact]
    public void A_persons_marker_reads_YOUR_TURN_and_the_computers_reads_AIS_TURN()
    {
        using var m = HumanThenComputer();
        m.Dice(2, 3, 4, 5);
        m.Uniform.EnqueueValue(0, 0, 0, 0); // no forced sixes
        m.UntilRollInvited();
        Assert.True(Marked(m, 1));
        Assert.False(Marked(m, 3));
        Assert.Equal("YOUR TURN", Marker(m, 1));

        // Three rolls without a six: the turn passes to the computer.
        for (int i = 0; i < 3; i++)
        {
            m.UntilRollInvited();
            m.TapDie();
        }
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(3), 10, "the computer's turn");
        m.Host.Step(1);
        Assert.False(Marked(m, 1));
        Assert.True(Marked(m, 3));
        Assert.Equal("AI'S TURN", Marker(m, 3));
    }

    [Fact]
    public void The_last_roll_shows_beside_the_seat_that_threw_it_until_the_next_throw_begins()
    {
        using var m = HumanThenComputer();
        m.Dice(2, 3, 4, 5);
        m.Uniform.EnqueueValue(0, 0, 0, 0); // no forced sixes
        m.UntilRollInvited();
        Assert.Equal(new[] { 0, 0, 0, 0 }, Faces(m));

        m.TapDie();
        m.Host.Step(1);
        Assert.Equal(new[] { 0, 0, 0, 0 }, Faces(m)); // the die spins: no face yet
        m.UntilRolled();
        m.Host.Step(1);
        Assert.Equal(new[] { 2, 0, 0, 0 }, Faces(m));

        for (int roll = 2; roll <= 3; roll++)
        {
            m.UntilRollInvited();
            m.TapDie();
            m.Host.Step(1);
            Assert.Equal(new[] { 0, 0, 0, 0 }, Faces(m));
            m.UntilRolled();
            m.Host.Step(1);
            Assert.Equal(new[] { roll + 1, 0, 0, 0 }, Faces(m));
        }

        // The turn passes: the face stays with the seat that threw it until the computer's die starts to spin.
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(3), 10, "the computer's turn");
        m.Host.Step(1);
        Assert.Equal(new[] { 4, 0, 0, 0 }, Faces(m));
        m.RunUntil(() => m.Game._DiceNumber < 0, 5, "the computer to throw");
        m.Host.Step(1);
        Assert.Equal(new[] { 0, 0, 0, 0 }, Faces(m));
        m.UntilRolled();
        m.Host.Step(1);
        Assert.Equal(new[] { 0, 0, 5, 0 }, Faces(m));
        var face = m.Seat(3).LastRollFace;
        // Five pips: the four corners and the centre.
        Assert.Equal(5, face.Pips.Count(p => p.SceneObject.ActiveSelf));

        // A new match starts with no roll shown.
        m.Game.StopRoutine(GameController.TurnRoutine);
        m.Play(0);
        m.Host.Step(2);
        Assert.Equal(new[] { 0, 0, 0, 0 }, Faces(m));
    }

    [Theory]
    [InlineData(1, 0b0001000)]
    [InlineData(2, 0b1000001)]
    [InlineData(3, 0b1001001)]
    [InlineData(4, 0b1100011)]
    [InlineData(5, 0b1101011)]
    [InlineData(6, 0b1110111)]
    public void A_die_face_shows_the_pips_of_its_value(int value, int pips)
    {
        using var t = new TestHost();
        var canvas = UIFactory.CreateCanvas(t.Runtime);
        var face = DieFace.Create(canvas.Transform, "Face", 84, System.Numerics.Vector4.One, System.Numerics.Vector4.Zero, System.Numerics.Vector4.One);
        face.Show(value);
        int shown = 0;
        for (int k = 0; k < 7; k++)
            if (face.Pips[k].SceneObject.ActiveSelf) shown |= 1 << k;
        Assert.Equal(pips, shown);
        Assert.True(face.SceneObject.ActiveSelf);
        // Pips sit in a 3 × 3 grid, mirrored: the face reads the same turned half round.
        for (int k = 0; k < 7; k++)
            if ((pips & (1 << k)) != 0) Assert.NotEqual(0, pips & (1 << (6 - k)));
        face.Show(7);
        Assert.False(face.SceneObject.ActiveSelf);
        Assert.Equal(0, face.Value);
    }

    [Fact]
    public void Following_the_turn_and_the_die_allocates_nothing()
    {
        using var m = HumanThenComputer();
        m.UntilRollInvited();
        m.Host.RunFor(3); // past the start's one-off work (the banner's last step)
        var game = m.Game;
        var lines = new List<TextLine>();
        m.Seat(1).NameText.Value = "Bartholomew-Alexander Fitzgerald 1";
        long bytes = 0;
        int frames = 0;
        void Frame(int dice)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game._DiceNumber = dice;
            game._CurrentPlayer = m.Seat(dice % 2 == 0 ? 1 : 3);
            m.Host.Step(1);
            foreach (var seat in m.Refs.Seats) seat.NameText.Layout(lines, out _); // as the renderer does, every frame
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
        }
        m.Host.Log.Quiet = true;
        try
        {
            // Once round first, so that every path has run.
            for (int d = -1; d <= 6; d++) Frame(d);
            bytes = 0;
            frames = 0;
            for (int round = 0; round < 10; round++)
                for (int d = -1; d <= 6; d++)
                {
                    Frame(d);
                    Frame(d);
                }
            Assert.Equal(160, frames);
            Assert.Equal(0, bytes);
        }
        finally { m.Host.Log.Quiet = false; }
    }

    [Fact]
    public void A_throw_with_no_move_shows_beside_the_seat_that_threw_it_though_the_turn_passes_as_it_lands()
    {
        using var m = new MatchFixture();
        // The computer in seat 1 needs a 1 for its last piece and throws a 5: no move, and the turn passes at once.
        m.Save(0, new[] { "AI 43 -1 -1 -1 ", "", "HUMAN -1 -1 -1 -1 ", "" }, new[] { null, null, "Player 3", null });
        m.Dice(5);
        m.Game.LoadLocalGame();
        m.RunUntil(() => m.Game._CurrentPlayer == m.Seat(3), 10, "the human's turn");
        m.Host.Step(1);
        Assert.Equal(new[] { 5, 0, 0, 0 }, Faces(m));
    }
}
