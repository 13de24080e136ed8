using Ludo.Classic;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Classic;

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
        for (int n = limit - 3; n <= limit; n++) Assert.Equal(winner, game.f[n]);
        c.Host.Step(3);
        Assert.Null(c.Game);
        Assert.NotNull(c.Setup);
        Assert.True(c.Notice.IsShowing);
        Assert.Equal(winner, c.Notice.Seat);
    }
}
