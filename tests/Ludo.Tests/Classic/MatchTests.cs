using Ludo.Classic;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Classic;

[Collection(MeasuredAllocations.Name)]
public class MatchTests
{
    /// <summary>Die bytes from a fixed seed, enough for a whole match.</summary>
    static byte[] Bytes(int seed, int count)
    {
        var r = new Random(seed);
        var b = new byte[count];
        r.NextBytes(b);
        return b;
    }

    [Fact]
    public void Four_computers_play_a_match_to_its_winner_and_the_setup_screen_shows_who_won()
    {
        using var c = new ClassicFixture();
        c.Bytes.Enqueue(Bytes(7, 20000));
        c.StartMatch(2, 2, 2, 2);
        int winner = 0;
        bool done = c.Host.RunUntil(() =>
        {
            if (game.winner != 0) winner = game.winner;
            return c.Scene == Program.ClassicSetupSceneIndex;
        }, 4 * 3600);
        Assert.True(done, $"no winner after 4 hours of play; turn {game.turn}, mode {game.gameMode}");
        Assert.InRange(winner, 1, 4);
        int limit = ClassicBoard.FieldLimits[winner];
        // The four home fields end at the seat's limit; for seat 1 they are 53 to 56.
        for (int n = limit - 3; n <= limit; n++) Assert.Equal(winner, game.f[n]);
        c.Host.Step(3);
        Assert.Null(c.Game);
        Assert.NotNull(c.Setup);
        Assert.True(c.Notice.IsShowing);
        Assert.Equal(winner, c.Notice.Seat);
    }

    [Fact]
    public void Waiting_spinning_and_hopping_frames_allocate_nothing()
    {
        using var c = new ClassicFixture();
        c.StartMatch(1, 1, 0, 0);
        var p = c.Place(1, 1, 3, 2);
        c.Script(5);
        c.Host.Step(30);
        long Measure(int frames)
        {
            // The counter covers the current thread only.
            long start = GC.GetAllocatedBytesForCurrentThread();
            c.Host.Step(frames);
            return GC.GetAllocatedBytesForCurrentThread() - start;
        }
        Assert.Equal(0, Measure(30)); // waiting for a throw
        c.Dice.CPUDice();
        c.Host.Step(2);
        Assert.Equal(0, Measure(30)); // the die spinning
        c.Host.RunFor(1);
        p.Click(1);
        c.Host.Step(2);
        // 2 + 10 = 12 frames stay inside the 13 of one hop, so the landing is not measured.
        Assert.Equal(0, Measure(10)); // within a hop
    }
}
